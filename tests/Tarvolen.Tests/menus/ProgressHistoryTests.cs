/*
 * Checks how stored game records become the series behind the progress plots, and how the summary
 * and the plot's label word them. Each test passes JSON records, newest first, to
 * ProgressHistory.From and reads back the levels, accuracies, speed estimates and counts, which
 * come out oldest first. A record with missing or malformed figures is left out of the series it
 * cannot feed, and may still count as a session. Speed estimates come in two bases, and the latest
 * usable one decides which basis is plotted.
 */
using System.Text.Json;
using Tarvolen.Engine;

namespace Tarvolen.Tests.Menus;

public sealed class ProgressHistoryTests
{
    /// <summary>
    /// The received time matters for records without a time_start, which are dated by it. Clone
    /// gives the element storage of its own, so it does not depend on the parsed document.
    /// </summary>
    private static StoredGameRecord Stored(long id, string json, string received = "2026-12-20T12:00:00Z") => new()
    {
        id = id,
        ReceivedAt = DateTimeOffset.Parse(received, System.Globalization.CultureInfo.InvariantCulture),
        record = JsonDocument.Parse(json).RootElement.Clone(),
    };

    [Fact]
    public void Sessions_go_by_their_start_and_each_plot_takes_only_the_sessions_that_have_its_figure()
    {
        var history = ProgressHistory.From(
        [
            // newest first, as the service pages them
            Stored(4, """{"game_mode":"CoreTraining","time_start":"2026-12-22T08:00:00+01:00","end_level":2,"accuracy":0.5,"speed_threshold":null}"""),
            Stored(3, """{"game_mode":"AssessmentTraining","time_start":"2026-12-23T08:00:00+00:00","end_level":9,"accuracy":0.25}"""),
            Stored(2, """{"game_mode":"CoreTraining","end_level":"high","accuracy":1,"speed_threshold":{"deg_s":8.5,"low_deg_s":6,"high_deg_s":11}}""", "2026-12-21T00:00:00Z"),
            Stored(1, """["not a record"]"""),
        ]);

        // Four records go in and three count: the last is a JSON array, not an object, so it is no
        // session at all.
        Assert.Equal(3, history.Sessions);
        // Record 2 has no time_start, so its received time, 21 December, places it, and that makes
        // it the earliest.
        Assert.Equal(new DateTimeOffset(2026, 12, 21, 0, 0, 0, TimeSpan.Zero), history.First);
        // an Assessment session has no Core level; a level that is not a number is passed over
        Assert.Equal([3.0], history.CoreLevels.Select(p => p.Value));
        // Fractions become percentages and run by date: 1 on the 21st, 0.5 on the 22nd and 0.25 on
        // the 23rd give 100, 50 and 25.
        Assert.Equal([100.0, 50.0, 25.0], history.Accuracy.Select(p => p.Value));
        Assert.Equal([(8.5, 6.0, 11.0)], history.Thresholds.Select(p => (p.Value, p.Low!.Value, p.High!.Value)));
    }

