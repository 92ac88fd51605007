using System.Text.Json.Serialization;

namespace Tarvolen;

/// <summary>
/// The speed at which a player gets a round perfect half of the time: a logistic psychometric function of the
/// logarithm of the rounds' angular speed, fitted by maximum likelihood to the rounds at one ball count, with a 95 %
/// interval from the threshold's profile likelihood. Working in log speed keeps every figure, the interval's ends
/// included, above zero. Where the rounds cannot carry such a fit, it says why instead.
/// </summary>
/// <remarks>
/// A session's twenty-odd all-or-none rounds, chosen by the level rule rather than to measure, rarely pin the
/// threshold down: this is a rough estimate, and its interval is often open on one side. Open on both, there is
/// no estimate.
/// </remarks>
public static class SpeedThreshold
{
    /// <summary>Fewer rounds than this at the ball count give no estimate worth showing.</summary>
    public const int MinimumRounds = 6;

    /// <summary>
    /// How far beyond the tested speeds (as a share of their spread, in log speed) a threshold may lie and still be
    /// shown; an interval's end that would lie further out is cut here and marked open.
    /// </summary>
    public const double RangeMargin = 0.5;

    /// <summary>The 95 % point of the chi-squared distribution with one degree of freedom: the deviance an interval allows.</summary>
    private const double Chi2One95 = 3.841458820694124;

    private const int MaxIterations = 100;

    // The profile is walked from the estimate to each end of the range in this many steps, so a deviance that
    // dips again after crossing cannot move the bound past its first crossing.
    private const int ProfileSteps = 200;

    /// <summary>One round: its ball count, the balls' measured angular speed, and whether every target was found.</summary>
    public readonly record struct Trial(int Balls, double DegPerSecond, bool Perfect);

    /// <summary>
    /// The threshold and its 95 % interval in degrees per second, at <paramref name="BallCount"/> balls from
    /// <paramref name="RoundsUsed"/> rounds; <paramref name="Basis"/> names the degrees, those of the rounds it was
    /// fitted to. <paramref name="LowOpen"/> (<paramref name="HighOpen"/>) says the rounds set no lower (upper) bound
    /// within the speeds the fit may reach: that end is where the range stops, not where the data put it.
    /// </summary>
    public sealed record Estimate(
        [property: JsonPropertyName("deg_s")] double DegPerSecond,
        [property: JsonPropertyName("low_deg_s")] double LowDegPerSecond,
        [property: JsonPropertyName("high_deg_s")] double HighDegPerSecond,
        [property: JsonPropertyName("ball_count")] int BallCount,
        [property: JsonPropertyName("rounds_used")] int RoundsUsed,
        [property: JsonPropertyName("degrees_basis")] string Basis = DegreesBasis.NominalName,
        [property: JsonPropertyName("low_open")] bool LowOpen = false,
        [property: JsonPropertyName("high_open")] bool HighOpen = false);

    /// <summary>An estimate, or none and the reason in the player's words.</summary>
    public sealed record Outcome(Estimate? Estimate, string? WhyNot);

    /// <summary>The ball count played most often; of two played equally often, the larger.</summary>
    public static int MostCommonBallCount(IReadOnlyList<Trial> trials)
    {
        var counts = new Dictionary<int, int>();
        foreach (var trial in trials)
        {
            counts[trial.Balls] = counts.GetValueOrDefault(trial.Balls) + 1;
        }

        var best = 0;
        var bestCount = 0;
        foreach (var (balls, count) in counts)
        {
            if (count > bestCount || (count == bestCount && balls > best))
            {
                (best, bestCount) = (balls, count);
            }
        }

        return best;
    }

