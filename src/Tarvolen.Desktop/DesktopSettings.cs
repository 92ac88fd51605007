using Microsoft.Extensions.Configuration;

namespace Tarvolen.Desktop;

/// <summary>
/// The desktop program's settings, read once at start: appsettings.json beside the program, then environment
/// variables that start with TARVOLEN_ (a double underscore between levels: TARVOLEN_Window__Width=1600).
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "TARVOLEN_";
    public const string EmbeddedService = "embedded";

    /// <summary>"embedded" runs the account service inside the program on 127.0.0.1; otherwise its https:// origin.</summary>
    public string ServiceAddress { get; set; } = EmbeddedService;

    public WindowSettings Window { get; set; } = new();

    public StereoSettings Stereo { get; set; } = new();

    /// <summary>The introduction video opened from the start menu.</summary>
    public string VideoLink { get; set; } = "";

    /// <summary>The store page.</summary>
    public string StoreLink { get; set; } = "";

    /// <summary>Opens this scene instead of the build's first, for trying a scene on its own.</summary>
    public string? FirstScene { get; set; }

    public bool UsesEmbeddedService => string.Equals(ServiceAddress.Trim(), EmbeddedService, StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads the settings; throws <see cref="SettingsException"/> with a message for the user when a value is unusable.</summary>
    public static DesktopSettings Load(string folder)
    {
        IConfigurationRoot configuration;
        try
        {
            var builder = new ConfigurationBuilder()
                .SetBasePath(folder)
                .AddJsonFile(FileName, optional: true, reloadOnChange: false)
                .AddEnvironmentVariables(EnvironmentPrefix);
            configuration = builder.Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            throw new SettingsException($"The settings file {Path.Combine(folder, FileName)} cannot be read ({e.GetBaseException().Message}); correct it or remove it to use the defaults.");
        }

        DesktopSettings settings;
        try
        {
            settings = configuration.Get<DesktopSettings>() ?? new DesktopSettings();
        }
        catch (InvalidOperationException e)
        {
            throw new SettingsException($"A setting in {FileName} or a {EnvironmentPrefix} variable has a value of the wrong kind: {e.Message}");
        }

        settings.Validate();
        return settings;
    }

    private void Validate()
    {
        ServiceAddress = string.IsNullOrWhiteSpace(ServiceAddress) ? EmbeddedService : ServiceAddress.Trim();
        VideoLink = VideoLink?.Trim() ?? "";
        StoreLink = StoreLink?.Trim() ?? "";
        FirstScene = string.IsNullOrWhiteSpace(FirstScene) ? null : FirstScene.Trim();
        Window ??= new WindowSettings();
        if (Window.Width is < WindowSettings.MinimumWidth or > WindowSettings.MaximumSide
            || Window.Height is < WindowSettings.MinimumHeight or > WindowSettings.MaximumSide)
        {
            throw new SettingsException(
                $"The window size {Window.Width}×{Window.Height} (Window:Width, Window:Height) is outside {WindowSettings.MinimumWidth}×{WindowSettings.MinimumHeight} to {WindowSettings.MaximumSide}×{WindowSettings.MaximumSide}.");
        }

        Stereo ??= new StereoSettings();
        if (!float.IsFinite(Stereo.EyeSeparation) || Stereo.EyeSeparation is < 0 or > StereoSettings.MaximumEyeSeparation)
        {
            throw new SettingsException($"The eye separation {Stereo.EyeSeparation} (Stereo:EyeSeparation) is not a distance from 0 to {StereoSettings.MaximumEyeSeparation} world units.");
        }

        if (Window.TargetFrameRate is < 0 or > 1000)
        {
            throw new SettingsException($"The target frame rate {Window.TargetFrameRate} (Window:TargetFrameRate) is not 0 (follow the display) or a rate up to 1000.");
        }
    }
}

public sealed class WindowSettings
{
    public const int MinimumWidth = 480;
    public const int MinimumHeight = 270;
    public const int MaximumSide = 16384;

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>Frames per second to aim for; 0 follows the display.</summary>
    public int TargetFrameRate { get; set; }
}

/// <summary>The Cardboard side-by-side view.</summary>
public sealed class StereoSettings
{
    public const float MaximumEyeSeparation = 1f;

    /// <summary>The distance between the two eye views, in world units (metres).</summary>
    public float EyeSeparation { get; set; } = 0.064f;
}

/// <summary>A setting that cannot be used, with a message that says which and why.</summary>
public sealed class SettingsException(string message) : Exception(message);
