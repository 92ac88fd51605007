using Trial = Tarvolen.SpeedThreshold.Trial;

namespace Tarvolen.Tests.Training;

public class SpeedThresholdTests
{
    // Rounds drawn from a known psychometric function: perfect with p = 1 / (1 + exp(slope (speed - threshold))).
    private static List<Trial> Simulated(int seed, int rounds, double threshold, double slope, double low = 10, double high = 60, int balls = 8)
    {
        // The seed fixes both the speeds and the outcomes, so a test sees the same rounds on every
        // run.
        var random = new Random(seed);
        var trials = new List<Trial>();
        for (var i = 0; i < rounds; i++)
        {
            var speed = low + (high - low) * random.NextDouble();
            // At the threshold itself p is 0.5. With slope 0.3, a round 10 °/s above it has p = 1
            // / (1 + e^3), about 0.05, and one 10 °/s below about 0.95.
            var p = 1 / (1 + Math.Exp(slope * (speed - threshold)));
            trials.Add(new Trial(balls, speed, random.NextDouble() < p));
        }

        return trials;
    }

    // Rounds drawn from a psychometric function of log speed, at speeds spread evenly in log speed around it.
    private static List<Trial> SimulatedInLogSpeed(int seed, int rounds, double threshold, double slope)
    {
        var random = new Random(seed);
        var trials = new List<Trial>();
        for (var i = 0; i < rounds; i++)
        {
            var speed = threshold * Math.Exp(random.NextDouble() - 0.5);
            var p = 1 / (1 + Math.Exp(slope * Math.Log(speed / threshold)));
            trials.Add(new Trial(8, speed, random.NextDouble() < p));
        }

        return trials;
    }

    // Speeds 10 to 19 by default; P = perfect, M = missed.
    private static List<Trial> Of(string outcomes, Func<int, double>? speed = null) =>
        [.. outcomes.Select((o, i) => new Trial(8, speed?.Invoke(i) ?? 10 + i, o == 'P'))];

    // The profile log-likelihood at log speed t, found apart from the fit: the best falling curve through t over a
    // fine grid of slopes, per unit of log speed.
    private static double GridProfile(List<Trial> trials, double t)
    {
        var best = double.NegativeInfinity;
        for (var slope = 0.0; slope <= 60; slope += 0.002)
        {
            var sum = 0.0;
            foreach (var trial in trials)
            {
                var p = 1 / (1 + Math.Exp(slope * (Math.Log(trial.DegPerSecond) - t)));
                sum += Math.Log(trial.Perfect ? p : 1 - p);
            }

            best = Math.Max(best, sum);
        }

        return best;
    }

    [Fact]
    public void A_known_threshold_is_recovered_inside_its_interval_from_the_most_common_ball_count()
    {
        var trials = Simulated(seed: 3, rounds: 400, threshold: 32, slope: 0.3);
        // Rounds at another ball count, all missed, must not pull the estimate.
        trials.AddRange(Enumerable.Range(0, 20).Select(i => new Trial(10, 12 + i, false)));

        var fit = SpeedThreshold.Fit(trials).Estimate!;

        Assert.Equal((8, 400), (fit.BallCount, fit.RoundsUsed));
        Assert.InRange(32, fit.LowDegPerSecond, fit.HighDegPerSecond);
        Assert.InRange(fit.DegPerSecond, 30, 34);
        Assert.InRange(fit.HighDegPerSecond - fit.LowDegPerSecond, 0.5, 4);
    }

