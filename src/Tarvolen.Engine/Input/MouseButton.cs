namespace Tarvolen.Engine;

/// <summary>The mouse buttons the game reads.</summary>
public enum MouseButton
{
    /// <summary>The primary (usually left) button.</summary>
    Left,

    /// <summary>The secondary (usually right) button.</summary>
    Right,

    /// <summary>The middle button, often the wheel pressed down.</summary>
    Middle,
}
