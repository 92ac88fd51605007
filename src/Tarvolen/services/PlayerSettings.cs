using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// One game's settings of this run (<see cref="GameSettings"/>), read from their file at first use; every change is
/// written at once and told to the listeners, so the window and the sound follow it.
/// </summary>
public sealed class PlayerSettings
{
    private GameSettings? current;

    public PlayerSettings(string filePath)
    {
        FilePath = filePath;
    }

    /// <summary>Called after every change.</summary>
    public event Action<GameSettings>? Changed;

    public string FilePath { get; }

    /// <summary>The settings of this run, read from the file at first use.</summary>
    public GameSettings Current => current ??= GameSettings.Load(FilePath);

    /// <summary>Changes the settings of this run, writes them and tells the listeners.</summary>
    public void Change(Action<GameSettings> change)
    {
        var settings = Current;
        change(settings);
        settings.Checked();
        try
        {
            AppPaths.WritePrivateFile(FilePath, settings.ToFile());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The change still holds for this run; only the next start will not know it.
            Log.Warning($"GameSettings: the settings could not be saved to {FilePath}: {e.Message}");
        }

        Changed?.Invoke(settings);
    }
}
