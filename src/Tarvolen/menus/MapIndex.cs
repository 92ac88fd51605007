namespace Tarvolen;

/// <summary>
/// The training scene's maps by the index the start menu chooses and the map loader builds; the maps themselves are
/// scene content, listed in this order.
/// </summary>
public static class MapIndex
{
    public const int CoreRoom = 0;

    /// <summary>The start menu sends Assessment sessions to map 1.</summary>
    public const int AssessmentHall = 1;

    public const int DuskPlain = 2;
}
