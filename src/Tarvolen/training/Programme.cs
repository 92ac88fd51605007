namespace Tarvolen;

/// <summary>The programme on one day: where the player stands in the plan, what comes next, and the change measured so far.</summary>
public sealed class Programme
{
    /// <summary>A partial Core session counts toward the plan when at least this share of its rounds was played.</summary>
    public const double CountingShare = 0.75;

    /// <summary>Sessions counted on one day, at most.</summary>
    public const int MaxCountedPerDay = 2;

    private Programme(ProgrammeState state, DateOnly today)
    {
        State = state;
        Today = today;
    }

    public ProgrammeState State { get; }

    public DateOnly Today { get; }

    public static Programme Of(ProgrammeState state, DateOnly today) => new(state, today);

    /// <summary>Whether a session played this far counts toward the plan (most of its rounds played).</summary>
    public static bool IsWholeEnough(int roundsPlayed, int roundsPlanned) =>
        roundsPlanned > 0 && roundsPlayed >= Math.Ceiling(CountingShare * roundsPlanned);

    /// <summary>The highest Core level index reached in any session kept so far; none before the first.</summary>
    public int? BestCoreLevel => State.Entries.Where(e => e.Kind == ProgrammeKind.Core && e.BestLevel is not null).Max(e => e.BestLevel);

    /// <summary>The fastest Speed-test threshold so far at <paramref name="balls"/> balls; none before the first.</summary>
    public SpeedTestResult? BestSpeedTest(int balls) => State.Entries
        .Where(e => e.Kind == ProgrammeKind.SpeedTest && e.Balls == balls && e.SpeedTest is not null)
        .Select(e => e.SpeedTest!)
        .MaxBy(r => r.DegPerSecond);

    /// <summary>The role a session of <paramref name="kind"/> (a Speed test at <paramref name="balls"/> balls) ending today takes.</summary>
    public string RoleForNew(string kind, int? balls) => ProgrammeRole.Extra;
}
