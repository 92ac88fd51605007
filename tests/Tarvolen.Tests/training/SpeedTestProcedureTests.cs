using System.Text.Json;

namespace Tarvolen.Tests.Training;

public class SpeedTestProcedureTests
{
    // A grid small enough to work by hand: thresholds 1 and 10 deg/s, slopes 2 ln 3 and 4 ln 3 per log10 unit. Half
    // a log10 unit from a threshold the slopes give F = 3/4 and 9/10 (or 1/4 and 1/10 below it); one unit away,
    // 9/10 and 81/82.
    private static readonly double Ln3 = Math.Log(3);
    private static readonly double Root10 = Math.Sqrt(10);

    private static SpeedTestProcedure Tiny(double[] lapses, double[] lapseWeights, int trials = 5, double[]? slopes = null) =>
        new(8, 4, trials, [0, 1], slopes ?? [2 * Ln3, 4 * Ln3], lapses, lapseWeights, [1, Root10, 10]);

    // An observer of known threshold and slope, its shown speeds off the asked ones by about the game's 16 % spread.
    private static SpeedTestProcedure Play(int seed, int trials, double threshold = 8, double slope = 8, double lapse = 0.02,
        Action<SpeedTestSummary>? afterEach = null, List<double>? asked = null)
    {
        var random = new Random(seed);
        var procedure = new SpeedTestProcedure(8, 4, trials);
        while (!procedure.IsDone)
        {
            var next = procedure.NextDegPerSecond();
            asked?.Add(next);
            var shown = next * Math.Exp(0.16 * Math.Sqrt(12) * (random.NextDouble() - 0.5));
            var fall = 1 / (1 + Math.Exp(-slope * Math.Log10(shown / threshold)));
            var p = procedure.GuessRate + (1 - procedure.GuessRate - lapse) * (1 - fall);
            var summary = procedure.Record(shown, random.NextDouble() < p ? 4 : 2);
            afterEach?.Invoke(summary);
        }

        return procedure;
    }

    [Theory]
    [InlineData(6, 3, 20)]
    [InlineData(8, 4, 70)]
    [InlineData(10, 5, 252)]
    [InlineData(8, 1, 8)]
    public void The_guess_rate_is_the_chance_of_picking_every_target_at_random(int balls, int targets, int ways)
    {
        Assert.Equal(1.0 / ways, new SpeedTestProcedure(balls, targets, 40).GuessRate, 15);
        Assert.Equal(1.0 / ways, SpeedTestProcedure.ChanceOfAllTargets(balls, targets), 15);
    }

    [Fact]
    public void The_posterior_after_three_trials_matches_the_grid_worked_by_hand()
    {
        const double g = 1.0 / 70, lapse = 0.02, scale = 1 - g - lapse;
        var procedure = Tiny([lapse], [1]);

        // Success at 10^0.5 deg/s, a miss at 10^0.5 deg/s, success at 1 deg/s. For each (threshold, slope) the F of
        // the three trials; success has chance g + scale (1 - F), a miss lapse + scale F.
        procedure.Record(Root10, 4);
        procedure.Record(Root10, 3);
        procedure.Record(1, 4);
        double[,] falls =
        {
            { 0.75, 0.75, 0.5 },     // threshold 1, slope 2 ln 3
            { 0.9, 0.9, 0.5 },       // threshold 1, slope 4 ln 3
            { 0.25, 0.25, 0.1 },     // threshold 10, slope 2 ln 3
            { 0.1, 0.1, 1.0 / 82 },  // threshold 10, slope 4 ln 3
        };
        var unnormalised = new double[4];
        for (var k = 0; k < 4; k++)
        {
            unnormalised[k] = (g + scale * (1 - falls[k, 0])) * (lapse + scale * falls[k, 1]) * (g + scale * (1 - falls[k, 2]));
        }

        var total = unnormalised.Sum();
        for (var k = 0; k < 4; k++)
        {
            Assert.Equal(unnormalised[k] / total, procedure.PosteriorAt(k / 2, k % 2), 12);
        }

        // Two thresholds a log10 unit apart: the standard deviation is √(w (1 − w)) with w the weight of either.
        var atTen = (unnormalised[2] + unnormalised[3]) / total;
        Assert.Equal(Math.Sqrt(atTen * (1 - atTen)), procedure.Summary.Log10Sd, 12);

        // Quantiles spread each point's weight over its cell: log10 −0.5 to 0.5 for threshold 1, 0.5 to 1.5 for 10.
        // Here about 0.35 sits at 1 deg/s, so the 2.5 % point falls in the first cell, the median and 97.5 % point in
        // the second.
        var atOne = 1 - atTen;
        Assert.InRange(atOne, 0.3, 0.4);
        Assert.Equal(Math.Pow(10, -0.5 + 0.025 / atOne), procedure.Summary.LowDegPerSecond, 12);
        Assert.Equal(Math.Pow(10, 0.5 + (0.5 - atOne) / atTen), procedure.Summary.DegPerSecond, 12);
        Assert.Equal(Math.Pow(10, 0.5 + (0.975 - atOne) / atTen), procedure.Summary.HighDegPerSecond, 12);
        // The slope's median the same way, over log10 slope, whose two points lie log10 2 apart; the shallower one
        // holds about 0.64.
        var shallow = (unnormalised[0] + unnormalised[2]) / total;
        Assert.InRange(shallow, 0.6, 0.7);
        var step = Math.Log10(2);
        Assert.Equal(Math.Pow(10, Math.Log10(2 * Ln3) - step / 2 + step * 0.5 / shallow), procedure.Summary.Slope, 12);
        Assert.Equal(3, procedure.Summary.Trials);
        Assert.Equal([1, 0.75, 1], procedure.SharesFound);
    }

