using System.Text.Json;
using Tarvolen.Engine;

namespace Tarvolen.Tests.Menus;

public sealed class ProgressHistoryTests
{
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

        Assert.Equal(3, history.Sessions);
        Assert.Equal(new DateTimeOffset(2026, 12, 21, 0, 0, 0, TimeSpan.Zero), history.First);
        // an Assessment session has no Core level; a level that is not a number is passed over
        Assert.Equal([3.0], history.CoreLevels.Select(p => p.Value));
        Assert.Equal([100.0, 50.0, 25.0], history.Accuracy.Select(p => p.Value));
        Assert.Equal([(8.5, 6.0, 11.0)], history.Thresholds.Select(p => (p.Value, p.Low!.Value, p.High!.Value)));
    }

    [Fact]
    public void The_threshold_plot_keeps_to_the_latest_estimates_basis_and_says_what_it_leaves_off()
    {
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

        Assert.Equal("calibrated", history.ThresholdBasis);
        Assert.Equal([4.0, 4.5], history.Thresholds.Select(p => p.Value));
        Assert.Equal(2, history.ThresholdsInOtherBasis);
        Assert.Equal("4 sessions, from 20 Dec 2026 to 23 Dec 2026. The speed plot shows calibrated degrees; 2 nominal estimates are left off.",
            ProgressPanelController.Summary(history));

        var older = ProgressHistory.From([Stored(1, $$"""{"time_start":"2026-12-20T08:00:00+00:00","speed_threshold":{{Threshold(12, null)}}}""")]);
        Assert.Equal(("nominal", 0), (older.ThresholdBasis, older.ThresholdsInOtherBasis));
        Assert.Equal("1 session, on 20 Dec 2026.", ProgressPanelController.Summary(older));
        Assert.Null(ProgressHistory.From([]).ThresholdBasis);
    }

    [Theory]
    [InlineData("", "Latest 8.5 deg/s (6 to 11)")]
    [InlineData(""","low_open":false,"high_open":true""", "Latest 8.5 deg/s (above 6)")]
    [InlineData(""","low_open":true,"high_open":false""", "Latest 8.5 deg/s (below 11)")]
    public void An_end_the_session_left_open_reads_as_above_or_below_the_other(string open, string latest)
    {
        var history = ProgressHistory.From([Stored(1, $$$"""{"speed_threshold":{"deg_s":8.5,"low_deg_s":6,"high_deg_s":11{{{open}}}}}""")]);
        using var host = new HeadlessHost();
        var plot = new GameObject("plot").AddComponent<ProgressPlot>();
        plot.unit = " deg/s";

        Assert.Equal(latest, plot.Latest(history.Thresholds));
    }
}
