namespace Tarvolen.Engine;

/// <summary>The frame clock. Times are 32-bit float seconds, as the game's timers expect.</summary>
public static class Time
{
    /// <summary>No frame counts for more than this, so a stall does not fling the balls across the room.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>The length of one physics step in seconds (50 steps a second).</summary>
    public const float FixedDeltaTime = 0.02f;

    private const float SmoothingFactor = 0.2f;

    private static float frameDelta;
    private static float measuredDelta;
    private static float smoothDelta;
    private static double sinceStart;
    private static double sceneLoadedAt;
    private static bool inFixedStep;

    /// <summary>The time of this frame; inside a fixed step, the fixed step.</summary>
    public static float DeltaTime => inFixedStep ? FixedDeltaTime : frameDelta;

    /// <summary>
    /// The time this frame took as the host measured it, before the cap: a stall (the process stopped, the machine
    /// swapped) shows here at its real length, where <see cref="DeltaTime"/> holds at most <see cref="MaximumDeltaTime"/>.
    /// </summary>
    public static float MeasuredDeltaTime => measuredDelta;

    /// <summary>This frame took longer than the cap: the game's clock lost the difference.</summary>
    public static bool IsStall => measuredDelta > MaximumDeltaTime;

    /// <summary>The frame time smoothed over recent frames, in seconds; for what a display should not flicker with, such as a frame rate readout.</summary>
    public static float SmoothDeltaTime => smoothDelta;

    /// <summary>Seconds of game time since the loop started: the sum of the capped frame times.</summary>
    public static float SinceStart => (float)sinceStart;

    /// <summary>Seconds of game time since the current scene was loaded.</summary>
    public static float SinceSceneLoad => (float)(sinceStart - sceneLoadedAt);

    /// <summary>How many frames have begun since the loop started; 1 during the first.</summary>
    public static int FrameCount { get; private set; }

    internal static void Reset()
    {
        frameDelta = 0;
        measuredDelta = 0;
        smoothDelta = 0;
        sinceStart = 0;
        sceneLoadedAt = 0;
        inFixedStep = false;
        FrameCount = 0;
    }

    internal static float BeginFrame(float delta)
    {
        // NaN and negative times are no time; an endless one is no measurement and counts as the cap.
        measuredDelta = delta > 0 ? (float.IsFinite(delta) ? delta : MaximumDeltaTime) : 0f;
        frameDelta = Math.Min(measuredDelta, MaximumDeltaTime);
        // Seeded with the first frame, so a constant frame time gives exactly that time back.
        smoothDelta = FrameCount == 0 ? frameDelta : smoothDelta + (frameDelta - smoothDelta) * SmoothingFactor;
        sinceStart += frameDelta;
        FrameCount++;
        return frameDelta;
    }

    internal static void EnterFixedStep(bool inside) => inFixedStep = inside;

    internal static double SinceStartExact => sinceStart;

    /// <summary>A whole number of microseconds as a frame time, made the same way wherever it is made.</summary>
    public static float FromMicroseconds(long microseconds) => (float)(microseconds / 1e6);

    /// <summary>
    /// A measured frame time to the nearest microsecond: nothing anyone could see, and a session's frame times then
    /// take a byte or two each to keep for a replay instead of four.
    /// </summary>
    public static float RoundToMicroseconds(float seconds) => FromMicroseconds((long)Math.Round(seconds * 1e6));

    /// <summary>Carries the clock over from another run; the time since the scene loaded stays as it was.</summary>
    internal static void Restore(float smoothDeltaTime, double since)
    {
        if (FrameCount == 0)
        {
            // The first frame seeds the smoothing with its own time and would drop the restored value.
            throw new InvalidOperationException("Run a frame before restoring the clock.");
        }

        smoothDelta = smoothDeltaTime;
        sceneLoadedAt += since - sinceStart;
        sinceStart = since;
    }

    internal static void SceneLoaded() => sceneLoadedAt = sinceStart;
}
