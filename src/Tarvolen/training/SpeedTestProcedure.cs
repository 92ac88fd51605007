using System.Text.Json.Serialization;

namespace Tarvolen;

/// <summary>
/// The Speed test's adaptive procedure: the psi method (Kontsevich and Tyler, 1999) over log speed. It keeps a
/// posterior over a grid of psychometric functions and asks, before every trial, for the speed whose outcome is
/// expected to leave the least entropy in the posterior over threshold and slope.
/// </summary>
/// <remarks>
/// <para>
/// One trial is all-or-none: it succeeds when every target is found. With u = log10 of the speed the balls showed,
/// p(success) = γ + (1 − γ − λ)(1 − F(u)), F(u) = 1 / (1 + exp(−β (u − α))), so success falls as the balls get faster.
/// </para>
/// <para>
/// The threshold α is the speed at which F = 0.5: leaving aside lucky guesses and lapses, the player tracks every
/// target half of the time there, and more often at any slower speed. The slope β is per log10 unit of speed: at
/// β = 10 the player goes from tracking all targets three times in four to once in four as the speed rises by
/// 10^(2 ln 3 / 10), about 66 %.
/// </para>
/// <para>
/// The guess rate γ is chance in partial report: the player must pick exactly as many balls as there were targets, so
/// one who picks at random finds them all with probability 1 / C(balls, targets): 1/20 at 6 balls, 1/70 at 8, 1/252
/// at 10.
/// </para>
/// <para>
/// The lapse rate λ (a trial lost to a blink or a look away, whatever the speed) is not fixed but marginalised over
/// 0, 2.5 and 5 %, equally likely beforehand. A lapse rate fixed too low reads a lapsing player's misses at easy
/// speeds as a lower threshold; one fixed too high credits a player who never lapses with a higher one (on simulated
/// players lapsing 0 to 5 %, fixing it at 0 or at 5 % moved the median threshold by about −3 and +2 %). Letting the
/// data weigh the three costs no trials, since the lapse rate is summed out of the entropy that chooses the speeds.
/// </para>
/// <para>
/// Prior: uniform over the grid, that is log-uniform in threshold from 0.5 to 60 deg/s (81 points) and in slope from
/// 1 to 60 per log10 unit (16 points, from a function spanning a factor of over 100 between three hits in four and one
/// in four, to one spanning 9 %). Both reach far past the players the validation simulates, so the prior
/// bounds an estimate only near the grid's ends. Candidate speeds are 41 points log-spaced over the same 0.5 to
/// 60 deg/s.
/// </para>
/// <para>
/// Every trial's share of targets found is kept for the record but does not enter the posterior: a likelihood for
/// partial reports would need a model of how many targets a player loses at a speed, and the interval is only as
/// honest as the model it rests on; the all-or-none model is the one whose coverage the validation measures.
/// </para>
/// </remarks>
public sealed class SpeedTestProcedure
{
    /// <summary>The slowest threshold and candidate speed of the grid, in degrees per second.</summary>
    public const double SlowestDegPerSecond = 0.5;

    /// <summary>The fastest threshold and candidate speed of the grid, in degrees per second.</summary>
    public const double FastestDegPerSecond = 60;

    private const double CredibleMass = 0.95;

    private static readonly Lazy<Grid> DefaultGrid = new(() => new Grid(
        Evenly(Math.Log10(SlowestDegPerSecond), Math.Log10(FastestDegPerSecond), 81),
        [.. Evenly(0, Math.Log10(60), 16).Select(e => Math.Pow(10, e))],
        [0, 0.025, 0.05],
        [1.0 / 3, 1.0 / 3, 1.0 / 3],
        [.. Evenly(Math.Log10(SlowestDegPerSecond), Math.Log10(FastestDegPerSecond), 41).Select(e => Math.Pow(10, e))]));

    private readonly Grid grid;
    // The posterior over (threshold, slope, lapse), threshold outermost, lapse innermost; it sums to one.
    private readonly double[] posterior;
    private readonly List<double> sharesFound = [];
    private double? next;
    private SpeedTestSummary? summary;

    /// <summary>A test of <paramref name="trials"/> trials with <paramref name="targets"/> of <paramref name="balls"/> balls to track.</summary>
    public SpeedTestProcedure(int balls, int targets, int trials)
        : this(balls, targets, trials, DefaultGrid.Value)
    {
    }

