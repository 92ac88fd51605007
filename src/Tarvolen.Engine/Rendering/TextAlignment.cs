namespace Tarvolen.Engine;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
