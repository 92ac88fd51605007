namespace Tarvolen.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>At the top, to the left.</summary>
    UpperLeft,

    /// <summary>At the top, centred.</summary>
    UpperCenter,

    /// <summary>At the top, to the right.</summary>
    UpperRight,

    /// <summary>At the middle, to the left.</summary>
    MiddleLeft,

    /// <summary>Centred both ways.</summary>
    MiddleCenter,

    /// <summary>At the middle, to the right.</summary>
    MiddleRight,

    /// <summary>At the bottom, to the left.</summary>
    LowerLeft,

    /// <summary>At the bottom, centred.</summary>
    LowerCenter,

    /// <summary>At the bottom, to the right.</summary>
    LowerRight,
}