    /// <summary>
    /// A test over explicit grids: thresholds in log10 deg/s, slopes per log10 unit, lapse rates with their prior
    /// weights, and the candidate speeds in deg/s. The prior is uniform over thresholds and slopes.
    /// </summary>
    internal SpeedTestProcedure(int balls, int targets, int trials, double[] log10Thresholds, double[] slopes,
        double[] lapses, double[] lapseWeights, double[] candidateDegPerSecond)
        : this(balls, targets, trials, new Grid(log10Thresholds, slopes, lapses, lapseWeights, candidateDegPerSecond))
    {
    }

    private SpeedTestProcedure(int balls, int targets, int trials, Grid grid)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(balls, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(targets, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(targets, balls);
        ArgumentOutOfRangeException.ThrowIfLessThan(trials, 1);
        Balls = balls;
        Targets = targets;
        Trials = trials;
        GuessRate = ChanceOfAllTargets(balls, targets);
        this.grid = grid;
        posterior = new double[grid.Thresholds.Length * grid.Slopes.Length * grid.Lapses.Length];
        var lapseTotal = grid.LapseWeights.Sum();
        var cell = 1.0 / (grid.Thresholds.Length * grid.Slopes.Length);
        for (var i = 0; i < posterior.Length; i++)
        {
            posterior[i] = cell * grid.LapseWeights[i % grid.Lapses.Length] / lapseTotal;
        }
    }

    /// <summary>Balls in every trial.</summary>
    public int Balls { get; }

    /// <summary>Targets among them.</summary>
    public int Targets { get; }

    /// <summary>Trials in the test.</summary>
    public int Trials { get; }

    /// <summary>The chance of finding every target by picking at random: 1 / C(balls, targets).</summary>
    public double GuessRate { get; }

    /// <summary>The lapse rate the posterior now expects (its mean over the lapse rates weighed).</summary>
    public double LapseRate
    {
        get
        {
            var mean = 0.0;
            for (var i = 0; i < posterior.Length; i++)
            {
                mean += posterior[i] * grid.Lapses[i % grid.Lapses.Length];
            }

            return mean;
        }
    }

    /// <summary>Trials recorded so far.</summary>
    public int TrialsDone => sharesFound.Count;

    /// <summary>Whether every trial of the test has been recorded.</summary>
    public bool IsDone => TrialsDone >= Trials;

    /// <summary>The share of targets found in each trial recorded, in order; for the record, not for the posterior.</summary>
    public IReadOnlyList<double> SharesFound => sharesFound;

    /// <summary>The slowest speed the procedure may ask for, in degrees per second.</summary>
    public double SlowestCandidate => grid.Candidates[0];

    /// <summary>The fastest speed the procedure may ask for, in degrees per second.</summary>
    public double FastestCandidate => grid.Candidates[^1];

    /// <summary>The posterior's summary now: threshold, its 95 % credible interval and the slope.</summary>
    public SpeedTestSummary Summary => summary ??= Summarise();

    /// <summary>
    /// The speed, in degrees per second, to ask for in the next trial: the candidate whose outcome leaves the least
    /// expected entropy in the posterior over threshold and slope. Asking changes nothing; it may be asked again.
    /// </summary>
    public double NextDegPerSecond() => next ??= grid.Candidates[BestCandidate()];

    /// <summary>
    /// Updates the posterior with one trial at the speed the balls really showed and how many targets the player
    /// found, and returns the summary after it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The test has had all its trials.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The speed is not a positive number, or the count is outside 0 to Targets.</exception>
    public SpeedTestSummary Record(double degPerSecondShown, int targetsFound)
    {
        if (IsDone)
        {
            throw new InvalidOperationException($"The Speed test has had all its {Trials} trials.");
        }

        if (!double.IsFinite(degPerSecondShown) || !(degPerSecondShown > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(degPerSecondShown), degPerSecondShown, "A speed shown must be a positive number of degrees per second.");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(targetsFound);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(targetsFound, Targets);

        var success = targetsFound == Targets;
        var u = Math.Log10(degPerSecondShown);
        var lapses = grid.Lapses;
        var total = 0.0;
        var i = 0;
        foreach (var threshold in grid.Thresholds)
        {
            foreach (var slope in grid.Slopes)
            {
                var z = slope * (u - threshold);
                var fall = Logistic(z);
                var stay = Logistic(-z);
                foreach (var lapse in lapses)
                {
                    // Written apart so neither side loses its small values to a subtraction from one.
                    var p = success ? GuessRate + (1 - GuessRate - lapse) * stay : lapse + (1 - GuessRate - lapse) * fall;
                    posterior[i] *= p;
                    total += posterior[i];
                    i++;
                }
            }
        }

        for (i = 0; i < posterior.Length; i++)
        {
            posterior[i] /= total;
        }

        sharesFound.Add((double)targetsFound / Targets);
        next = null;
        summary = null;
        return Summary;
    }

    /// <summary>The chance of finding all <paramref name="targets"/> by picking that many of <paramref name="balls"/> at random.</summary>
    public static double ChanceOfAllTargets(int balls, int targets)
    {
        // C(n, k) built up as a product of ratios, exact for the counts a round can have.
        var ways = 1.0;
        for (var j = 1; j <= targets; j++)
        {
            ways = ways * (balls - targets + j) / j;
        }

        return 1 / ways;
    }

    /// <summary>The posterior weight of one (threshold, slope) point of the grid, the lapse rates summed out.</summary>
    internal double PosteriorAt(int thresholdIndex, int slopeIndex)
    {
        var lapses = grid.Lapses.Length;
        var start = (thresholdIndex * grid.Slopes.Length + slopeIndex) * lapses;
        var sum = 0.0;
        for (var l = 0; l < lapses; l++)
        {
            sum += posterior[start + l];
        }

        return sum;
    }

    private int BestCandidate()
    {
        // Per (threshold, slope) point, the lapse rates summed out: the weight, and the weights times the chances of
        // success and failure apart from the slope's own part, so a candidate costs two logarithms per point.
        var points = grid.Thresholds.Length * grid.Slopes.Length;
        var lapses = grid.Lapses;
        var weight = new double[points];
        var unlapsed = new double[points];
        var lapsed = new double[points];
        var live = new int[points];
        var liveCount = 0;
        for (var k = 0; k < points; k++)
        {
            double w = 0, b = 0, c = 0;
            for (var l = 0; l < lapses.Length; l++)
            {
                var q = posterior[k * lapses.Length + l];
                w += q;
                b += q * (1 - GuessRate - lapses[l]);
                c += q * lapses[l];
            }

            (weight[k], unlapsed[k], lapsed[k]) = (w, b, c);
            // Points with no weight left add nothing to any entropy.
            if (w > 1e-14)
            {
                live[liveCount++] = k;
            }
        }

        var best = 0;
        var bestEntropy = double.PositiveInfinity;
        for (var candidate = 0; candidate < grid.Candidates.Length; candidate++)
        {
            var falls = grid.Falls[candidate];
            double success = 0, failure = 0, successLog = 0, failureLog = 0;
            for (var j = 0; j < liveCount; j++)
            {
                var k = live[j];
                var s = GuessRate * weight[k] + unlapsed[k] * (1 - falls[k]);
                var f = lapsed[k] + unlapsed[k] * falls[k];
                success += s;
                failure += f;
                successLog += s > 0 ? s * Math.Log(s) : 0;
                failureLog += f > 0 ? f * Math.Log(f) : 0;
            }

            // Σ over outcomes of P(outcome) · H(posterior | outcome), with the posterior's normalisation folded in.
            var entropy = -successLog - failureLog
                + (success > 0 ? success * Math.Log(success) : 0)
                + (failure > 0 ? failure * Math.Log(failure) : 0);
            if (entropy < bestEntropy - 1e-12)
            {
                (best, bestEntropy) = (candidate, entropy);
            }
        }

        return best;
    }

    private SpeedTestSummary Summarise()
    {
        var thresholds = grid.Thresholds;
        var slopes = grid.Slopes;
        var byThreshold = new double[thresholds.Length];
        var bySlope = new double[slopes.Length];
        for (var a = 0; a < thresholds.Length; a++)
        {
            for (var b = 0; b < slopes.Length; b++)
            {
                var w = PosteriorAt(a, b);
                byThreshold[a] += w;
                bySlope[b] += w;
            }
        }

        double mean = 0, square = 0;
        for (var a = 0; a < thresholds.Length; a++)
        {
            mean += byThreshold[a] * thresholds[a];
            square += byThreshold[a] * thresholds[a] * thresholds[a];
        }

        var logSlopes = slopes.Select(Math.Log10).ToArray();
        var tail = (1 - CredibleMass) / 2;
        return new SpeedTestSummary(
            Math.Pow(10, Quantile(thresholds, byThreshold, 0.5)),
            Math.Pow(10, Quantile(thresholds, byThreshold, tail)),
            Math.Pow(10, Quantile(thresholds, byThreshold, 1 - tail)),
            Math.Pow(10, Quantile(logSlopes, bySlope, 0.5)),
            Math.Sqrt(Math.Max(0, square - mean * mean)),
            TrialsDone);
    }

    /// <summary>
    /// The <paramref name="q"/> quantile of weights on grid points, each point's weight spread evenly over its cell
    /// (from halfway to the point before to halfway to the point after), so quantiles move smoothly between points.
    /// </summary>
    private static double Quantile(double[] points, double[] weights, double q)
    {
        if (points.Length == 1)
        {
            return points[0];
        }

        var total = weights.Sum();
        var target = q * total;
        var cumulative = 0.0;
        for (var i = 0; i < points.Length; i++)
        {
            var low = i == 0 ? points[0] - (points[1] - points[0]) / 2 : (points[i - 1] + points[i]) / 2;
            var high = i == points.Length - 1 ? points[i] + (points[i] - points[i - 1]) / 2 : (points[i] + points[i + 1]) / 2;
            if (cumulative + weights[i] >= target && weights[i] > 0)
            {
                return low + (high - low) * (target - cumulative) / weights[i];
            }

            cumulative += weights[i];
        }

        return points[^1] + (points[^1] - points[^2]) / 2;
    }

    private static double Logistic(double z) => 1 / (1 + Math.Exp(-z));

    private static double[] Evenly(double low, double high, int count) =>
        [.. Enumerable.Range(0, count).Select(i => low + (high - low) * i / (count - 1))];

    /// <summary>The grids a test works over, and the candidates' F values at every (threshold, slope) point.</summary>
    private sealed class Grid
    {
        public Grid(double[] log10Thresholds, double[] slopes, double[] lapses, double[] lapseWeights, double[] candidateDegPerSecond)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(log10Thresholds.Length, 2);
            ArgumentOutOfRangeException.ThrowIfZero(slopes.Length);
            ArgumentOutOfRangeException.ThrowIfZero(lapses.Length);
            ArgumentOutOfRangeException.ThrowIfZero(candidateDegPerSecond.Length);
            if (lapseWeights.Length != lapses.Length)
            {
                throw new ArgumentException("Every lapse rate needs its prior weight.", nameof(lapseWeights));
            }

            Thresholds = log10Thresholds;
            Slopes = slopes;
            Lapses = lapses;
            LapseWeights = lapseWeights;
            Candidates = [.. candidateDegPerSecond.Order()];
            Falls = new double[Candidates.Length][];
            for (var c = 0; c < Candidates.Length; c++)
            {
                var u = Math.Log10(Candidates[c]);
                var falls = Falls[c] = new double[Thresholds.Length * Slopes.Length];
                for (var a = 0; a < Thresholds.Length; a++)
                {
                    for (var b = 0; b < Slopes.Length; b++)
                    {
                        falls[a * Slopes.Length + b] = Logistic(Slopes[b] * (u - Thresholds[a]));
                    }
                }
            }
        }

        public double[] Thresholds { get; }

        public double[] Slopes { get; }

        public double[] Lapses { get; }

        public double[] LapseWeights { get; }

        public double[] Candidates { get; }

        public double[][] Falls { get; }
    }
}

/// <summary>
/// The Speed test's posterior after some trials: its threshold (the posterior median of α) in degrees per second,
/// the equal-tailed 95 % credible interval of α, the posterior median slope per log10 unit of speed, the posterior
/// standard deviation of α in log10 units, and the trials it rests on. Worked in log speed, so no bound is below zero.
/// </summary>
public sealed record SpeedTestSummary(
    [property: JsonPropertyName("deg_s")] double DegPerSecond,
    [property: JsonPropertyName("low_deg_s")] double LowDegPerSecond,
    [property: JsonPropertyName("high_deg_s")] double HighDegPerSecond,
    [property: JsonPropertyName("slope")] double Slope,
    [property: JsonPropertyName("log10_sd")] double Log10Sd,
    [property: JsonPropertyName("trials")] int Trials);
