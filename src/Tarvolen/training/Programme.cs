using System.Globalization;

namespace Tarvolen;

/// <summary>What the programme asks for next.</summary>
public enum ProgrammeStepKind
{
    /// <summary>No plan yet: the baseline and the plan are offered.</summary>
    Offer,

    /// <summary>One of the baseline's two Speed tests.</summary>
    BaselineSpeedTest,

    /// <summary>The baseline's Core session.</summary>
    BaselineCore,

    /// <summary>The Speed test after every fifth session.</summary>
    Check,

    /// <summary>The plan's next Core session.</summary>
    Session,

    /// <summary>Every session of the plan and its tests are done.</summary>
    Finished,
}

/// <summary>The next step: what (<see cref="Number"/> is the session's or the test's number) and from which day.</summary>
public sealed record ProgrammeStep(ProgrammeStepKind Kind, int Number, DateOnly From);

/// <summary>One week of the plan: the sessions it counted against its goal, and the days trained in it.</summary>
public sealed record ProgrammeWeek(int Index, DateOnly Start, int Counted, int Goal, int DaysTrained, bool IsPast)
{
    /// <summary>A week gone by without a single counted session.</summary>
    public bool Missed => IsPast && Counted == 0;

    public bool GoalMet => Counted >= Goal;
}

/// <summary>
/// The programme on one day: where the player stands in the plan, what comes next, the weeks, the bests, and the
/// change of every Speed test against the baseline. Everything follows from the stored plan and sessions, so two
/// computers that hold the same sessions show the same programme.
/// </summary>
public sealed class Programme
{
    /// <summary>A partial Core session counts toward the plan when at least this share of its rounds was played.</summary>
    public const double CountingShare = 0.75;

    /// <summary>Sessions counted on one day, at most.</summary>
    public const int MaxCountedPerDay = 2;

    /// <summary>A Speed test is asked for after every this many sessions of the plan.</summary>
    public const int CheckEvery = 5;

    /// <summary>The baseline's Speed tests.</summary>
    public const int BaselineSpeedTests = 2;

    private readonly List<ProgrammeEntry> entries;
    private readonly List<ProgrammeEntry> counted;

    private Programme(ProgrammeState state, DateOnly today)
    {
        State = state;
        Today = today;
        // Ordered by when they ended; the id breaks ties, so every computer orders alike.
        entries = [.. state.Entries.OrderBy(e => e.At).ThenBy(e => e.Id, StringComparer.Ordinal)];
        counted = Plan is null ? [] : CountedSessions(entries, Plan);
    }

    public ProgrammeState State { get; }

    public DateOnly Today { get; }

    public ProgrammePlan? Plan => State.Plan;

    public static Programme Of(ProgrammeState state, DateOnly today) => new(state, today);

    /// <summary>Whether a session played this far counts toward the plan (most of its rounds played).</summary>
    public static bool IsWholeEnough(int roundsPlayed, int roundsPlanned) =>
        roundsPlanned > 0 && roundsPlayed >= RoundsToCount(roundsPlanned);

    /// <summary>The fewest rounds of <paramref name="roundsPlanned"/> that make a session count.</summary>
    public static int RoundsToCount(int roundsPlanned) => (int)Math.Ceiling(CountingShare * roundsPlanned);

    /// <summary>Every session kept, oldest first.</summary>
    public IReadOnlyList<ProgrammeEntry> Entries => entries;

    /// <summary>The plan's sessions that count, oldest first: whole enough, at most two a day, at most the plan's number.</summary>
    public IReadOnlyList<ProgrammeEntry> Counted => counted;

    public int Done => counted.Count;

    // ---- The baseline

    /// <summary>The baseline's Speed tests with a result, at most two.</summary>
    public IReadOnlyList<ProgrammeEntry> BaselineTests => [.. entries
        .Where(e => e is { Role: ProgrammeRole.Baseline, Kind: ProgrammeKind.SpeedTest, SpeedTest: not null, Partial: false })
        .Take(BaselineSpeedTests)];