    [Fact]
    public void Lapse_rates_are_weighed_by_the_data_and_summed_out_of_the_posterior()
    {
        const double g = 1.0 / 70;
        var procedure = Tiny([0, 0.1], [3, 1], slopes: [2 * Ln3]);
        Assert.Equal(0.025, procedure.LapseRate, 12);

        // One miss at 1 deg/s: F is 1/2 at threshold 1 and 1/10 at threshold 10; a miss has chance λ + (1 − g − λ) F.
        procedure.Record(1, 0);
        double[,] weights =
        {
            { 0.75 * (1 - g) * 0.5, 0.25 * (0.1 + (0.9 - g) * 0.5) },
            { 0.75 * (1 - g) * 0.1, 0.25 * (0.1 + (0.9 - g) * 0.1) },
        };
        var total = weights[0, 0] + weights[0, 1] + weights[1, 0] + weights[1, 1];
        Assert.Equal((weights[0, 0] + weights[0, 1]) / total, procedure.PosteriorAt(0, 0), 12);
        Assert.Equal((weights[1, 0] + weights[1, 1]) / total, procedure.PosteriorAt(1, 0), 12);
        Assert.Equal(0.1 * (weights[0, 1] + weights[1, 1]) / total, procedure.LapseRate, 12);
    }

    [Fact]
    public void The_next_speed_is_the_candidate_that_best_tells_the_thresholds_apart()
    {
        // At 10^0.5 deg/s the two thresholds give F = 3/4 and 1/4; at 1 or 10 deg/s one of them sits at F = 1/2.
        var procedure = Tiny([0.02], [1], slopes: [2 * Ln3]);

        Assert.Equal(Root10, procedure.NextDegPerSecond(), 12);
    }

    [Fact]
    public void Asking_for_the_next_speed_changes_nothing()
    {
        var procedure = new SpeedTestProcedure(8, 4, 40);
        procedure.Record(6, 4);
        var before = procedure.Summary;

        var first = procedure.NextDegPerSecond();
        Assert.Equal(first, procedure.NextDegPerSecond());
        Assert.Equal(before, procedure.Summary);
        Assert.Equal(1, procedure.TrialsDone);
    }

    [Fact]
    public void Every_speed_asked_lies_among_the_candidates_range()
    {
        var asked = new List<double>();
        Play(seed: 4, trials: 60, asked: asked);

        var procedure = new SpeedTestProcedure(8, 4, 40);
        Assert.Equal(SpeedTestProcedure.SlowestDegPerSecond, procedure.SlowestCandidate, 12);
        Assert.Equal(SpeedTestProcedure.FastestDegPerSecond, procedure.FastestCandidate, 12);
        Assert.All(asked, s => Assert.InRange(s, procedure.SlowestCandidate, procedure.FastestCandidate));
        // An adaptive test moves: it does not ask for one speed throughout.
        Assert.True(asked.Distinct().Count() > 5, $"{asked.Distinct().Count()} distinct speeds");
    }

