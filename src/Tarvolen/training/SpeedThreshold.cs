using System.Text.Json.Serialization;

namespace Tarvolen;

/// <summary>
/// The speed at which a player gets a round perfect half of the time: a logistic psychometric function of the
/// rounds' angular speed, fitted by maximum likelihood to the rounds at one ball count, with a 95 % interval by the
/// delta method. Where the rounds cannot carry such a fit, it says why instead.
/// </summary>
public static class SpeedThreshold
{
    /// <summary>Fewer rounds than this at the ball count give no estimate worth showing.</summary>
    public const int MinimumRounds = 6;

    /// <summary>How far beyond the tested speeds (as a share of their spread) a threshold may lie and still be shown.</summary>
    public const double RangeMargin = 0.5;

    private const double Z95 = 1.959963984540054;
    private const int MaxIterations = 100;

    /// <summary>One round: its ball count, the balls' measured angular speed, and whether every target was found.</summary>
    public readonly record struct Trial(int Balls, double DegPerSecond, bool Perfect);

    /// <summary>
    /// The threshold and its 95 % interval in degrees per second, at <paramref name="BallCount"/> balls from
    /// <paramref name="RoundsUsed"/> rounds; <paramref name="Basis"/> names the degrees, those of the rounds it was fitted to.
    /// </summary>
    public sealed record Estimate(
        [property: JsonPropertyName("deg_s")] double DegPerSecond,
        [property: JsonPropertyName("low_deg_s")] double LowDegPerSecond,
        [property: JsonPropertyName("high_deg_s")] double HighDegPerSecond,
        [property: JsonPropertyName("ball_count")] int BallCount,
        [property: JsonPropertyName("rounds_used")] int RoundsUsed,
        [property: JsonPropertyName("degrees_basis")] string Basis = DegreesBasis.NominalName);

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
            if (trial.Balls == balls && double.IsFinite(trial.DegPerSecond))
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
        var spread = max - min;
        if (spread <= 1e-9 * Math.Max(1, Math.Abs(max)))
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

        if (!TryLogistic(speeds, perfect, out var intercept, out var slope, out var covariance, out var mean))
        {
            return new(null, "the fit did not settle");
        }

        if (slope >= 0)
        {
            return new(null, "faster rounds went no worse");
        }

        var threshold = mean - intercept / slope;
        // A speed at or below zero is no speed the balls could move at, however near the speeds played it falls.
        if (threshold <= 0 || threshold < min - RangeMargin * spread || threshold > max + RangeMargin * spread)
        {
            return new(null, $"estimate far outside the speeds played ({min:0.#}\u2013{max:0.#} \u00B0/s)");
        }

        // Delta method on t = mean - a / b.
        var ga = -1 / slope;
        var gb = intercept / (slope * slope);
        var variance = ga * ga * covariance[0] + 2 * ga * gb * covariance[1] + gb * gb * covariance[2];
        var half = Z95 * Math.Sqrt(Math.Max(variance, 0));
        return new(new Estimate(threshold, threshold - half, threshold + half, balls, n), null);
    }

    /// <summary>
    /// Maximum likelihood of p(x) = 1 / (1 + exp(-(a + b (x - mean)))) by Newton's method with step halving; the
    /// speeds are centred so the two parameters stay nearly independent. <paramref name="covariance"/> is the inverse
    /// of the information at the maximum: var a, cov ab, var b.
    /// </summary>
    private static bool TryLogistic(List<double> x, List<bool> y, out double a, out double b, out double[] covariance, out double mean)
    {
        mean = x.Average();
        a = 0;
        b = 0;
        covariance = [0, 0, 0];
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

            covariance = [hbb / det, -hab / det, haa / det];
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

    private static double LogLikelihood(List<double> x, List<bool> y, double mean, double a, double b)
    {
        var sum = 0.0;
        for (var i = 0; i < x.Count; i++)
        {
            var z = a + b * (x[i] - mean);
            // log p = -log(1 + e^-z), log (1 - p) = -log(1 + e^z), written so neither overflows.
            sum -= y[i] ? Softplus(-z) : Softplus(z);
        }

        return sum;
    }

    private static double Softplus(double z) => z > 0 ? z + Math.Log(1 + Math.Exp(-z)) : Math.Log(1 + Math.Exp(z));

    private static double Logistic(double z) => 1 / (1 + Math.Exp(-z));
}