    [Fact]
    public void The_threshold_plot_keeps_to_the_latest_estimates_basis_and_says_what_it_leaves_off()
    {
        // Builds an estimate whose interval reaches 1 to either side of the speed. A null basis
        // leaves the property out altogether, as in the oldest record below.
        static string Threshold(double speed, string? basis) =>
            $$"""{"deg_s":{{speed}},"low_deg_s":{{speed - 1}},"high_deg_s":{{speed + 1}}{{(basis is null ? "" : $",\"degrees_basis\":\"{basis}\"")}}}""";
        var history = ProgressHistory.From(
        [
            Stored(4, $$"""{"time_start":"2026-12-23T08:00:00+00:00","accuracy":1,"speed_threshold":{{Threshold(4.5, "calibrated")}}}"""),
            Stored(3, $$"""{"time_start":"2026-12-22T08:00:00+00:00","accuracy":1,"speed_threshold":{{Threshold(11, "nominal")}}}"""),
            Stored(2, $$"""{"time_start":"2026-12-21T08:00:00+00:00","accuracy":1,"speed_threshold":{{Threshold(4, "calibrated")}}}"""),
            // written before the basis was: the camera's degrees
            Stored(1, $$"""{"time_start":"2026-12-20T08:00:00+00:00","accuracy":1,"speed_threshold":{{Threshold(12, null)}}}"""),
        ]);

        // The newest estimate, of 23 December, is calibrated, so 4 and 4.5 stay. The nominal 11
        // and the 12 without a basis, which counts as nominal, are the two left off.
        Assert.Equal("calibrated", history.ThresholdBasis);
        Assert.Equal([4.0, 4.5], history.Thresholds.Select(p => p.Value));
        Assert.Equal(2, history.ThresholdsInOtherBasis);
        Assert.Equal("4 sessions, from 20 Dec 2026 to 23 Dec 2026. The speed plot shows calibrated degrees; 2 nominal estimates are left off.",
            ProgressPanelController.Summary(history));

        // A single estimate without a basis makes the history nominal. Nothing is left off, so the
        // summary drops its second sentence, and one session reads "on" a date instead of "from"
        // and "to".
        var older = ProgressHistory.From([Stored(1, $$"""{"time_start":"2026-12-20T08:00:00+00:00","speed_threshold":{{Threshold(12, null)}}}""")]);
        Assert.Equal(("nominal", 0), (older.ThresholdBasis, older.ThresholdsInOtherBasis));
        Assert.Equal("1 session, on 20 Dec 2026.", ProgressPanelController.Summary(older));
        Assert.Null(ProgressHistory.From([]).ThresholdBasis);
    }

    /// <summary>
    /// Each fragment is spliced in after high_deg_s, so it is either empty or starts with a comma.
    /// An open high end leaves the low limit, "above 6"; an open low end leaves the high one,
    /// "below 11".
    /// </summary>
    [Theory]
    [InlineData("", "Latest 8.5 deg/s (6 to 11)")]
    [InlineData(""","low_open":false,"high_open":true""", "Latest 8.5 deg/s (above 6)")]
    [InlineData(""","low_open":true,"high_open":false""", "Latest 8.5 deg/s (below 11)")]
    public void An_end_the_session_left_open_reads_as_above_or_below_the_other(string open, string latest)
    {
        var history = ProgressHistory.From([Stored(1, $$$"""{"speed_threshold":{"deg_s":8.5,"low_deg_s":6,"high_deg_s":11{{{open}}}}}""")]);
        // The plot is a component and gets a host to live in; the history is built without one.
        using var host = new HeadlessHost();
        var plot = new GameObject("plot").AddComponent<ProgressPlot>();
        plot.unit = " deg/s";

        Assert.Equal(latest, plot.Latest(history.Thresholds));
    }

    /// <summary>
    /// The result is inserted as raw JSON, so callers can pass null, an object or an array. The
    /// space between the last two braces is needed: in a $$ string two closing braces together
    /// would be read as the end of an interpolation.
    /// </summary>
    private static string SpeedTest(string start, string result) =>
        $$"""{"game_mode":"SpeedTest","time_start":"{{start}}","speed_test":{"balls":8,"targets":4,"trials_planned":40,"result":{{result}},"trials":[]} }""";

