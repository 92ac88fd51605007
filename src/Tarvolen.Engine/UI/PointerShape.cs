namespace Tarvolen.Engine;

/// <summary>The mouse pointer's shape that the window host shows.</summary>
public enum PointerShape
{
    /// <summary>The ordinary arrow.</summary>
    Arrow,
    /// <summary>The pointing hand, over something that can be clicked.</summary>
    Hand,
    /// <summary>The text cursor, over a text field.</summary>
    Text,
}
