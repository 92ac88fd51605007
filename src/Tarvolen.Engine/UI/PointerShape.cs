namespace Tarvolen.Engine;

/// <summary>The mouse pointer's shape that the window host shows.</summary>
public enum PointerShape
{
    Arrow,
    Hand,
    Text,
}