    [Fact]
    public void Speed_tests_are_a_series_of_their_own_with_their_intervals_apart_from_the_core_estimates()
    {
        var history = ProgressHistory.From(
        [
            Stored(5, SpeedTest("2026-12-24T08:00:00+00:00", """{"deg_s":6.3,"low_deg_s":5.6,"high_deg_s":7.1,"slope":3.0,"trials":40,"degrees_basis":"nominal"}""")),
            Stored(4, """{"game_mode":"CoreTraining","time_start":"2026-12-23T08:00:00+00:00","end_level":4,"speed_threshold":{"deg_s":12,"low_deg_s":9,"high_deg_s":15}}"""),
            // written as a test's record is: the result's basis is the test's
            Stored(3, SpeedTest("2026-12-22T08:00:00+00:00", """{"deg_s":5.1,"low_deg_s":4.2,"high_deg_s":6.3,"degrees_basis":"nominal"}""")),
        ]);

        // The test of 22 December comes before that of the 24th although it was passed in later,
        // and each keeps its own interval.
        Assert.Equal([(5.1, 4.2, 6.3), (6.3, 5.6, 7.1)], history.SpeedTests.Select(p => (p.Value, p.Low!.Value, p.High!.Value)));
        Assert.Equal([new DateTimeOffset(2026, 12, 22, 8, 0, 0, TimeSpan.Zero), new DateTimeOffset(2026, 12, 24, 8, 0, 0, TimeSpan.Zero)],
            history.SpeedTests.Select(p => p.Date));
        Assert.Equal([12.0], history.Thresholds.Select(p => p.Value));
        // a Speed test reaches no Core level
        Assert.Equal([5.0], history.CoreLevels.Select(p => p.Value));
        // All three records count as sessions, and the Core estimate without a basis agrees with
        // the nominal tests, so none is left off.
        Assert.Equal(("nominal", 0, 3), (history.ThresholdBasis, history.ThresholdsInOtherBasis, history.Sessions));
    }

    /// <summary>
    /// A result needs a numeric deg_s and both ends, a low end above zero, and a speed within its
    /// interval: 5.1 is below a low end of 5.5, and 7.0 is above a high end of 6.3.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("""{"deg_s":"5.1","low_deg_s":4.2,"high_deg_s":6.3}""")]
    [InlineData("""{"deg_s":5.1,"high_deg_s":6.3}""")]
    [InlineData("""{"deg_s":5.1,"low_deg_s":4.2}""")]
    [InlineData("""{"deg_s":5.1,"low_deg_s":0,"high_deg_s":6.3}""")]
    [InlineData("""{"deg_s":5.1,"low_deg_s":-1.1,"high_deg_s":6.3}""")]
    [InlineData("""{"deg_s":5.1,"low_deg_s":5.5,"high_deg_s":6.3}""")]
    [InlineData("""{"deg_s":7.0,"low_deg_s":4.2,"high_deg_s":6.3}""")]
    [InlineData("""[5.1,4.2,6.3]""")]
    public void A_speed_test_without_a_whole_result_is_passed_over_and_counts_in_no_basis(string result)
    {
        var history = ProgressHistory.From(
        [
            Stored(2, SpeedTest("2026-12-23T08:00:00+00:00", result)),
            Stored(1, SpeedTest("2026-12-22T08:00:00+00:00", """{"deg_s":5.1,"low_deg_s":4.2,"high_deg_s":6.3,"degrees_basis":"calibrated"}""")),
        ]);

        Assert.Equal([5.1], history.SpeedTests.Select(p => p.Value));
        // The rejected result is the newer one, yet the older test sets the basis. The rejected
        // one is not counted as left off either, but its session still counts, hence 2.
        Assert.Equal(("calibrated", 0, 2), (history.ThresholdBasis, history.ThresholdsInOtherBasis, history.Sessions));
    }

    /// <summary>
    /// The figures are missing at each depth in turn: no speed_test, one that is a string, and one
    /// without a result. The last record has a whole result but is a Core session, so its mode
    /// rules it out.
    /// </summary>
    [Theory]
    [InlineData("""{"game_mode":"SpeedTest","time_start":"2026-12-23T08:00:00+00:00"}""")]
    [InlineData("""{"game_mode":"SpeedTest","time_start":"2026-12-23T08:00:00+00:00","speed_test":"fast"}""")]
    [InlineData("""{"game_mode":"SpeedTest","time_start":"2026-12-23T08:00:00+00:00","speed_test":{"balls":8}}""")]
    [InlineData("""{"game_mode":"CoreTraining","time_start":"2026-12-23T08:00:00+00:00","speed_test":{"result":{"deg_s":5.1,"low_deg_s":4.2,"high_deg_s":6.3}}}""")]
    public void A_record_that_is_not_a_speed_test_with_its_figures_adds_none(string record)
    {
        var history = ProgressHistory.From([Stored(1, record)]);

        Assert.Empty(history.SpeedTests);
        Assert.Null(history.ThresholdBasis);
    }

