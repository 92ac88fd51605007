using System.Text.Json;
using System.Text.Json.Serialization;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The player's own settings from the start menu's settings menu, kept in "settings.json" in the data folder: full
/// screen, the sound volume, smooth edges, the frame-rate line, the colour-safe balls and the screen calibration. A missing or unusable file gives the defaults (with
/// one warning line); every change is written at once.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>"auto" lets the window host decide (no multisampling under a software renderer), "on" or "off" choose.</summary>
    public const string AntialiasingAuto = "auto";

    private const int MaxFileBytes = 16 * 1024;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    private static GameSettings? current;

    public bool FullScreen { get; set; }

    /// <summary>0 (muted) to 1.</summary>
    public float Volume { get; set; } = 0.8f;

    public string Antialiasing { get; set; } = AntialiasingAuto;

    public bool ShowFrameRate { get; set; }

    /// <summary>Blue targets and orange wrong picks, with a ring round selected balls, in place of green and red.</summary>
    public bool ColourSafe { get; set; }

    /// <summary>The player's screen as last calibrated, or null: then degrees are the scene camera's own (nominal).</summary>
    public ScreenCalibration? Screen { get; set; }

    /// <summary>The settings of this run, read from the file at first use.</summary>
    public static GameSettings Current => current ??= Load();

    /// <summary>Called after every change, so the window and the sound follow the settings at once.</summary>
    public static event Action<GameSettings>? Changed;

    public static string FilePath => Path.Combine(GlobalVariables.LocalDataFilePath, FileName);

    /// <summary>Reads the file; whatever cannot be used gives the default for that value.</summary>
    public static GameSettings Load()
    {
        var path = FilePath;
        switch (LocalFile.TryRead(path, MaxFileBytes, out var bytes, out var problem))
        {
            case LocalFile.Outcome.Missing:
                return new GameSettings();
            case LocalFile.Outcome.Unusable:
                Log.Warning($"GameSettings: {path} is not used, as {problem}; the defaults stand in.");
                return new GameSettings();
        }

        try
        {
            var read = JsonSerializer.Deserialize<GameSettings>(bytes, Json) ?? new GameSettings();
            return read.Checked();
        }
        catch (JsonException e)
        {
            Log.Warning($"GameSettings: {path} is not a settings file ({e.Message}); the defaults stand in.");
            return new GameSettings();
        }
    }

    /// <summary>Changes the settings of this run, writes them and tells the listeners.</summary>
    public static void Change(Action<GameSettings> change)
    {
        var settings = Current;
        change(settings);
        settings.Checked();
        try
        {
            AppPaths.WritePrivateFile(FilePath, JsonSerializer.SerializeToUtf8Bytes(settings, Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The change still holds for this run; only the next start will not know it.
            Log.Warning($"GameSettings: the settings could not be saved to {FilePath}: {e.Message}");
        }

        Changed?.Invoke(settings);
    }

    /// <summary>Forgets the settings of this run (a fresh process, for tests).</summary>
    internal static void Reset()
    {
        current = null;
        Changed = null;
    }

    private GameSettings Checked()
    {
        Volume = float.IsFinite(Volume) ? Math.Clamp(Volume, 0f, 1f) : 0.8f;
        Antialiasing = Antialiasing?.Trim().ToLowerInvariant() switch
        {
            "on" => "on",
            "off" => "off",
            _ => AntialiasingAuto,
        };
        if (Screen is not null && !Screen.IsPlausible)
        {
            Log.Warning("GameSettings: the screen calibration in the settings file is out of range; the degrees are nominal until the next calibration.");
            Screen = null;
        }

        return this;
    }
}