    /// <summary>Fits the session's rounds at its most common ball count.</summary>
    public static Outcome Fit(IReadOnlyList<Trial> trials)
    {
        if (trials.Count == 0)
        {
            return new(null, "no rounds were played");
        }

        var balls = MostCommonBallCount(trials);
        var speeds = new List<double>();
        var perfect = new List<bool>();
        foreach (var trial in trials)
        {
            // A round whose balls did not move has no place on a log scale, and says nothing about speed.
            if (trial.Balls == balls && double.IsFinite(trial.DegPerSecond) && trial.DegPerSecond > 0)
            {
                speeds.Add(trial.DegPerSecond);
                perfect.Add(trial.Perfect);
            }
        }

        var n = speeds.Count;
        if (n < MinimumRounds)
        {
            return new(null, $"{n} round{(n == 1 ? "" : "s")} at {balls} balls, {MinimumRounds} needed");
        }

        double min = speeds.Min(), max = speeds.Max();
        if (max - min <= 1e-9 * max)
        {
            return new(null, "all rounds at one speed");
        }

        var perfectCount = perfect.Count(p => p);
        if (perfectCount == 0)
        {
            return new(null, "no round perfect");
        }

        if (perfectCount == n)
        {
            return new(null, "every round perfect");
        }

        double slowestMiss = double.MaxValue, fastestPerfect = double.MinValue;
        double slowestPerfect = double.MaxValue, fastestMiss = double.MinValue;
        for (var i = 0; i < n; i++)
        {
            if (perfect[i])
            {
                fastestPerfect = Math.Max(fastestPerfect, speeds[i]);
                slowestPerfect = Math.Min(slowestPerfect, speeds[i]);
            }
            else
            {
                slowestMiss = Math.Min(slowestMiss, speeds[i]);
                fastestMiss = Math.Max(fastestMiss, speeds[i]);
            }
        }

        // Faster rounds did no worse than slower ones: there is no falling curve to find.
        if (slowestPerfect >= fastestMiss)
        {
            return new(null, "faster rounds went no worse");
        }

        // Every perfect round slower than every missed one: the likelihood has no maximum, only a step somewhere
        // between the two.
        if (fastestPerfect <= slowestMiss)
        {
            return new(null, $"perfect and missed rounds do not overlap (step between {fastestPerfect:0.#} and {slowestMiss:0.#} \u00B0/s)");
        }

        var x = speeds.ConvertAll(Math.Log);
        if (!TryLogistic(x, perfect, out var intercept, out var slope, out var mean))
        {
            return new(null, "the fit did not settle");
        }

        if (slope >= 0)
        {
            return new(null, "faster rounds went no worse");
        }

        // All in log speed from here: the threshold, the range it may lie in, and the interval's ends.
        var threshold = mean - intercept / slope;
        var logSpread = Math.Log(max / min);
        var lowest = Math.Log(min) - RangeMargin * logSpread;
        var highest = Math.Log(max) + RangeMargin * logSpread;
        if (threshold < lowest || threshold > highest)
        {
            return new(null, $"estimate far outside the speeds played ({min:0.#}\u2013{max:0.#} \u00B0/s)");
        }

        var best = LogLikelihood(x, perfect, mean, intercept, slope);
        var (low, lowOpen) = ProfileBound(x, perfect, best, threshold, lowest);
        var (high, highOpen) = ProfileBound(x, perfect, best, threshold, highest);
        // Open on both sides, the rounds rule out no speed in the whole range: a figure would only be the fit's guess.
        if (lowOpen && highOpen)
        {
            return new(null, "the rounds could not narrow it down");
        }

        return new(new Estimate(Math.Exp(threshold), Math.Exp(low), Math.Exp(high), balls, n, LowOpen: lowOpen, HighOpen: highOpen), null);
    }

    /// <summary>
    /// Where, walking from <paramref name="threshold"/> towards <paramref name="edge"/> (both log speeds), the profile
    /// deviance first passes the 95 % point; the edge itself, open, when it never does before it.
    /// </summary>
    private static (double Bound, bool Open) ProfileBound(List<double> x, List<bool> y, double best, double threshold, double edge)
    {
        double Deviance(double t) => 2 * (best - ProfileLogLikelihood(x, y, t));

        var inside = threshold;
        for (var step = 1; step <= ProfileSteps; step++)
        {
            var outside = threshold + (edge - threshold) * step / ProfileSteps;
            if (Deviance(outside) > Chi2One95)
            {
                for (var i = 0; i < 60; i++)
                {
                    var middle = (inside + outside) / 2;
                    if (Deviance(middle) > Chi2One95)
                    {
                        outside = middle;
                    }
                    else
                    {
                        inside = middle;
                    }
                }

                return ((inside + outside) / 2, false);
            }

            inside = outside;
        }

        return (edge, true);
    }

