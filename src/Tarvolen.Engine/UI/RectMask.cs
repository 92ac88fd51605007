namespace Tarvolen.Engine;

/// <summary>Clips everything below its element to the element's rectangle.</summary>
public sealed class RectMask : Behaviour
{
}