    /// <summary>The baseline's Core session, once one whole enough was played.</summary>
    public ProgrammeEntry? BaselineCore => entries.FirstOrDefault(e => e is { Role: ProgrammeRole.Baseline, Kind: ProgrammeKind.Core }
        && IsWholeEnough(e.RoundsPlayed, e.RoundsPlanned));

    public bool BaselineDone => BaselineTests.Count >= BaselineSpeedTests && BaselineCore is not null;

    /// <summary>The baseline is being taken: its sessions are the next ones asked for.</summary>
    public bool TakingBaseline => Plan is { Baseline: ProgrammeBaseline.Taking } && !BaselineDone;

    /// <summary>The ball count of the programme's Speed tests: the first baseline test's, else the test's default.</summary>
    public int TestBalls => BaselineTests.FirstOrDefault()?.Balls ?? new SpeedTestSettings().Balls;

    // ---- The plan's weeks

    /// <summary>The week of the plan <paramref name="day"/> falls in (0 is the first); before the plan, -1.</summary>
    public int WeekOf(DateOnly day) => Plan is null || day < Plan.StartDate ? -1 : (day.DayNumber - Plan.StartDate.DayNumber) / 7;

    public int CurrentWeek => WeekOf(Today);

    /// <summary>The weeks the plan needs at its pace.</summary>
    public int PlannedWeeks => Plan is null ? 0 : (Plan.Sessions + Plan.PerWeek - 1) / Plan.PerWeek;

    /// <summary>Every week from the plan's first to the later of this one and the plan's last.</summary>
    public IReadOnlyList<ProgrammeWeek> Weeks
    {
        get
        {
            if (Plan is not { } plan)
            {
                return [];
            }

            var last = Math.Max(CurrentWeek, PlannedWeeks - 1);
            var weeks = new List<ProgrammeWeek>(last + 1);
            for (var week = 0; week <= last; week++)
            {
                var start = plan.StartDate.AddDays(7 * week);
                var days = entries.Where(e => WeekOf(e.Date) == week).Select(e => e.Date).Distinct().Count();
                weeks.Add(new ProgrammeWeek(week, start, counted.Count(e => WeekOf(e.Date) == week), plan.PerWeek, days, week < CurrentWeek));
            }

            return weeks;
        }
    }

    /// <summary>The plan's sessions counted this week.</summary>
    public int ThisWeek => counted.Count(e => WeekOf(e.Date) == CurrentWeek);

    public int CountedToday => counted.Count(e => e.Date == Today);

    /// <summary>The streak: days with any session in this week of the plan.</summary>
    public int DaysTrainedThisWeek => entries.Where(e => WeekOf(e.Date) == CurrentWeek && CurrentWeek >= 0).Select(e => e.Date).Distinct().Count();

    /// <summary>The sessions the plan's pace asked for by the end of last week, and of those how many were played.</summary>
    public (int Played, int Asked) Adherence
    {
        get
        {
            if (Plan is not { } plan || CurrentWeek <= 0)
            {
                return (0, 0);
            }

            var asked = Math.Min(plan.Sessions, plan.PerWeek * CurrentWeek);
            var played = Math.Min(asked, counted.Count(e => WeekOf(e.Date) < CurrentWeek));
            return (played, asked);
        }
    }

    // ---- The Speed tests after every fifth session

    /// <summary>The sessions after which a Speed test is asked for: 5, 10, … up to the plan's last.</summary>
    public IReadOnlyList<int> CheckPoints => Plan is null ? [] : [.. Enumerable.Range(1, Plan.Sessions / CheckEvery).Select(k => k * CheckEvery)];

    /// <summary>The plan's Speed tests taken so far; a new plan's are its own, from its first day.</summary>
    public IReadOnlyList<ProgrammeEntry> Checks => Plan is not { } plan ? [] : [.. entries
        .Where(e => e is { Role: ProgrammeRole.Check, Kind: ProgrammeKind.SpeedTest, SpeedTest: not null, Partial: false } && e.Date >= plan.StartDate)];

    /// <summary>The check point whose Speed test is due now; none while no test is owed.</summary>
    public int? CheckDue
    {
        get
        {
            var reached = CheckPoints.Count(point => Done >= point);
            return Checks.Count < reached ? CheckPoints[Checks.Count] : null;
        }
    }

