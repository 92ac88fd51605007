/*
 * Builds short histories of entries and checks what Programme and SpeedChange work out from them,
 * with no scene, server or clock. Core and Test make the entries, Plan the plan, and On puts them
 * together as the programme stands on a given day. The tests then read its counts, next step,
 * roles and lines. The last ones compare Speed test results directly through SpeedChange.Between,
 * where speeds are compared by their base 10 logarithms.
 */
namespace Tarvolen.Tests.Training;

/// <summary>The programme's arithmetic on small, hand-made histories: what counts, the weeks, what comes next, and the roles.</summary>
public sealed class ProgrammeTests
{
    /// <summary>
    /// Day 0 of the histories: the day numbers given to Core, Test and On are offsets from it. For
    /// a plan that starts here, week 1 is days 0 to 6 and week 2 is days 7 to 13.
    /// </summary>
    private static readonly DateOnly Start = new(2027, 1, 4);

    /// <summary>
    /// By default 15 sessions at 3 a week, which makes five weeks, with the baseline skipped so
    /// that the first step is a session.
    /// </summary>
    private static ProgrammePlan Plan(int sessions = 15, int perWeek = 3, string baseline = ProgrammeBaseline.Skipped) =>
        new() { Sessions = sessions, PerWeek = perWeek, StartedOn = ProgrammeEntry.DayOf(Start), Baseline = baseline };

    /// <summary>
    /// Static, so it runs on across the instances xUnit makes for the tests. Rely on its values
    /// being distinct and rising, not on a particular number.
    /// </summary>
    private static int serial;

    /// <summary>
    /// Id is set first and counts serial up; At then adds that many minutes to 18:00, so entries
    /// made later for the same day also come later in time. Partial follows from the round counts,
    /// so a test only has to set played and planned.
    /// </summary>
    private static ProgrammeEntry Core(int day, string role = ProgrammeRole.Plan, int played = 20, int planned = 20, int best = 3) => new()
    {
        Id = (++serial).ToString("x32", System.Globalization.CultureInfo.InvariantCulture),
        Kind = ProgrammeKind.Core,
        Role = role,
        Day = ProgrammeEntry.DayOf(Start.AddDays(day)),
        At = new DateTimeOffset(Start.AddDays(day).ToDateTime(new TimeOnly(18, 0)), TimeSpan.Zero).AddMinutes(serial),
        RoundsPlanned = planned,
        RoundsPlayed = played,
        Partial = played < planned,
        BestLevel = best,
    };

    /// <summary>
    /// Takes Id, Day, At and Role from Core and replaces what belongs to a Core session. The
    /// interval is 1.96 sd either way in log10: 2.0 with sd 0.05 is multiplied and divided by about
    /// 1.25, giving roughly 1.6 to 2.5.
    /// </summary>
    private static ProgrammeEntry Test(int day, string role, double degPerSecond, double sd = 0.05, int balls = 8) => Core(day, role) with
    {
        Kind = ProgrammeKind.SpeedTest,
        BestLevel = null,
        Balls = balls,
        RoundsPlanned = 40,
        RoundsPlayed = 40,
        Partial = false,
        SpeedTest = new SpeedTestResult(degPerSecond, degPerSecond / Math.Pow(10, 1.96 * sd), degPerSecond * Math.Pow(10, 1.96 * sd), 8, sd, 40, "calibrated"),
    };

    /// <summary>
    /// A null plan stands for a player who has none yet. The day is handed in, so the result does
    /// not depend on the date the tests run.
    /// </summary>
    private static Programme On(int day, ProgrammePlan? plan, params ProgrammeEntry[] entries) =>
        Programme.Of(new ProgrammeState { Plan = plan, Entries = entries }, Start.AddDays(day));