    [Theory]
    // 60 rounds spread evenly over the speeds, success falling in plain speed.
    [InlineData(60, false, 290)]
    // 20 rounds, success falling in log speed, as in a Core session: an interval left open on both sides gives no
    // estimate, so fewer sessions have one.
    [InlineData(20, true, 200)]
    public void The_interval_holds_the_true_threshold_about_ninety_five_times_in_a_hundred(int rounds, bool inLogSpeed, int fittedAtLeast)
    {
        var covered = 0;
        var fitted = 0;
        for (var seed = 0; seed < 300; seed++)
        {
            var trials = inLogSpeed ? SimulatedInLogSpeed(seed, rounds, threshold: 12, slope: 5) : Simulated(seed, rounds, threshold: 25, slope: 0.2);
            if (SpeedThreshold.Fit(trials).Estimate is { } fit)
            {
                fitted++;
                var truth = inLogSpeed ? 12 : 25;
                covered += fit.LowDegPerSecond <= truth && truth <= fit.HighDegPerSecond ? 1 : 0;
            }
        }

        Assert.True(fitted >= fittedAtLeast, $"{fitted} of 300 sessions fitted");
        Assert.InRange((double)covered / fitted, 0.9, 0.985);
    }

    [Theory]
    [InlineData(3.2, 4)]
    [InlineData(1.5, 2)]
    [InlineData(0.8, 8)]
    public void No_end_of_an_interval_falls_to_zero_or_below_however_slow_the_rounds(double threshold, double slope)
    {
        for (var seed = 0; seed < 100; seed++)
        {
            if (SpeedThreshold.Fit(SimulatedInLogSpeed(seed, rounds: 20, threshold, slope)).Estimate is { } fit)
            {
                Assert.True(0 < fit.LowDegPerSecond && fit.LowDegPerSecond <= fit.DegPerSecond && fit.DegPerSecond <= fit.HighDegPerSecond,
                    $"seed {seed}: {fit.DegPerSecond} ({fit.LowDegPerSecond}\u2013{fit.HighDegPerSecond})");
            }
        }
    }

    // Speeds 1.0 to 8.6 °/s by 0.4: the plain-speed fit's interval ran from -0.30 to 4.08.
    private const string BelowZeroBefore = "PPPMMMMMMMMMMPMMMMMM";

    [Theory]
    [InlineData(BelowZeroBefore, 1.0, 0.4, false, false)]
    // Misses only among the fastest rounds: nothing above them says how far up the threshold could be.
    [InlineData("PPPPPPPPPPPPPPPMPPPM", 10, 1, false, true)]
    // One perfect round among the slowest: nothing below them bounds it.
    [InlineData("MPMMMMMMMMMMMMMMMMMM", 10, 1, true, false)]
    public void Each_end_of_the_interval_is_where_the_profile_deviance_reaches_the_95_percent_point_or_else_the_range_and_open(
        string outcomes, double first, double step, bool lowOpen, bool highOpen)
    {
        var trials = Of(outcomes, i => first + step * i);
        var speeds = trials.Select(t => t.DegPerSecond).ToList();

        var fit = SpeedThreshold.Fit(trials).Estimate!;

        Assert.Equal((lowOpen, highOpen), (fit.LowOpen, fit.HighOpen));
        Assert.True(fit.LowDegPerSecond < fit.DegPerSecond && fit.DegPerSecond < fit.HighDegPerSecond, $"{fit.LowDegPerSecond} < {fit.DegPerSecond} < {fit.HighDegPerSecond}");
        // Checked against a profile of our own: the best of a fine grid of slopes at each threshold.
        var best = GridProfile(trials, Math.Log(fit.DegPerSecond));
        Assert.InRange(2 * (best - GridProfile(trials, Math.Log(fit.DegPerSecond * 1.05))), 0.0001, 3.84);
        Assert.InRange(2 * (best - GridProfile(trials, Math.Log(fit.DegPerSecond / 1.05))), 0.0001, 3.84);
        var (min, max) = (speeds.Min(), speeds.Max());
        var spread = Math.Sqrt(max / min);
        foreach (var (end, open, edge) in new[] { (fit.LowDegPerSecond, fit.LowOpen, min / spread), (fit.HighDegPerSecond, fit.HighOpen, max * spread) })
        {
            var deviance = 2 * (best - GridProfile(trials, Math.Log(end)));
            if (open)
            {
                Assert.Equal(edge, end, 1e-9);
                Assert.True(deviance < 3.84, $"open at {end} with a deviance of {deviance}");
            }
            else
            {
                Assert.Equal(3.841, deviance, 0.01);
            }
        }
    }