    [Fact]
    public void The_latest_estimate_of_either_kind_sets_the_basis_both_series_keep_to()
    {
        var history = ProgressHistory.From(
        [
            Stored(4, SpeedTest("2026-12-24T08:00:00+00:00", """{"deg_s":2.1,"low_deg_s":1.8,"high_deg_s":2.5,"degrees_basis":"calibrated"}""")),
            Stored(3, SpeedTest("2026-12-23T08:00:00+00:00", """{"deg_s":6.3,"low_deg_s":5.6,"high_deg_s":7.1,"degrees_basis":"nominal"}""")),
            Stored(2, """{"time_start":"2026-12-22T08:00:00+00:00","speed_threshold":{"deg_s":4,"low_deg_s":3,"high_deg_s":5,"degrees_basis":"calibrated"}}"""),
            // a result recorded without its basis is in the camera's degrees, as a Core estimate is
            Stored(1, SpeedTest("2026-12-21T08:00:00+00:00", """{"deg_s":5.9,"low_deg_s":5.0,"high_deg_s":7.0}""")),
        ]);

        // The Speed test of 24 December sets calibrated for both series. That keeps the Core
        // estimate of 4 and leaves off two Speed tests, the nominal 6.3 and the 5.9 without a
        // basis.
        Assert.Equal("calibrated", history.ThresholdBasis);
        Assert.Equal([2.1], history.SpeedTests.Select(p => p.Value));
        Assert.Equal([4.0], history.Thresholds.Select(p => p.Value));
        Assert.Equal(2, history.ThresholdsInOtherBasis);
        Assert.EndsWith("The speed plot shows calibrated degrees; 2 nominal estimates are left off.", ProgressPanelController.Summary(history));
    }

    // A session left early counts when most of it was played, as the plan counts it; the rest would plot a few
    // rounds' figures as if they were a session's.
    [Fact]
    public void A_session_left_early_is_plotted_only_when_most_of_its_rounds_were_played()
    {
        // The partial fragment follows total_rounds, so it is empty or starts with a comma, and
        // rounds_played is compared with a total of 20.
        static string Core(string day, int level, double accuracy, string partial) =>
            $$"""{"game_mode":"CoreTraining","time_start":"{{day}}T08:00:00+00:00","end_level":{{level}},"accuracy":{{accuracy}},"total_rounds":20{{partial}}}""";
        var history = ProgressHistory.From(
        [
            Stored(5, Core("2026-12-24", 9, 0.9, ""","partial_session":true""")),
            Stored(4, Core("2026-12-23", 8, 0.4, ""","partial_session":true,"rounds_played":3""")),
            Stored(3, Core("2026-12-22", 7, 0.8, ""","partial_session":true,"rounds_played":15""")),
            Stored(2, Core("2026-12-21", 6, 0.7, ""","partial_session":false,"rounds_played":20""")),
            Stored(1, Core("2026-12-20", 5, 0.6, "")),
        ]);

        // Of the partial sessions, 15 rounds of 20 is enough, while 3 of 20 or no rounds_played at
        // all is not. A session marked false or without the mark counts. The end levels 5, 6 and 7
        // are plotted one higher, as 6, 7 and 8.
        Assert.Equal([6.0, 7.0, 8.0], history.CoreLevels.Select(p => p.Value));
        Assert.Equal([60.0, 70.0, 80.0], history.Accuracy.Select(p => p.Value));
        // The two sessions passed over are the newest, so the last date moves back to 22 December
        // and the count is 3, not 5.
        Assert.Equal((3, new DateTimeOffset(2026, 12, 22, 8, 0, 0, TimeSpan.Zero)), (history.Sessions, history.Last!.Value));
    }
}
