namespace Tarvolen;

public enum ButtonStyle
{
    /// <summary>The one action a panel is for: accent fill, dark label.</summary>
    Primary,

    /// <summary>Other actions: raised fill, light label, a thin edge.</summary>
    Secondary,
}
