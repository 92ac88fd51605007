namespace Tarvolen.Engine.Raylib;

/// <summary>How the window host opens its window and paces its frames.</summary>
public sealed class WindowHostOptions
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public string Title { get; set; } = "Tarvolen";

    /// <summary>Frames per second to aim for; 0 follows the display's refresh (vertical sync).</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>
    /// Stop after this many frames (a test, a capture, a start-time measurement); null runs until the window closes or
    /// the game quits. By default TARVOLEN_Window__MaxFrames sets it.
    /// </summary>
    public int? MaxFrames { get; set; } = MaxFramesFromEnvironment();

    /// <summary>Feed the loop this frame time instead of the measured one, so a windowed run is repeatable.</summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>
    /// Four-sample multisampling, so sphere edges are smooth: on, off, or chosen by the renderer. By default the
    /// environment variable TARVOLEN_Window__Multisampling (auto, on, off) decides, else auto.
    /// </summary>
    public Multisampling Multisampling { get; set; } = MultisamplingFromEnvironment();

    /// <summary>False turns multisampling off whatever <see cref="Multisampling"/> says.</summary>
    public bool Antialiasing { get; set; } = true;

    /// <summary>The folder holding fonts/, shaders/ and textures/; by default the assets folder beside the program.</summary>
    public string AssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// How often the average frame rate (and what the frames allocated) goes to the log while the window runs; it is
    /// always logged at close. By default TARVOLEN_Window__FrameRateLogSeconds sets it in seconds, else a minute.
    /// </summary>
    public TimeSpan FrameRateLogInterval { get; set; } = FrameRateLogIntervalFromEnvironment();

    /// <summary>The multisampling a window gets in effect: auto is decided by whether the renderer is software.</summary>
    internal bool WantsMultisampling(bool softwareRenderer) => Antialiasing && Multisampling switch
    {
        Multisampling.On => true,
        Multisampling.Off => false,
        _ => !softwareRenderer,
    };

    private static Multisampling MultisamplingFromEnvironment() =>
        Enum.TryParse<Multisampling>(Environment.GetEnvironmentVariable("TARVOLEN_Window__Multisampling"), ignoreCase: true, out var value)
        && Enum.IsDefined(value) ? value : Multisampling.Auto;

    private static int? MaxFramesFromEnvironment() =>
        int.TryParse(Environment.GetEnvironmentVariable("TARVOLEN_Window__MaxFrames"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frames)
        && frames > 0 ? frames : null;

    private static TimeSpan FrameRateLogIntervalFromEnvironment() =>
        double.TryParse(Environment.GetEnvironmentVariable("TARVOLEN_Window__FrameRateLogSeconds"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
        && seconds is > 0 and < 86_400 ? TimeSpan.FromSeconds(seconds) : TimeSpan.FromMinutes(1);
}
