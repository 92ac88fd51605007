using System.Text.Json;
using System.Text.Json.Serialization;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The player's own settings from the start menu's settings menu, kept in "settings.json" in the data folder: full
/// screen, the sound volume, smooth edges, the frame-rate line, the colour-safe balls and the screen calibration. A
/// missing or unusable file gives the defaults (with one warning line). A game's settings of this run are its
/// <see cref="PlayerSettings"/>.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>"auto" lets the window host decide (no multisampling under a software renderer), "on" or "off" choose.</summary>
    public const string AntialiasingAuto = "auto";

    private const int MaxFileBytes = 16 * 1024;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    public bool FullScreen { get; set; }

    /// <summary>0 (muted) to 1.</summary>
    public float Volume { get; set; } = 0.8f;

    public string Antialiasing { get; set; } = AntialiasingAuto;

    public bool ShowFrameRate { get; set; }

    /// <summary>Blue targets and orange wrong picks, with a ring round selected balls, in place of green and red.</summary>
    public bool ColourSafe { get; set; }

    /// <summary>The player's screen as last calibrated, or null: then degrees are the scene camera's own (nominal).</summary>
    public ScreenCalibration? Screen { get; set; }

    /// <summary>Reads the file; whatever cannot be used gives the default for that value.</summary>
    public static GameSettings Load(string path)
    {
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

    /// <summary>The settings as the file holds them.</summary>
    internal byte[] ToFile() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    /// <summary>Brings every value back into its range; what cannot be brought back gives its default.</summary>
    internal GameSettings Checked()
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
