using Trial = Tarvolen.SpeedThreshold.Trial;

namespace Tarvolen.Tests.Training;

public class SpeedThresholdTests
{
    // Rounds drawn from a known psychometric function: perfect with p = 1 / (1 + exp(slope (speed - threshold))).
    private static List<Trial> Simulated(int seed, int rounds, double threshold, double slope, double low = 10, double high = 60, int balls = 8)
    {
        var random = new Random(seed);
        var trials = new List<Trial>();
        for (var i = 0; i < rounds; i++)
        {
            var speed = low + (high - low) * random.NextDouble();
            var p = 1 / (1 + Math.Exp(slope * (speed - threshold)));
            trials.Add(new Trial(balls, speed, random.NextDouble() < p));
        }

        return trials;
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

    [Fact]
    public void The_interval_holds_the_true_threshold_about_ninety_five_times_in_a_hundred()
    {
        var covered = 0;
        var fitted = 0;
        for (var seed = 0; seed < 300; seed++)
        {
            if (SpeedThreshold.Fit(Simulated(seed, rounds: 60, threshold: 25, slope: 0.2)).Estimate is { } fit)
            {
                fitted++;
                covered += fit.LowDegPerSecond <= 25 && 25 <= fit.HighDegPerSecond ? 1 : 0;
            }
        }

        Assert.True(fitted > 290, $"{fitted} of 300 sessions fitted");
        Assert.InRange((double)covered / fitted, 0.9, 0.985);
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
    [InlineData("below zero", "estimate far outside the speeds played (0.5\u20134.3 \u00B0/s)")]
    [InlineData("none", "no rounds were played")]
    public void Rounds_that_cannot_carry_a_fit_give_none_and_say_why(string rounds, string why)
    {
        // Speeds 10 to 19 by default; P = perfect, M = missed.
        static List<Trial> Of(string outcomes, Func<int, double>? speed = null) =>
            [.. outcomes.Select((o, i) => new Trial(8, speed?.Invoke(i) ?? 10 + i, o == 'P'))];
        var trials = rounds switch
        {
            "5 rounds" => Of("PPMPM"),
            "same speed" => Of("PPMPMM", _ => 20),
            "all perfect" => Of("PPPPPPPP"),
            "none perfect" => Of("MMMMMMMM"),
            "faster better" => Of("MMMMPPPP"),
            "rising" => Of("MPMMPMPP"),
            "separated" => Of("PPPPMMMM", i => 16 + 2 * i),
            "far outside" => Of("PMPPPPPPPPPPPPPPPPPM"),
            // Slow rounds, mostly missed: the fit's threshold falls below zero, yet within the margin of the speeds.
            "below zero" => Of("MMPPPMMPMMMMPMPMMMPM", i => 0.5 + 0.2 * i),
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

    [Theory]
    [InlineData(new[] { 6, 6, 8, 8, 8 }, 8)]
    [InlineData(new[] { 10, 6, 6, 10 }, 10)]
    [InlineData(new[] { 4 }, 4)]
    public void The_most_common_ball_count_wins_and_of_a_tie_the_larger(int[] balls, int expected) =>
        Assert.Equal(expected, SpeedThreshold.MostCommonBallCount([.. balls.Select(b => new Trial(b, 20, true))]));
}
