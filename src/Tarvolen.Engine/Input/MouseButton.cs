namespace Tarvolen.Engine;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
