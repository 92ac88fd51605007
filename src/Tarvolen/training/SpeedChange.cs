using System.Globalization;

namespace Tarvolen;

/// <summary>
/// A Speed test against the baseline. Each test's posterior of the log threshold is close to normal, with the standard
/// deviation the test reports; the baseline is the mean of its tests' log thresholds. The difference of the two is
/// then normal too, and its z value is the reliable-change index: beyond 1.96 (either way) a change that large comes
/// by chance less than one time in twenty when nothing changed.
/// </summary>
public sealed record SpeedChange(
    double BaselineDegPerSecond,
    double NowDegPerSecond,
    double Log10Difference,
    double Log10Sd,
    bool AtEdge)
{
    /// <summary>|z| from here on: a change beyond the measurement's noise.</summary>
    public const double Reliable = 1.96;

    // A test whose sd rounds to nothing would make any change look certain.
    private const double SmallestSd = 0.01;

    public static SpeedChange Between(IReadOnlyList<SpeedTestResult> baseline, SpeedTestResult now)
    {
        ArgumentOutOfRangeException.ThrowIfZero(baseline.Count);
        var logs = baseline.Select(b => Math.Log10(b.DegPerSecond)).ToList();
        var mean = logs.Average();
        var baselineVariance = baseline.Sum(b => Sd(b) * Sd(b)) / (baseline.Count * baseline.Count);
        var difference = Math.Log10(now.DegPerSecond) - mean;
        var sd = Math.Sqrt(baselineVariance + Sd(now) * Sd(now));
        var atEdge = baseline.Append(now).Any(r => r.LowAtFloor || r.HighAtCeiling);
        return new SpeedChange(Math.Pow(10, mean), now.DegPerSecond, difference, sd, atEdge);
    }

    /// <summary>The reliable-change index: the difference in units of its own uncertainty.</summary>
    public double Index => Log10Difference / Log10Sd;

    /// <summary>Now minus the baseline, in degrees per second.</summary>
    public double DegPerSecond => NowDegPerSecond - BaselineDegPerSecond;

    /// <summary>The 95 % interval of the difference in degrees per second.</summary>
    public (double Low, double High) Interval95 =>
        (BaselineDegPerSecond * (Math.Pow(10, Log10Difference - Reliable * Log10Sd) - 1),
         BaselineDegPerSecond * (Math.Pow(10, Log10Difference + Reliable * Log10Sd) - 1));

    /// <summary>Beyond the noise: faster (1), slower (-1), or not told apart from no change (0). A test at the edge of its range tells nothing.</summary>
    public int Verdict => AtEdge || Math.Abs(Index) < Reliable ? 0 : Math.Sign(Index);

    /// <summary>The change in plain words, claiming no more than the figures carry.</summary>
    public string Sentence()
    {
        var amount = Deg(Math.Abs(DegPerSecond));
        var way = DegPerSecond >= 0 ? "faster" : "slower";
        if (AtEdge)
        {
            return "A test reached the edge of the speeds it can measure, so this change cannot be told from noise.";
        }

        return Verdict switch
        {
            1 => $"Faster by {amount} than your baseline, more than chance would give.",
            -1 => $"Slower by {amount} than your baseline, more than chance would give.",
            _ => $"Within the noise so far: {amount} {way} than your baseline.",
        };
    }

    /// <summary>The figures behind the sentence: the difference's interval and the index.</summary>
    public string Figures()
    {
        var (low, high) = Interval95;
        var culture = CultureInfo.CurrentCulture;
        return $"Baseline {Deg(BaselineDegPerSecond)}, now {Deg(NowDegPerSecond)}; change {Signed(DegPerSecond)} (95%: {Signed(low)} to {Signed(high)}), "
            + $"reliable-change index {Index.ToString("+0.00;-0.00;0.00", culture)}";
    }

    private static double Sd(SpeedTestResult r) => Math.Max(SmallestSd, r.Log10Sd);

    private static string Deg(double value) => value.ToString("0.0", CultureInfo.CurrentCulture) + "\u00B0/s";

    private static string Signed(double value) => value.ToString("+0.0;-0.0;0.0", CultureInfo.CurrentCulture) + "\u00B0/s";
}
