namespace Tarvolen.Engine;

/// <summary>
/// The frame clock between two frames, as far as the frames after it depend on it: the smoothed frame time, how far
/// the physics is into its next fixed step, and the time since the start. A run restored to it and fed the same frame
/// times takes the same steps.
/// </summary>
public readonly record struct FrameClockState(float SmoothDeltaTime, double FixedStepPhase, double SinceStart);
