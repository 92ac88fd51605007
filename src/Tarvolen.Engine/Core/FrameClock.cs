namespace Tarvolen.Engine;

/// <summary>One loop's frame clock; <see cref="Time"/> reads the current loop's.</summary>
internal sealed class FrameClock
{
    private const float SmoothingFactor = 0.2f;

    private float frameDelta;
    private float measuredDelta;
    private double sinceStart;
    private double sceneLoadedAt;
    private bool inFixedStep;

    public float DeltaTime => inFixedStep ? Time.FixedDeltaTime : frameDelta;

    public float MeasuredDeltaTime => measuredDelta;

    public float SmoothDeltaTime { get; private set; }

    public double SinceStartExact => sinceStart;

    public double SinceSceneLoad => sinceStart - sceneLoadedAt;

    public int FrameCount { get; private set; }

    public float BeginFrame(float delta)
    {
        // NaN and negative times are no time; an endless one is no measurement and counts as the cap.
        measuredDelta = delta > 0 ? (float.IsFinite(delta) ? delta : Time.MaximumDeltaTime) : 0f;
        frameDelta = Math.Min(measuredDelta, Time.MaximumDeltaTime);
        // Seeded with the first frame, so a constant frame time gives exactly that time back.
        SmoothDeltaTime = FrameCount == 0 ? frameDelta : SmoothDeltaTime + (frameDelta - SmoothDeltaTime) * SmoothingFactor;
        sinceStart += frameDelta;
        FrameCount++;
        return frameDelta;
    }

    public void EnterFixedStep(bool inside) => inFixedStep = inside;

    /// <summary>Carries the clock over from another run; the time since the scene loaded stays as it was.</summary>
    public void Restore(float smoothDeltaTime, double since)
    {
        if (FrameCount == 0)
        {
            // The first frame seeds the smoothing with its own time and would drop the restored value.
            throw new InvalidOperationException("Run a frame before restoring the clock.");
        }

        SmoothDeltaTime = smoothDeltaTime;
        sceneLoadedAt += since - sinceStart;
        sinceStart = since;
    }

    public void SceneLoaded() => sceneLoadedAt = sinceStart;
}
