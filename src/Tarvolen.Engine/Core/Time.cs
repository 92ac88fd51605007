namespace Tarvolen.Engine;

/// <summary>The frame clock of the current loop. Times are 32-bit float seconds, as the game's timers expect.</summary>
public static class Time
{
    /// <summary>No frame counts for more than this, so a stall does not fling the balls across the room.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>The length of one physics step in seconds (50 steps a second).</summary>
    public const float FixedDeltaTime = 0.02f;

    private static FrameClock Loop => GameLoop.Current.Timing;

    /// <summary>The time of this frame; inside a fixed step, the fixed step.</summary>
    public static float DeltaTime => Loop.DeltaTime;

    /// <summary>
    /// The time this frame took as the host measured it, before the cap: a stall (the process stopped, the machine
    /// swapped) shows here at its real length, where <see cref="DeltaTime"/> holds at most <see cref="MaximumDeltaTime"/>.
    /// </summary>
    public static float MeasuredDeltaTime => Loop.MeasuredDeltaTime;

    /// <summary>This frame took longer than the cap: the game's clock lost the difference.</summary>
    public static bool IsStall => Loop.MeasuredDeltaTime > MaximumDeltaTime;

    /// <summary>The frame time smoothed over recent frames, in seconds; for what a display should not flicker with, such as a frame rate readout.</summary>
    public static float SmoothDeltaTime => Loop.SmoothDeltaTime;

    /// <summary>Seconds of game time since the loop started: the sum of the capped frame times.</summary>
    public static float SinceStart => (float)Loop.SinceStartExact;

    /// <summary>Seconds of game time since the current scene was loaded.</summary>
    public static float SinceSceneLoad => (float)Loop.SinceSceneLoad;

    /// <summary>How many frames have begun since the loop started; 1 during the first.</summary>
    public static int FrameCount => Loop.FrameCount;

    internal static double SinceStartExact => Loop.SinceStartExact;

    /// <summary>A whole number of microseconds as a frame time, made the same way wherever it is made.</summary>
    public static float FromMicroseconds(long microseconds) => (float)(microseconds / 1e6);

    /// <summary>
    /// A measured frame time to the nearest microsecond: nothing anyone could see, and a session's frame times then
    /// take a byte or two each to keep for a replay instead of four.
    /// </summary>
    public static float RoundToMicroseconds(float seconds) => FromMicroseconds((long)Math.Round(seconds * 1e6));
}