    [Theory]
    // played, planned: counted when at least three quarters of the rounds were played
    [InlineData(20, 20, true)]
    [InlineData(15, 20, true)]
    [InlineData(14, 20, false)]
    [InlineData(5, 20, false)]
    [InlineData(0, 0, false)]
    public void A_partial_session_counts_only_when_nearly_whole(int played, int planned, bool counts)
    {
        // Three quarters of 20 is 15, so 14 fails. A session of 0 planned rounds does not count,
        // although 0 is three quarters of 0.
        Assert.Equal(counts, Programme.IsWholeEnough(played, planned));
        Assert.Equal(counts ? 1 : 0, On(0, Plan(), Core(0, played: played, planned: planned)).Done);
    }

    [Fact]
    public void At_most_two_sessions_a_day_count_and_the_next_one_waits_for_tomorrow()
    {
        // The third session is whole and has the plan's role, yet the daily limit keeps it out of
        // Done. The step therefore stays at session 3 and moves to day 3.
        var programme = On(2, Plan(), Core(2), Core(2), Core(2), Core(2, role: ProgrammeRole.Extra));

        Assert.Equal(2, programme.Done);
        Assert.Equal(new ProgrammeStep(ProgrammeStepKind.Session, 3, Start.AddDays(3)), programme.Next);
        Assert.Equal("Session 3 of 15 \u00B7 2 this week of 3", programme.StandingLine());
        Assert.Equal("Next: session 3, tomorrow (two sessions a day count)", programme.NextLine());
    }

    [Fact]
    public void Weeks_count_from_the_plans_first_day_and_a_week_without_sessions_is_missed()
    {
        // Week 1: three sessions; week 2: none; week 3 (now): one, on the second of two training days.
        var programme = On(16, Plan(), Core(0), Core(2), Core(4), Core(15, role: ProgrammeRole.Extra) with { Kind = ProgrammeKind.Custom }, Core(16));

        Assert.Equal(2, programme.CurrentWeek);
        // Day 16 falls in the third week, index 2. The running week is not missed while it lasts,
        // and neither are the two still to come.
        Assert.Equal([(3, false), (0, true), (1, false), (0, false), (0, false)], programme.Weeks.Select(w => (w.Counted, w.Missed)));
        // Only the two finished weeks enter: 3 and 0 sessions done out of 3 each, so 3 of 6. The
        // session of the running week is left out.
        Assert.Equal((3, 6), programme.Adherence);
        // The Custom session on day 15 makes a training day but not a counted session, hence 2
        // days trained and 1 done.
        Assert.Equal(2, programme.DaysTrainedThisWeek);
        Assert.Equal("2 days trained this week \u00B7 weekly goal 3 sessions, 1 done", programme.WeekLine());
    }

