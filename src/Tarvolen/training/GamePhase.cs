namespace Tarvolen;

/// <summary>The values of the training controller's <c>gamePhase</c>; the field stays an int because records and replays carry it as one.</summary>
public static class GamePhase
{
    /// <summary>The scene has just opened and shows the pre-session menu.</summary>
    public const int Idle = 1;

    /// <summary>The pre-session menu is shown again, after a session or a left round.</summary>
    public const int Menu = 2;

    /// <summary>The targets are shown: the pre-round sequence runs.</summary>
    public const int Highlight = 3;

    /// <summary>The balls are moving.</summary>
    public const int Movement = 4;

    /// <summary>The player is selecting the balls they tracked.</summary>
    public const int Selection = 5;

    /// <summary>The round's result is shown.</summary>
    public const int Result = 6;

    /// <summary>The phase's word in the record: "highlight", "movement", "selection", "result" or "menu".</summary>
    public static string Name(int phase) => phase switch
    {
        Highlight => "highlight",
        Movement => "movement",
        Selection => "selection",
        Result => "result",
        _ => "menu",
    };

    /// <summary>Whether <paramref name="phase"/> is one of the two menu phases, which every check treats alike.</summary>
    public static bool IsMenu(int phase) => phase is Idle or Menu;

    /// <summary>Whether <paramref name="phase"/> is inside a round: from the targets shown to the selection.</summary>
    public static bool IsInRound(int phase) => phase is Highlight or Movement or Selection;
}
