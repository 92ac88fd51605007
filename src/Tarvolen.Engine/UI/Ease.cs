namespace Tarvolen.Engine;

/// <summary>How an animation track's progress speeds up and slows down.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Starts slowly and speeds up (quadratic).</summary>
    InQuad,
    /// <summary>Starts fast and slows to a stop (quadratic).</summary>
    OutQuad,
    /// <summary>Slow at both ends, fastest in the middle (quadratic).</summary>
    InOutQuad,
    /// <summary>Starts fast and slows to a stop, more strongly than quadratic; the default for tracks.</summary>
    OutCubic,
    /// <summary>Slow at both ends, fastest in the middle (cubic).</summary>
    InOutCubic,
    /// <summary>Overshoots the target a little and settles back onto it.</summary>
    OutBack,
}