    [Fact]
    public void The_baseline_comes_first_then_the_plan_with_a_speed_test_after_every_fifth_session()
    {
        var plan = Plan(sessions: 10, baseline: ProgrammeBaseline.Taking);
        Assert.Equal(ProgrammeStepKind.Offer, On(0, null).Next.Kind);
        Assert.Equal(ProgrammeRole.Extra, On(0, null).RoleForNew(ProgrammeKind.Core, null));

        var fresh = On(0, plan);
        Assert.Equal(new ProgrammeStep(ProgrammeStepKind.BaselineSpeedTest, 1, Start), fresh.Next);
        Assert.Equal(ProgrammeRole.Baseline, fresh.RoleForNew(ProgrammeKind.SpeedTest, 8));
        // The Core session already has the baseline role while the Speed tests are still the next
        // step, so the baseline's parts need not be done in the order offered.
        Assert.Equal(ProgrammeRole.Baseline, fresh.RoleForNew(ProgrammeKind.Core, null));
        Assert.Equal(ProgrammeRole.Extra, fresh.RoleForNew(ProgrammeKind.Custom, null));

        var entries = new List<ProgrammeEntry> { Test(0, ProgrammeRole.Baseline, 2.0), Test(0, ProgrammeRole.Baseline, 2.2) };
        var tested = On(0, plan, [.. entries]);
        Assert.Equal(ProgrammeStepKind.BaselineCore, tested.Next.Kind);
        // a test at other balls would not compare with the baseline's
        Assert.Equal(ProgrammeRole.Extra, tested.RoleForNew(ProgrammeKind.SpeedTest, 6));
        Assert.Equal("Baseline: 2 of 3 done", tested.StandingLine());

        entries.Add(Core(1, role: ProgrammeRole.Baseline));
        Assert.True(On(1, plan, [.. entries]).BaselineDone);
        Assert.Equal(new ProgrammeStep(ProgrammeStepKind.Session, 1, Start.AddDays(1)), On(1, plan, [.. entries]).Next);
        for (var day = 1; day <= 5; day++)
        {
            entries.Add(Core(day));
        }

        var fifth = On(5, plan, [.. entries]);
        // Six Core entries are in the list by now, but the one with the baseline role is not a
        // session of the plan.
        Assert.Equal(5, fifth.Done);
        Assert.Equal(new ProgrammeStep(ProgrammeStepKind.Check, 5, Start.AddDays(5)), fifth.Next);
        Assert.Equal(ProgrammeRole.Check, fifth.RoleForNew(ProgrammeKind.SpeedTest, 8));
        // An owed Speed test does not hold up the plan: a Core session started now still gets the
        // plan's role.
        Assert.Equal(ProgrammeRole.Plan, fifth.RoleForNew(ProgrammeKind.Core, null));
        Assert.Equal("Next: the Speed test after session 5, today", fifth.NextLine());

        entries.Add(Test(5, ProgrammeRole.Check, 2.6));
        for (var day = 8; day <= 12; day++)
        {
            entries.Add(Core(day));
        }

        entries.Add(Test(12, ProgrammeRole.Check, 2.9));
        var done = On(12, plan, [.. entries]);
        Assert.Equal(ProgrammeStepKind.Finished, done.Next.Kind);
        Assert.Equal(ProgrammeRole.Extra, done.RoleForNew(ProgrammeKind.Core, null));
        // Days 8 to 12 all lie in the second week, so its count of 5 goes past the goal of 3.
        Assert.Equal("All 10 sessions done \u00B7 5 this week of 3", done.StandingLine());
    }

    [Fact]
    public void A_new_plan_counts_from_its_own_first_day()
    {
        // Ten sessions owe two Speed tests, after the fifth and the tenth. Both are taken on day
        // 10 here, which is enough for the old plan to be finished.
        ProgrammeEntry[] old = [.. Enumerable.Range(0, 10).Select(day => Core(day)), Test(10, ProgrammeRole.Check, 3.0), Test(10, ProgrammeRole.Check, 3.1)];
        var renewed = Plan(sessions: 10) with { StartedOn = ProgrammeEntry.DayOf(Start.AddDays(20)) };

        Assert.Equal(10, On(20, Plan(sessions: 10), old).Done);
        Assert.Equal(ProgrammeStepKind.Finished, On(20, Plan(sessions: 10), old).Next.Kind);
        // The old entries stay in the history, and only the later StartedOn keeps them out of Done
        // and Checks.
        var fresh = On(20, renewed, [.. old, .. Enumerable.Range(20, 5).Select(day => Core(day))]);
        Assert.Equal(5, fresh.Done);
        // the last plan's tests are not this one's: the test after its fifth session is still owed
        Assert.Empty(fresh.Checks);
        Assert.Equal(new ProgrammeStep(ProgrammeStepKind.Check, 5, Start.AddDays(20)), fresh.Next);
    }

    [Fact]
    public void Bests_are_the_highest_core_level_and_the_fastest_test_at_the_same_balls()
    {
        // The session with best 9 has 5 of 20 rounds and would not count toward the plan, but its
        // level still stands as a best. The tests have the extra role and count for the bests as
        // well.
        var programme = On(3, Plan(), Core(0, best: 4), Core(1, best: 9, played: 5), Core(2, best: 6), Test(3, ProgrammeRole.Extra, 3.0),
            Test(3, ProgrammeRole.Extra, 5.0, balls: 6));

        Assert.Equal(9, programme.BestCoreLevel);
        Assert.Equal(3.0, programme.BestSpeedTest(8)!.DegPerSecond);
        Assert.Equal(5.0, programme.BestSpeedTest(6)!.DegPerSecond);
        Assert.Null(On(0, null).BestCoreLevel);
    }

