namespace Tarvolen.Engine;

/// <summary>A system that advances with the fixed physics step (the physics world registers one).</summary>
public interface IFixedStepSystem
{
    /// <summary>Advances the system by one fixed step of <paramref name="fixedDeltaTime"/> seconds; called after every component's FixedUpdate of that step.</summary>
    void Step(float fixedDeltaTime);
}

/// <summary>
/// A system the loop owns that takes part in the frame's edges (input, the headset, canvas layout); systems made
/// by <see cref="GameLoop.GetSystem{T}"/> join by themselves, in the order they were made.
/// </summary>
public interface IFrameSystem
{
    /// <summary>Systems with a lower order begin their frame first (the input, which the others read, is lowest); equal orders keep the order they were made in.</summary>
    int FrameOrder => 0;

    /// <summary>At the start of every frame, after the clock has moved and before any component runs.</summary>
    void BeginFrame()
    {
    }

    /// <summary>At the end of every frame (and after the first scene is built), on the state the host is about to draw.</summary>
    void EndFrame()
    {
    }


}