    [Fact]
    public void The_test_stops_after_its_trials_and_refuses_more()
    {
        var procedure = new SpeedTestProcedure(6, 3, 3);
        for (var i = 0; i < 3; i++)
        {
            Assert.False(procedure.IsDone);
            Assert.Equal(i + 1, procedure.Record(procedure.NextDegPerSecond(), 3).Trials);
        }

        Assert.True(procedure.IsDone);
        Assert.Equal(3, procedure.TrialsDone);
        var summary = procedure.Summary;
        Assert.Throws<InvalidOperationException>(() => procedure.Record(5, 3));
        Assert.Equal((3, summary), (procedure.TrialsDone, procedure.Summary));
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(-3, 4)]
    [InlineData(double.NaN, 4)]
    [InlineData(double.PositiveInfinity, 4)]
    [InlineData(5, -1)]
    [InlineData(5, 5)]
    public void A_trial_that_cannot_have_happened_is_refused_and_leaves_the_test_as_it_was(double shown, int found)
    {
        var procedure = new SpeedTestProcedure(8, 4, 40);
        var before = procedure.Summary;

        Assert.Throws<ArgumentOutOfRangeException>(() => procedure.Record(shown, found));
        Assert.Equal((0, before), (procedure.TrialsDone, procedure.Summary));
    }

    [Theory]
    [InlineData(8, 0, 40)]
    [InlineData(8, 8, 40)]
    [InlineData(1, 1, 40)]
    [InlineData(8, 4, 0)]
    public void A_test_that_cannot_be_played_is_refused(int balls, int targets, int trials) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new SpeedTestProcedure(balls, targets, trials));

    [Fact]
    public void The_interval_is_positive_holds_the_estimate_and_narrows_with_trials()
    {
        var widths = new List<double>();
        var procedure = Play(seed: 11, trials: 60, threshold: 8, slope: 8, afterEach: s =>
        {
            Assert.True(s.LowDegPerSecond > 0, $"low end {s.LowDegPerSecond} after {s.Trials} trials");
            Assert.InRange(s.DegPerSecond, s.LowDegPerSecond, s.HighDegPerSecond);
            Assert.True(s.Slope > 0 && s.Log10Sd > 0);
            widths.Add(Math.Log10(s.HighDegPerSecond / s.LowDegPerSecond));
        });

        Assert.True(widths[4] > widths[19] && widths[19] > widths[59], $"widths after 5, 20, 60 trials: {widths[4]}, {widths[19]}, {widths[59]}");
        Assert.InRange(8, procedure.Summary.LowDegPerSecond, procedure.Summary.HighDegPerSecond);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(0)]
    public void A_player_beyond_the_grid_still_gets_an_interval_above_zero_and_within_it(int found)
    {
        // Every target found at every speed, or none at any: the threshold lies beyond the grid's end.
        var procedure = new SpeedTestProcedure(8, 4, 40);
        while (!procedure.IsDone)
        {
            procedure.Record(procedure.NextDegPerSecond(), found);
        }

        var s = procedure.Summary;
        Assert.True(s.LowDegPerSecond > 0);
        Assert.InRange(s.DegPerSecond, s.LowDegPerSecond, s.HighDegPerSecond);
        if (found == 4)
        {
            Assert.InRange(s.LowDegPerSecond, 30, SpeedTestProcedure.FastestDegPerSecond * 1.1);
            Assert.True(s.HighDegPerSecond < SpeedTestProcedure.FastestDegPerSecond * 1.1);
        }
        else
        {
            Assert.InRange(s.HighDegPerSecond, SpeedTestProcedure.SlowestDegPerSecond * 0.9, 1);
            Assert.True(s.LowDegPerSecond > SpeedTestProcedure.SlowestDegPerSecond * 0.9);
        }
    }

    [Fact]
    public void The_summary_carries_its_wire_names()
    {
        var json = JsonSerializer.Serialize(new SpeedTestSummary(8.5, 6.1, 11.2, 9.3, 0.07, 40));

        Assert.Equal("""{"deg_s":8.5,"low_deg_s":6.1,"high_deg_s":11.2,"slope":9.3,"log10_sd":0.07,"trials":40}""", json);
    }
}
