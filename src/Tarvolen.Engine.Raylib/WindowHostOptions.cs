namespace Tarvolen.Engine.Raylib;

/// <summary>How the window host opens its window and paces its frames.</summary>
public sealed class WindowHostOptions
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public string Title { get; set; } = "Tarvolen";

    /// <summary>Frames per second to aim for; 0 follows the display's refresh (vertical sync).</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Stop after this many frames (a test, a capture); null runs until the window closes or the game quits.</summary>
    public int? MaxFrames { get; set; }

    /// <summary>Feed the loop this frame time instead of the measured one, so a windowed run is repeatable.</summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>Four-sample antialiasing, so sphere edges are smooth.</summary>
    public bool Antialiasing { get; set; } = true;

    /// <summary>The folder holding fonts/, shaders/ and textures/; by default the assets folder beside the program.</summary>
    public string AssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>How often the average frame rate goes to the log while the window runs; it is always logged at close.</summary>
    public TimeSpan FrameRateLogInterval { get; set; } = TimeSpan.FromMinutes(1);
}