    [Fact]
    public void The_same_rounds_give_the_same_figures_in_any_order()
    {
        var trials = SimulatedInLogSpeed(seed: 11, rounds: 20, threshold: 6, slope: 4);
        var fit = SpeedThreshold.Fit(trials).Estimate!;

        Assert.Equal(fit, SpeedThreshold.Fit(trials).Estimate);
        var shuffled = SpeedThreshold.Fit([.. trials.OrderBy(t => t.DegPerSecond)]).Estimate!;
        Assert.Equal(fit.DegPerSecond, shuffled.DegPerSecond, 1e-9);
        Assert.Equal(fit.LowDegPerSecond, shuffled.LowDegPerSecond, 1e-6);
        Assert.Equal(fit.HighDegPerSecond, shuffled.HighDegPerSecond, 1e-6);
        Assert.Equal((fit.LowOpen, fit.HighOpen), (shuffled.LowOpen, shuffled.HighOpen));
    }

    [Theory]
    [InlineData("5 rounds", "5 rounds at 8 balls, 6 needed")]
    [InlineData("same speed", "all rounds at one speed")]
    [InlineData("all perfect", "every round perfect")]
    [InlineData("none perfect", "no round perfect")]
    [InlineData("faster better", "faster rounds went no worse")]
    [InlineData("rising", "faster rounds went no worse")]
    [InlineData("separated", "perfect and missed rounds do not overlap (step between 22 and 24 \u00B0/s)")]
    [InlineData("far outside", "estimate far outside the speeds played (10\u201329 \u00B0/s)")]
    [InlineData("open both sides", "the rounds could not narrow it down")]
    [InlineData("none", "no rounds were played")]
    public void Rounds_that_cannot_carry_a_fit_give_none_and_say_why(string rounds, string why)
    {
        var trials = rounds switch
        {
            "5 rounds" => Of("PPMPM"),
            "same speed" => Of("PPMPMM", _ => 20),
            "all perfect" => Of("PPPPPPPP"),
            "none perfect" => Of("MMMMMMMM"),
            "faster better" => Of("MMMMPPPP"),
            "rising" => Of("MPMMPMPP"),
            "separated" => Of("PPPPMMMM", i => 16 + 2 * i),
            // Two perfect rounds, the slowest and the next to fastest: the curve falls so slowly that half of rounds
            // perfect lies far below the speeds played.
            "far outside" => Of("PMMMMMMMMMMMMMMMMMPM"),
            // Slow rounds, mostly missed, with no trend the rounds could tell from chance: the plain-speed fit put
            // the threshold below zero; in log speed no threshold in the range is ruled out.
            "open both sides" => Of("MMPPPMMPMMMMPMPMMMPM", i => 0.5 + 0.2 * i),
            _ => [],
        };
        var previous = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            var outcome = SpeedThreshold.Fit(trials);

            Assert.Null(outcome.Estimate);
            Assert.Equal(why, outcome.WhyNot);
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_round_whose_balls_did_not_move_is_left_out()
    {
        var trials = Of(BelowZeroBefore, i => 1.0 + 0.4 * i);
        var fit = SpeedThreshold.Fit(trials).Estimate!;

        var withStill = SpeedThreshold.Fit([.. trials, new Trial(8, 0, true), new Trial(8, double.NaN, false)]).Estimate!;

        Assert.Equal(fit, withStill);
    }

    /// <summary>
    /// In the second case 6 and 10 both occur twice and 10 wins. Speed and outcome are the same in
    /// all trials, so only the counts can decide.
    /// </summary>
    [Theory]
    [InlineData(new[] { 6, 6, 8, 8, 8 }, 8)]
    [InlineData(new[] { 10, 6, 6, 10 }, 10)]
    [InlineData(new[] { 4 }, 4)]
    public void The_most_common_ball_count_wins_and_of_a_tie_the_larger(int[] balls, int expected) =>
        Assert.Equal(expected, SpeedThreshold.MostCommonBallCount([.. balls.Select(b => new Trial(b, 20, true))]));
}