    /// <summary>
    /// The highest log-likelihood of a falling curve p(x) = 1 / (1 + exp(-b (x - t))) through the threshold
    /// <paramref name="t"/>: the best slope b ≤ 0 for that threshold.
    /// </summary>
    /// <remarks>
    /// For a fixed threshold the log-likelihood is concave in b, so its derivative falls as b rises and one bisection
    /// finds where it crosses zero. If the derivative is not negative at b = 0, no falling curve through t beats the
    /// flat one. A finite root always exists: the rounds overlap, so whatever t is, some round lies on the wrong side
    /// of it, and the derivative is positive for b steep enough.
    /// </remarks>
    private static double ProfileLogLikelihood(List<double> x, List<bool> y, double t)
    {
        if (SlopeScore(x, y, t, 0) >= 0)
        {
            return LogLikelihood(x, y, t, 0, 0);
        }

        double steep = -1, flat = 0;
        while (SlopeScore(x, y, t, steep) < 0 && steep > -1e12)
        {
            (flat, steep) = (steep, 2 * steep);
        }

        for (var i = 0; i < 100 && flat - steep > 1e-12 * (1 - steep); i++)
        {
            var middle = (steep + flat) / 2;
            if (SlopeScore(x, y, t, middle) < 0)
            {
                flat = middle;
            }
            else
            {
                steep = middle;
            }
        }

        return LogLikelihood(x, y, t, 0, (steep + flat) / 2);
    }

    /// <summary>The derivative of the log-likelihood in the slope b of p(x) = 1 / (1 + exp(-b (x - t))).</summary>
    private static double SlopeScore(List<double> x, List<bool> y, double t, double b)
    {
        var sum = 0.0;
        for (var i = 0; i < x.Count; i++)
        {
            var d = x[i] - t;
            sum += ((y[i] ? 1 : 0) - Logistic(b * d)) * d;
        }

        return sum;
    }

    /// <summary>
    /// Maximum likelihood of p(x) = 1 / (1 + exp(-(a + b (x - mean)))) by Newton's method with step halving; the
    /// log speeds are centred so the two parameters stay nearly independent.
    /// </summary>
    private static bool TryLogistic(List<double> x, List<bool> y, out double a, out double b, out double mean)
    {
        mean = x.Average();
        a = 0;
        b = 0;
        var logLikelihood = LogLikelihood(x, y, mean, a, b);
        for (var iteration = 0; iteration < MaxIterations; iteration++)
        {
            double ga = 0, gb = 0, haa = 0, hab = 0, hbb = 0;
            for (var i = 0; i < x.Count; i++)
            {
                var d = x[i] - mean;
                var p = Logistic(a + b * d);
                var r = (y[i] ? 1 : 0) - p;
                var w = p * (1 - p);
                ga += r;
                gb += r * d;
                haa += w;
                hab += w * d;
                hbb += w * d * d;
            }

            var det = haa * hbb - hab * hab;
            if (!(det > 0))
            {
                return false;
            }

            var stepA = (hbb * ga - hab * gb) / det;
            var stepB = (haa * gb - hab * ga) / det;
            var scale = 1.0;
            double nextA, nextB, next;
            do
            {
                nextA = a + scale * stepA;
                nextB = b + scale * stepB;
                next = LogLikelihood(x, y, mean, nextA, nextB);
                scale /= 2;
            }
            while (next < logLikelihood - 1e-12 && scale > 1e-6);

            var moved = Math.Abs(nextA - a) + Math.Abs(nextB - b);
            (a, b, logLikelihood) = (nextA, nextB, next);
            if (moved < 1e-10 * (1 + Math.Abs(a) + Math.Abs(b)))
            {
                return double.IsFinite(a) && double.IsFinite(b);
            }
        }

        return false;
    }

    private static double LogLikelihood(List<double> x, List<bool> y, double centre, double a, double b)
    {
        var sum = 0.0;
        for (var i = 0; i < x.Count; i++)
        {
            var z = a + b * (x[i] - centre);
            // log p = -log(1 + e^-z), log (1 - p) = -log(1 + e^z), written so neither overflows.
            sum -= y[i] ? Softplus(-z) : Softplus(z);
        }

        return sum;
    }

    private static double Softplus(double z) => z > 0 ? z + Math.Log(1 + Math.Exp(-z)) : Math.Log(1 + Math.Exp(z));

    private static double Logistic(double z) => 1 / (1 + Math.Exp(-z));
}