    [Theory]
    // baseline tests (deg/s, sd), the later test: the verdict and the sentence's start
    [InlineData(2.0, 2.0, 0.05, 3.0, 0.05, 1, "Faster by 1.0\u00B0/s than your baseline, more than chance would give.")]
    [InlineData(2.0, 2.0, 0.05, 2.2, 0.05, 0, "Within the noise so far: 0.2\u00B0/s faster than your baseline.")]
    [InlineData(3.0, 3.0, 0.05, 2.0, 0.05, -1, "Slower by 1.0\u00B0/s than your baseline, more than chance would give.")]
    // the same 50 % gain is within the noise of tests four times as uncertain
    [InlineData(2.0, 2.0, 0.2, 3.0, 0.2, 0, "Within the noise so far: 1.0\u00B0/s faster than your baseline.")]
    public void The_change_against_the_baseline_is_beyond_the_noise_only_when_the_intervals_carry_it(
        double first, double second, double baselineSd, double now, double sd, int verdict, string sentence)
    {
        // For 2.0 to 3.0 the gain is 0.176 in log10. With sd 0.05 the change has an sd of
        // sqrt(0.0025 / 2 + 0.0025), about 0.061, and 1.96 times that is 0.12, so the gain is
        // beyond the noise. With sd 0.2 the same sum gives 0.48, and it is not.
        var programme = On(30, Plan(), Test(0, ProgrammeRole.Baseline, first, baselineSd), Test(1, ProgrammeRole.Baseline, second, baselineSd),
            Test(30, ProgrammeRole.Check, now, sd));

        var (test, change) = programme.SpeedTests[^1];
        Assert.NotNull(change);
        Assert.Equal(verdict, change.Verdict);
        Assert.Equal(sentence, change.Sentence());
        var (low, high) = change.Interval95;
        Assert.InRange(change.DegPerSecond, low, high);
        // the baseline's own tests are not measured against themselves
        Assert.Null(programme.SpeedTests[0].Change);
        Assert.Equal(ProgrammeRole.Check, test.Role);
    }

    [Fact]
    public void The_baseline_mean_is_geometric_and_its_uncertainty_halves_with_two_tests()
    {
        var one = SpeedChange.Between([Result(2.0, 0.1)], Result(4.0, 0.1));
        var two = SpeedChange.Between([Result(1.0, 0.1), Result(4.0, 0.1)], Result(4.0, 0.1));

        // The geometric mean of 1 and 4 is 2, where the arithmetic one would be 2.5.
        Assert.Equal(2.0, two.BaselineDegPerSecond, 9);
        Assert.Equal(Math.Sqrt(0.02), one.Log10Sd, 9);
        // It is the variance of the baseline mean that halves, from 0.01 to 0.005; the later test
        // adds its own 0.01 in full.
        Assert.Equal(Math.Sqrt(0.01 / 2 + 0.01), two.Log10Sd, 9);
        // Index is the change in log10 divided by its sd: 0.301 / 0.122, about 2.46.
        Assert.Equal(Math.Log10(2) / Math.Sqrt(0.015), two.Index, 9);
    }

    [Fact]
    public void A_test_against_the_edge_of_its_range_tells_no_change()
    {
        // The bounds are written out because Result would spread sd 0.2 evenly in log10, to about
        // 0.24 and 1.48.
        var edge = new SpeedTestResult(0.6, 0.5, 1.2, 8, 0.2, 40, "calibrated");
        var change = SpeedChange.Between([edge], Result(5.0, 0.05));

        Assert.True(change.AtEdge);
        // From 0.6 to 5.0 is more than four times the sd of the change, so only the edge rule
        // keeps the verdict at 0.
        Assert.Equal(0, change.Verdict);
        Assert.StartsWith("A test reached the edge", change.Sentence(), StringComparison.Ordinal);
    }

    private static SpeedTestResult Result(double degPerSecond, double sd) =>
        new(degPerSecond, degPerSecond / Math.Pow(10, 1.96 * sd), degPerSecond * Math.Pow(10, 1.96 * sd), 8, sd, 40, "calibrated");
}