    // ---- What comes next

    public ProgrammeStep Next
    {
        get
        {
            if (Plan is not { } plan)
            {
                return new ProgrammeStep(ProgrammeStepKind.Offer, 0, Today);
            }

            if (TakingBaseline)
            {
                var tests = BaselineTests.Count;
                return tests < BaselineSpeedTests
                    ? new ProgrammeStep(ProgrammeStepKind.BaselineSpeedTest, tests + 1, Today)
                    : new ProgrammeStep(ProgrammeStepKind.BaselineCore, 1, Today);
            }

            if (CheckDue is { } point)
            {
                return new ProgrammeStep(ProgrammeStepKind.Check, point, Today);
            }

            if (Done < plan.Sessions)
            {
                var from = CountedToday >= MaxCountedPerDay ? Today.AddDays(1) : Today;
                if (from < plan.StartDate)
                {
                    from = plan.StartDate;
                }

                return new ProgrammeStep(ProgrammeStepKind.Session, Done + 1, from);
            }

            return new ProgrammeStep(ProgrammeStepKind.Finished, plan.Sessions, Today);
        }
    }

    /// <summary>The role a session of <paramref name="kind"/> (a Speed test at <paramref name="balls"/> balls) begun today takes.</summary>
    public string RoleForNew(string kind, int? balls)
    {
        if (Plan is not { } plan)
        {
            return ProgrammeRole.Extra;
        }

        var testsComparable = balls is null || balls == TestBalls;
        if (TakingBaseline)
        {
            if (kind == ProgrammeKind.SpeedTest && BaselineTests.Count < BaselineSpeedTests && testsComparable)
            {
                return ProgrammeRole.Baseline;
            }

            if (kind == ProgrammeKind.Core && BaselineCore is null)
            {
                return ProgrammeRole.Baseline;
            }
        }

        if (kind == ProgrammeKind.SpeedTest && CheckDue is not null && testsComparable)
        {
            return ProgrammeRole.Check;
        }

        return kind == ProgrammeKind.Core && Done < plan.Sessions ? ProgrammeRole.Plan : ProgrammeRole.Extra;
    }

    // ---- Bests and change

    /// <summary>The highest Core level index reached in any session kept so far; none before the first.</summary>
    public int? BestCoreLevel => entries.Where(e => e.Kind == ProgrammeKind.Core && e.BestLevel is not null).Max(e => e.BestLevel);

    /// <summary>The fastest Speed-test threshold so far at <paramref name="balls"/> balls; none before the first.</summary>
    public SpeedTestResult? BestSpeedTest(int balls) => entries
        .Where(e => e.Kind == ProgrammeKind.SpeedTest && e.Balls == balls && e.SpeedTest is not null)
        .Select(e => e.SpeedTest!)
        .MaxBy(r => r.DegPerSecond);

    /// <summary>
    /// <paramref name="test"/>'s change against the baseline's Speed tests of the same balls and degrees; none without
    /// such a baseline, or for a baseline test itself.
    /// </summary>
    public SpeedChange? ChangeOf(ProgrammeEntry test)
    {
        if (test.SpeedTest is not { } now || test.Role == ProgrammeRole.Baseline)
        {
            return null;
        }

        var baseline = BaselineTests.Where(b => b.Balls == test.Balls && b.SpeedTest!.Basis == now.Basis).Select(b => b.SpeedTest!).ToList();
        return baseline.Count == 0 ? null : SpeedChange.Between(baseline, now);
    }

    /// <summary>Every Speed test with a result, oldest first, with its change against the baseline where there is one.</summary>
    public IReadOnlyList<(ProgrammeEntry Test, SpeedChange? Change)> SpeedTests =>
        [.. entries.Where(e => e is { Kind: ProgrammeKind.SpeedTest, SpeedTest: not null }).Select(e => (e, ChangeOf(e)))];

    // ---- In words

