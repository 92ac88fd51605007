namespace Tarvolen.Engine;

/// <summary>Where a line of text sits against its anchor point.</summary>
public enum TextAlignment
{
    /// <summary>The line starts at the anchor.</summary>
    Left,
    /// <summary>The line is centred on the anchor.</summary>
    Center,
    /// <summary>The line ends at the anchor.</summary>
    Right,
}
