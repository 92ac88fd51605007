using Microsoft.Extensions.Configuration;
using Tarvolen.Engine;
using Tarvolen.Engine.Raylib;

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

    public PlatformSettings Platform { get; set; } = new();

    /// <summary>How long the game waits for the account service.</summary>
    public ServiceWaitSettings Service { get; set; } = new();

    /// <summary>The introduction video opened from the start menu.</summary>
    public string VideoLink { get; set; } = "";

    /// <summary>The store page.</summary>
    public string StoreLink { get; set; } = "";

    /// <summary>Opens this scene instead of the build's first, for trying a scene on its own.</summary>
    public string? FirstScene { get; set; }

    /// <summary>Opens the training scene directly in a mode, signed in from environment variables.</summary>
    public TrainingSettings Training { get; set; } = new();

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
        if (Window.Width is < WindowHost.MinimumWidth or > WindowSettings.MaximumSide
            || Window.Height is < WindowHost.MinimumHeight or > WindowSettings.MaximumSide)
        {
            throw new SettingsException(
                $"The window size {Window.Width}×{Window.Height} (Window:Width, Window:Height) is outside {WindowHost.MinimumWidth}×{WindowHost.MinimumHeight} to {WindowSettings.MaximumSide}×{WindowSettings.MaximumSide}.");
        }

        Stereo ??= new StereoSettings();
        if (!float.IsFinite(Stereo.EyeSeparation) || Stereo.EyeSeparation is < 0 or > StereoSettings.MaximumEyeSeparation)
        {
            throw new SettingsException($"The eye separation {Stereo.EyeSeparation} (Stereo:EyeSeparation) is not a distance from 0 to {StereoSettings.MaximumEyeSeparation} world units.");
        }

        Stereo.Validate();
        Platform ??= new PlatformSettings();
        Platform.Validate();

        Service ??= new ServiceWaitSettings();
        foreach (var (name, value) in new[] { ("Service:ConnectTimeout", Service.ConnectTimeout), ("Service:RequestTimeout", Service.RequestTimeout) })
        {
            if (value <= TimeSpan.Zero || value > TimeSpan.FromHours(1))
            {
                throw new SettingsException($"The wait {value} ({name}) is not a time from a moment to an hour, such as 00:00:15.");
            }
        }

        Training ??= new TrainingSettings();
        Training.Validate();
        if (Training.Mode is not null && FirstScene is not null)
        {
            throw new SettingsException("FirstScene and Training:Mode both choose the scene to open; set only one of them.");
        }

        if (Window.TargetFrameRate is < 0 or > 1000)
        {
            throw new SettingsException($"The target frame rate {Window.TargetFrameRate} (Window:TargetFrameRate) is not 0 (follow the display) or a rate up to 1000.");
        }
    }
}

public sealed class WindowSettings
{
    public const int MaximumSide = 16384;

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>Frames per second to aim for; 0 follows the display.</summary>
    public int TargetFrameRate { get; set; }
}

/// <summary>
/// Opening the training scene straight away, in one mode, for scripted runs: the program signs in with the e-mail
/// address and password of the environment variables TARVOLEN_EMAIL and TARVOLEN_PASSWORD (never from a file),
/// registering the account the first time, through the same steps as the start menu's sign-in.
/// </summary>
public sealed class TrainingSettings
{
    public const string EmailVariable = "TARVOLEN_EMAIL";
    public const string PasswordVariable = "TARVOLEN_PASSWORD";

    /// <summary>Core, Custom or Assessment; empty for the build's usual first scene.</summary>
    public string? Mode { get; set; }

    /// <summary>The map, from 0; Assessment always plays on map 1, as the start menu sends it there.</summary>
    public int Map { get; set; }

    /// <summary>The mode to open in, once validated; 0 when none is set.</summary>
    public TrainingMode ParsedMode { get; private set; }

    /// <summary>The map to open, once validated.</summary>
    public int ParsedMap => ParsedMode == TrainingMode.Assessment ? MapIndex.AssessmentHall : Map;

    internal void Validate()
    {
        Mode = string.IsNullOrWhiteSpace(Mode) ? null : Mode.Trim();
        ParsedMode = Mode switch
        {
            null => 0,
            _ when Mode.Equals("Core", StringComparison.OrdinalIgnoreCase) => TrainingMode.Core,
            _ when Mode.Equals("Custom", StringComparison.OrdinalIgnoreCase) => TrainingMode.Custom,
            _ when Mode.Equals("Assessment", StringComparison.OrdinalIgnoreCase) => TrainingMode.Assessment,
            _ => throw new SettingsException($"Training:Mode \"{Mode}\" is not one of Core, Custom and Assessment (or empty)."),
        };

        var count = Maps.All().Length;
        if (Map < 0 || Map >= count)
        {
            throw new SettingsException($"Training:Map {Map} is not a map of the training scene: they are numbered 0 to {count - 1}.");
        }
    }
}

/// <summary>The waits for the account service: opening a connection, and one whole request.</summary>
public sealed class ServiceWaitSettings
{
    public TimeSpan ConnectTimeout { get; set; } = ServiceTimeouts.DefaultConnect;

    public TimeSpan RequestTimeout { get; set; } = ServiceTimeouts.DefaultRequest;
}

/// <summary>The Cardboard side-by-side view.</summary>
public sealed class StereoSettings
{
    public const float MaximumEyeSeparation = 1f;

    /// <summary>The distance between the two eye views, in world units (metres).</summary>
    public float EyeSeparation { get; set; } = 0.064f;

    /// <summary>"side-by-side" for a viewer, or "anaglyph" for red/cyan glasses.</summary>
    public string? Mode { get; set; }

    public StereoMode ParsedMode { get; private set; }

    internal void Validate()
    {
        var mode = Mode?.Trim() ?? "";
        ParsedMode = mode switch
        {
            "" => StereoMode.SideBySide,
            _ when mode.Equals("side-by-side", StringComparison.OrdinalIgnoreCase) => StereoMode.SideBySide,
            _ when mode.Equals("anaglyph", StringComparison.OrdinalIgnoreCase) => StereoMode.Anaglyph,
            _ => throw new SettingsException($"Stereo:Mode \"{Mode}\" is not side-by-side or anaglyph."),
        };
    }
}

/// <summary>The head-mounted device this computer stands in for.</summary>
public sealed class PlatformSettings
{
    /// <summary>"none", "pico" (the headset's scenes) or "go" (an Oculus Go's hand pointing).</summary>
    public string? Headset { get; set; }

    public HeadsetKind ParsedHeadset { get; private set; }

    internal void Validate()
    {
        var headset = Headset?.Trim() ?? "";
        ParsedHeadset = headset.ToLowerInvariant() switch
        {
            "" or "none" => HeadsetKind.None,
            "pico" => HeadsetKind.Pico,
            "go" => HeadsetKind.Go,
            _ => throw new SettingsException($"Platform:Headset \"{Headset}\" is not none, pico or go."),
        };
    }
}

/// <summary>A setting that cannot be used, with a message that says which and why.</summary>
public sealed class SettingsException(string message) : Exception(message);