    /// <summary>Where the player stands: "Session 7 of 15 · 2 this week of 3"; empty without a plan.</summary>
    public string StandingLine()
    {
        if (Plan is not { } plan)
        {
            return "";
        }

        if (TakingBaseline)
        {
            var done = BaselineTests.Count + (BaselineCore is null ? 0 : 1);
            return $"Baseline: {Plain(done)} of {Plain(BaselineSpeedTests + 1)} done";
        }

        var week = $"{Plain(ThisWeek)} this week of {Plain(plan.PerWeek)}";
        return Done >= plan.Sessions
            ? $"All {Plain(plan.Sessions)} sessions done \u00B7 {week}"
            : $"Session {Plain(Done + 1)} of {Plain(plan.Sessions)} \u00B7 {week}";
    }

    /// <summary>
    /// After a session, what the plan has counted so far, the week's count and the streak: "6 of 15 sessions done ·
    /// 2 this week of 3 · 3 days trained this week"; empty without a plan.
    /// </summary>
    public string DoneLine()
    {
        if (Plan is not { } plan)
        {
            return "";
        }

        if (TakingBaseline)
        {
            return StandingLine();
        }

        var streak = StreakText();
        return $"{Plain(Done)} of {Plain(plan.Sessions)} sessions done \u00B7 {Plain(ThisWeek)} this week of {Plain(plan.PerWeek)} \u00B7 {streak}";
    }

    /// <summary>What comes next and when: "Next: session 7, today".</summary>
    public string NextLine()
    {
        var next = Next;
        var when = When(next.From);
        return next.Kind switch
        {
            ProgrammeStepKind.Offer => "Start with a baseline: two Speed tests and one Core session.",
            ProgrammeStepKind.BaselineSpeedTest => $"Next: baseline Speed test {Plain(next.Number)} of {Plain(BaselineSpeedTests)}, {when}",
            ProgrammeStepKind.BaselineCore => $"Next: the baseline's Core session, {when}",
            ProgrammeStepKind.Check => $"Next: the Speed test after session {Plain(next.Number)}, {when}",
            ProgrammeStepKind.Session when next.From > Today && CountedToday >= MaxCountedPerDay =>
                $"Next: session {Plain(next.Number)}, {when} (two sessions a day count)",
            ProgrammeStepKind.Session => $"Next: session {Plain(next.Number)}, {when}",
            _ => "Plan complete. Choose a new plan in Your progress, or keep training.",
        };
    }

    /// <summary>The streak and the week's goal: "3 days trained this week · weekly goal 3 sessions, 2 done".</summary>
    public string WeekLine()
    {
        if (Plan is not { } plan || CurrentWeek < 0)
        {
            return "";
        }

        var streak = StreakText();
        var goal = ThisWeek >= plan.PerWeek ? "weekly goal met" : $"weekly goal {Plain(plan.PerWeek)} sessions, {Plain(ThisWeek)} done";
        return $"{streak} \u00B7 {goal}";
    }

    private string StreakText() => DaysTrainedThisWeek switch
    {
        0 => "No training yet this week",
        1 => "1 day trained this week",
        var days => $"{Plain(days)} days trained this week",
    };

    private string When(DateOnly day)
    {
        if (day <= Today)
        {
            return "today";
        }

        return day == Today.AddDays(1) ? "tomorrow" : "from " + day.ToString("ddd d MMM", CultureInfo.InvariantCulture);
    }

    private static string Plain(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static List<ProgrammeEntry> CountedSessions(List<ProgrammeEntry> ordered, ProgrammePlan plan)
    {
        var result = new List<ProgrammeEntry>();
        // A new plan starts on a new day; what came before belongs to the last one.
        foreach (var entry in ordered.Where(e => e.Date >= plan.StartDate))
        {
            if (result.Count >= plan.Sessions)
            {
                break;
            }

            if (entry is { Role: ProgrammeRole.Plan, Kind: ProgrammeKind.Core } && IsWholeEnough(entry.RoundsPlayed, entry.RoundsPlanned)
                && result.Count(e => e.Date == entry.Date) < MaxCountedPerDay)
            {
                result.Add(entry);
            }
        }

        return result;
    }
}
