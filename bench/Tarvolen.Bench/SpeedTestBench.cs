using System.Diagnostics;
using System.Globalization;

namespace Tarvolen.Bench;

/// <summary>
/// The Speed test's procedure and the Core figure, validated on simulated observers. Each observer has a known
/// psychometric function of the speed its balls showed, p(x) = γ + (1 − γ − λ)(1 − F), F logistic in log10 speed with
/// threshold α and slope β, γ the ball count's chance of guessing every target and λ its own lapse rate. Every trial
/// asks for a speed and shows one that differs from it by the game's per-round spread; the shown speed is what the
/// procedure is told, as in the game. Seeded and in parallel, one generator per observer, so a run is repeated exactly
/// on any number of cores.
/// </summary>
public static partial class SpeedTestBench
{
    private static readonly int[] TrialCounts = [20, 30, 40, 60];

    // The live game's rounds show speeds about 16 % off the speed asked for, from one round to the next.
    private const double SpeedSpread = 0.16;

    private const double LowestThreshold = 3;
    private const double HighestThreshold = 20;
    private const double ShallowestSlope = 3;
    private const double SteepestSlope = 20;
    private const double MostLapses = 0.05;

    // The staircase's start, its steps in log10 units (the first until its second reversal), and how many of its
    // first reversals its threshold leaves out.
    private const double StaircaseStart = 8;
    private const double StaircaseFirstStep = 0.1;
    private const double StaircaseStep = 0.05;
    private const int StaircaseReversalsLeftOut = 2;

    // The Core sessions: a level table of one ball count whose speeds rise 10 % a level, 20 rounds, and the sessions
    // the player played before, from the first level, to find the level the measured session starts at.
    private const int CoreBalls = 8;
    private const int CoreTargets = 4;
    private const int CoreRounds = 20;
    private const int CoreLevels = 30;
    private const double CoreFirstSpeed = 2;
    private const double CoreLevelStep = 1.1;
    private const int CoreSessionsBefore = 3;

    public static int Run(string[] args)
    {
        var observers = ArgAfter(args, "--observers", 4000);
        var seed = ArgAfter(args, "--seed", 25);
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"Speed test validation: {observers} simulated observers a row, seed {seed}, {Environment.ProcessorCount} cores");
        Console.WriteLine($"Observers: α log-uniform {LowestThreshold}–{HighestThreshold} deg/s, β log-uniform {ShallowestSlope}–{SteepestSlope} per log10 unit, " +
            $"λ uniform 0–{MostLapses:P0}, γ = 1/C(balls, targets); shown speed = asked × e^N(0, {SpeedSpread})");
        Console.WriteLine();

        var runs = new ObserverRun[observers];
        Parallel.For(0, observers, i => runs[i] = RunObserver(seed, i, balls: 8, targets: 4));

        PrintPsi(runs);
        PrintRetest(runs);
        PrintStaircase(runs);
        PrintBySlope(runs);
        PrintBallCounts(seed, observers);
        PrintWeibull(seed, observers);
        PrintCore(seed, observers);
        PrintReliableChange(seed, observers);
        Console.WriteLine($"Ran in {clock.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }

    /// <summary>
    /// A simulated player. Its F is the model's logistic, or with <paramref name="Weibull"/> a Weibull in speed (a
    /// Gumbel in log speed, skewed where the logistic is not) with the same 50 % point and the same steepness there.
    /// </summary>
    private sealed record Observer(double Log10Threshold, double Slope, double Lapse, double Guess, bool Weibull = false)
    {
        public double Success(double degPerSecond)
        {
            var d = Math.Log10(degPerSecond) - Log10Threshold;
            var fall = Weibull
                ? 1 - Math.Exp(-Math.Log(2) * Math.Pow(10, Slope / (2 * Math.Log(2) * Math.Log(10)) * d))
                : 1 / (1 + Math.Exp(-Slope * d));
            return Guess + (1 - Guess - Lapse) * (1 - fall);
        }

        /// <summary>The log10 speed at which the player gets every target with probability <paramref name="p"/>, guesses and lapses included.</summary>
        public double Log10SpeedAt(double p)
        {
            var fall = 1 - (p - Guess) / (1 - Guess - Lapse);
            return Log10Threshold + Math.Log(fall / (1 - fall)) / Slope;
        }
    }

    /// <summary>One test's estimate in log10 deg/s and its interval; NaN where it gave none.</summary>
    private readonly record struct Reading(double Log10, double Log10Low, double Log10High)
    {
        public static readonly Reading None = new(double.NaN, double.NaN, double.NaN);

        public static Reading Of(SpeedTestSummary s) =>
            new(Math.Log10(s.DegPerSecond), Math.Log10(s.LowDegPerSecond), Math.Log10(s.HighDegPerSecond));
    }

    /// <summary>Per trial count: the psi tests, the staircase's reversal means, and the same posterior fed the staircase's trials.</summary>
    private sealed record ObserverRun(Observer Observer, Reading[][] Psi, Reading[][] Staircase, Reading[][] StaircasePosterior);

    private static ObserverRun RunObserver(int seed, int index, int balls, int targets)
    {
        var random = new Random(Seed(seed, index, 0));
        var observer = Draw(random, SpeedTestProcedure.ChanceOfAllTargets(balls, targets));
        var psi = new Reading[2][];
        var staircase = new Reading[2][];
        var staircasePosterior = new Reading[2][];
        for (var test = 0; test < 2; test++)
        {
            // Test and retest: the same observer, its trials drawn afresh.
            psi[test] = PsiTest(observer, new Random(Seed(seed, index, 1 + test)), balls, targets);
            (staircase[test], staircasePosterior[test]) = StaircaseTest(observer, new Random(Seed(seed, index, 3 + test)), balls, targets);
        }

        return new ObserverRun(observer, psi, staircase, staircasePosterior);
    }

    private static Observer Draw(Random random, double guess) => new(
        Math.Log10(LowestThreshold) + random.NextDouble() * Math.Log10(HighestThreshold / LowestThreshold),
        ShallowestSlope * Math.Pow(SteepestSlope / ShallowestSlope, random.NextDouble()),
        MostLapses * random.NextDouble(),
        guess);

    // One test of the longest length; its first T trials are exactly a T-trial test, since the procedure never looks
    // at how many trials are still to come.
    private static Reading[] PsiTest(Observer observer, Random random, int balls, int targets)
    {
        var procedure = new SpeedTestProcedure(balls, targets, TrialCounts[^1]);
        var readings = new Reading[TrialCounts.Length];
        while (!procedure.IsDone)
        {
            var shown = Shown(procedure.NextDegPerSecond(), random);
            var summary = procedure.Record(shown, Found(observer, shown, targets, random));
            var at = Array.IndexOf(TrialCounts, summary.Trials);
            if (at >= 0)
            {
                readings[at] = Reading.Of(summary);
            }
        }

        return readings;
    }

    /// <summary>
    /// A 1-up-2-down staircase on the asked log speed: two perfect trials in a row make it faster, one miss slower, so
    /// it settles where p = 1/√2. Its threshold is the mean asked log speed at its reversals after the first few.
    /// Alongside, the Speed test's posterior is fed the same trials, for an estimate of α with an interval.
    /// </summary>
    private static (Reading[] Reversals, Reading[] Posterior) StaircaseTest(Observer observer, Random random, int balls, int targets)
    {
        var posterior = new SpeedTestProcedure(balls, targets, TrialCounts[^1]);
        var reversals = new List<double>();
        var reversalReadings = new Reading[TrialCounts.Length];
        var posteriorReadings = new Reading[TrialCounts.Length];
        var level = Math.Log10(StaircaseStart);
        var inARow = 0;
        var lastDirection = 0;
        for (var trial = 1; trial <= TrialCounts[^1]; trial++)
        {
            var shown = Shown(Math.Pow(10, level), random);
            var found = Found(observer, shown, targets, random);
            var summary = posterior.Record(shown, found);
            var direction = 0;
            if (found == targets)
            {
                if (++inARow == 2)
                {
                    direction = 1;
                    inARow = 0;
                }
            }
            else
            {
                direction = -1;
                inARow = 0;
            }

            if (direction != 0)
            {
                if (lastDirection != 0 && direction != lastDirection)
                {
                    reversals.Add(level);
                }

                lastDirection = direction;
                level += direction * (reversals.Count < 2 ? StaircaseFirstStep : StaircaseStep);
                level = Math.Clamp(level, Math.Log10(SpeedTestProcedure.SlowestDegPerSecond), Math.Log10(SpeedTestProcedure.FastestDegPerSecond));
            }

            var at = Array.IndexOf(TrialCounts, trial);
            if (at >= 0)
            {
                var counted = reversals.Count - StaircaseReversalsLeftOut;
                reversalReadings[at] = counted > 0
                    ? new Reading(reversals.Skip(StaircaseReversalsLeftOut).Average(), double.NaN, double.NaN)
                    : Reading.None;
                posteriorReadings[at] = Reading.Of(summary);
            }
        }

        return (reversalReadings, posteriorReadings);
    }

    private static double Shown(double asked, Random random) => asked * Math.Exp(SpeedSpread * Normal(random));

    // Every target on a success; on a miss one or two lost, which only the share found in the record sees.
    private static int Found(Observer observer, double shown, int targets, Random random) =>
        random.NextDouble() < observer.Success(shown) ? targets : Math.Max(0, targets - (random.NextDouble() < 0.7 ? 1 : 2));

    private static void PrintPsi(ObserverRun[] runs)
    {
        Console.WriteLine("Speed test (psi), 8 balls, 4 targets: the first test of each observer against its α");
        Console.WriteLine();
        PrintAccuracyHeader(withInterval: true);
        for (var t = 0; t < TrialCounts.Length; t++)
        {
            PrintAccuracy($"{TrialCounts[t]}", Errors(runs, r => r.Psi[0][t], r => r.Observer.Log10Threshold), withInterval: true);
        }

        Console.WriteLine();
    }

    private static void PrintRetest(ObserverRun[] runs)
    {
        Console.WriteLine("Test-retest: two tests of each observer, trials drawn afresh; ICC(2,1) (two-way random, absolute agreement) and Pearson r on log10 threshold");
        Console.WriteLine();
        Console.WriteLine("| trials | psi ICC(2,1) | psi r | staircase ICC(2,1) | staircase r | staircase trials through the posterior ICC(2,1) |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|");
        for (var t = 0; t < TrialCounts.Length; t++)
        {
            var (psiIcc, psiR) = Agreement(runs, r => r.Psi[0][t].Log10, r => r.Psi[1][t].Log10);
            var (stairIcc, stairR) = Agreement(runs, r => r.Staircase[0][t].Log10, r => r.Staircase[1][t].Log10);
            var (postIcc, _) = Agreement(runs, r => r.StaircasePosterior[0][t].Log10, r => r.StaircasePosterior[1][t].Log10);
            Console.WriteLine($"| {TrialCounts[t]} | {psiIcc:0.000} | {psiR:0.000} | {stairIcc:0.000} | {stairR:0.000} | {postIcc:0.000} |");
        }

        Console.WriteLine();
    }

    private static void PrintStaircase(ObserverRun[] runs)
    {
        Console.WriteLine($"1-up-2-down staircase on the same observers (start {StaircaseStart} deg/s, steps {StaircaseFirstStep} then {StaircaseStep} log10):");
        Console.WriteLine($"its mean of reversals after the first {StaircaseReversalsLeftOut}, against the observer's own p = 0.707 point (the staircase's target; no interval)");
        Console.WriteLine();
        PrintAccuracyHeader(withInterval: false);
        for (var t = 0; t < TrialCounts.Length; t++)
        {
            PrintAccuracy($"{TrialCounts[t]}", Errors(runs, r => r.Staircase[0][t], r => r.Observer.Log10SpeedAt(Math.Sqrt(0.5))), withInterval: false);
        }

        Console.WriteLine();
        Console.WriteLine("The staircase's trials through the Speed test's posterior, against α");
        Console.WriteLine();
        PrintAccuracyHeader(withInterval: true);
        for (var t = 0; t < TrialCounts.Length; t++)
        {
            PrintAccuracy($"{TrialCounts[t]}", Errors(runs, r => r.StaircasePosterior[0][t], r => r.Observer.Log10Threshold), withInterval: true);
        }

        Console.WriteLine();
    }

    private static void PrintBySlope(ObserverRun[] runs)
    {
        var middle = Math.Sqrt(ShallowestSlope * SteepestSlope);
        Console.WriteLine($"Speed test at 40 trials by the observer's slope and lapse rate (halves split at β = {middle:0.0} and λ = {MostLapses / 2:P1})");
        Console.WriteLine();
        PrintAccuracyHeader(withInterval: true, first: "observers");
        var at = Array.IndexOf(TrialCounts, 40);
        (string Name, Func<Observer, bool> Where)[] groups =
        [
            ("shallow", o => o.Slope < middle),
            ("steep", o => o.Slope >= middle),
            ("few lapses", o => o.Lapse < MostLapses / 2),
            ("more lapses", o => o.Lapse >= MostLapses / 2),
        ];
        foreach (var (name, where) in groups)
        {
            var chosen = runs.Where(r => where(r.Observer)).ToArray();
            PrintAccuracy(name, Errors(chosen, r => r.Psi[0][at], r => r.Observer.Log10Threshold), withInterval: true);
        }

        Console.WriteLine();
    }

    private static void PrintBallCounts(int seed, int observers)
    {
        Console.WriteLine("Speed test at 40 trials by ball count (half of them targets), observers of their own");
        Console.WriteLine();
        PrintAccuracyHeader(withInterval: true, first: "balls");
        var at = Array.IndexOf(TrialCounts, 40);
        foreach (var balls in SpeedTestSettings.BallChoices)
        {
            var readings = new (Observer, Reading)[observers];
            Parallel.For(0, observers, i =>
            {
                var random = new Random(Seed(seed + balls, i, 0));
                var observer = Draw(random, SpeedTestProcedure.ChanceOfAllTargets(balls, balls / 2));
                readings[i] = (observer, PsiTest(observer, new Random(Seed(seed + balls, i, 1)), balls, balls / 2)[at]);
            });
            PrintAccuracy($"{balls} (γ = 1/{1 / SpeedTestProcedure.ChanceOfAllTargets(balls, balls / 2):0})",
                Errors(readings, r => r.Item2, r => r.Item1.Log10Threshold), withInterval: true);
        }

        Console.WriteLine();
    }

    private static void PrintWeibull(int seed, int observers)
    {
        Console.WriteLine("Speed test, 8 balls, against players whose F is a Weibull in speed, not the model's logistic (the same 50 % point and steepness there)");
        Console.WriteLine();
        PrintAccuracyHeader(withInterval: true);
        var readings = new (Observer, Reading[])[observers];
        Parallel.For(0, observers, i =>
        {
            var random = new Random(Seed(seed, i, 20));
            var observer = Draw(random, SpeedTestProcedure.ChanceOfAllTargets(8, 4)) with { Weibull = true };
            readings[i] = (observer, PsiTest(observer, new Random(Seed(seed, i, 21)), 8, 4));
        });
        for (var t = 0; t < TrialCounts.Length; t++)
        {
            PrintAccuracy($"{TrialCounts[t]}", Errors(readings, r => r.Item2[t], r => r.Item1.Log10Threshold), withInterval: true);
        }

        Console.WriteLine();
    }

    private static void PrintCore(int seed, int observers)
    {
        var sessions = new (Observer Observer, SpeedThreshold.Outcome Outcome, double PerfectShare)[observers];
        Parallel.For(0, observers, i =>
        {
            var random = new Random(Seed(seed, i, 10));
            var observer = Draw(random, SpeedTestProcedure.ChanceOfAllTargets(CoreBalls, CoreTargets));
            var level = 0;
            for (var before = 0; before < CoreSessionsBefore; before++)
            {
                (level, _) = CoreSession(observer, level, random);
            }

            var (_, trials) = CoreSession(observer, level, random);
            sessions[i] = (observer, SpeedThreshold.Fit(trials), trials.Count(t => t.Perfect) / (double)trials.Count);
        });

        Console.WriteLine($"The Core figure: SpeedThreshold.Fit on {CoreRounds}-round Core sessions ({CoreBalls} balls, a table of {CoreLevels} levels from {CoreFirstSpeed} deg/s, " +
            $"{CoreLevelStep - 1:P0} faster a level, up after a perfect round, down after three misses in a row; the session starts where the player's {CoreSessionsBefore} sessions before it, from the first level, left it)");
        Console.WriteLine("Against the observer's own 50 % point of p(x), guesses and lapses included: the quantity Core's fit estimates, not α");
        Console.WriteLine();
        Console.WriteLine("| sessions | no estimate | median bias | RMSE (log10) | RMSE (%) | 95 % coverage | low end ≤ 0 | rounds perfect |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|");
        var fitted = sessions.Where(s => s.Outcome.Estimate is not null).ToArray();
        var errors = fitted.Select(s => Math.Log10(s.Outcome.Estimate!.DegPerSecond) - s.Observer.Log10SpeedAt(0.5)).ToArray();
        var covered = fitted.Count(s =>
        {
            var truth = Math.Pow(10, s.Observer.Log10SpeedAt(0.5));
            return s.Outcome.Estimate!.LowDegPerSecond <= truth && truth <= s.Outcome.Estimate.HighDegPerSecond;
        });
        var rmse = Math.Sqrt(errors.Average(e => e * e));
        Console.WriteLine($"| {observers} | {1 - fitted.Length / (double)observers:P1} | {Percent(Median(errors))} | {rmse:0.000} | {Percent(rmse)} | " +
            $"{covered / (double)fitted.Length:0.000} | {fitted.Count(s => s.Outcome.Estimate!.LowDegPerSecond <= 0) / (double)fitted.Length:P1} | {sessions.Average(s => s.PerfectShare):P0} |");
        Console.WriteLine();
        var reasons = sessions.Where(s => s.Outcome.Estimate is null)
            .GroupBy(s => Reason(s.Outcome.WhyNot!))
            .OrderByDescending(g => g.Count())
            .Select(g => $"{g.Key} {g.Count()}");
        Console.WriteLine($"No estimate: {string.Join(", ", reasons)}");
        Console.WriteLine();
    }

    private static (int Level, List<SpeedThreshold.Trial> Trials) CoreSession(Observer observer, int level, Random random)
    {
        var trials = new List<SpeedThreshold.Trial>(CoreRounds);
        var missesInARow = 0;
        for (var round = 0; round < CoreRounds; round++)
        {
            var shown = Shown(CoreFirstSpeed * Math.Pow(CoreLevelStep, level), random);
            var perfect = random.NextDouble() < observer.Success(shown);
            trials.Add(new SpeedThreshold.Trial(CoreBalls, shown, perfect));
            if (perfect)
            {
                level = Math.Min(level + 1, CoreLevels - 1);
                missesInARow = 0;
            }
            else if (++missesInARow == 3)
            {
                level = Math.Max(level - 1, 0);
                missesInARow = 0;
            }
        }

        return (level, trials);
    }

    // The reason without its figures, so like reasons count together.
    private static string Reason(string whyNot)
    {
        var cut = whyNot.IndexOf('(');
        return '"' + (cut > 0 ? whyNot[..cut].TrimEnd() : whyNot) + '"';
    }

    private readonly record struct Accuracy(double[] Log10Errors, int Covered, int WithInterval, int None, double[] Log10Widths);

    private static Accuracy Errors<T>(IReadOnlyList<T> runs, Func<T, Reading> reading, Func<T, double> truth)
    {
        var errors = new List<double>();
        var widths = new List<double>();
        int covered = 0, withInterval = 0, none = 0;
        foreach (var run in runs)
        {
            var r = reading(run);
            if (double.IsNaN(r.Log10))
            {
                none++;
                continue;
            }

            var t = truth(run);
            errors.Add(r.Log10 - t);
            if (!double.IsNaN(r.Log10Low))
            {
                withInterval++;
                covered += r.Log10Low <= t && t <= r.Log10High ? 1 : 0;
                widths.Add(r.Log10High - r.Log10Low);
            }
        }

        return new Accuracy([.. errors], covered, withInterval, none, [.. widths]);
    }

    private static void PrintAccuracyHeader(bool withInterval, string first = "trials")
    {
        Console.WriteLine(withInterval
            ? $"| {first} | n | median bias | RMSE (log10) | RMSE (%) | 95 % coverage | median interval (high/low) |"
            : $"| {first} | n | median bias | RMSE (log10) | RMSE (%) | no estimate |");
        Console.WriteLine(withInterval ? "|---|---:|---:|---:|---:|---:|---:|" : "|---|---:|---:|---:|---:|---:|");
    }

    private static void PrintAccuracy(string row, Accuracy e, bool withInterval)
    {
        var rmse = Math.Sqrt(e.Log10Errors.Average(x => x * x));
        var start = $"| {row} | {e.Log10Errors.Length} | {Percent(Median(e.Log10Errors))} | {rmse:0.000} | {Percent(rmse)} |";
        Console.WriteLine(withInterval
            ? $"{start} {e.Covered / (double)e.WithInterval:0.000} | ×{Math.Pow(10, Median(e.Log10Widths)):0.00} |"
            : $"{start} {e.None} |");
    }

    /// <summary>
    /// ICC(2,1) (Shrout and Fleiss: two-way random effects, absolute agreement, one measurement) and Pearson's r of
    /// two readings per observer, over the observers where both gave one.
    /// </summary>
    private static (double Icc, double R) Agreement(ObserverRun[] runs, Func<ObserverRun, double> first, Func<ObserverRun, double> second)
    {
        var pairs = runs.Select(r => (A: first(r), B: second(r))).Where(p => !double.IsNaN(p.A) && !double.IsNaN(p.B)).ToArray();
        var n = pairs.Length;
        const int k = 2;
        var grand = pairs.Average(p => (p.A + p.B) / 2);
        var meanA = pairs.Average(p => p.A);
        var meanB = pairs.Average(p => p.B);
        var rows = k * pairs.Sum(p => Math.Pow((p.A + p.B) / 2 - grand, 2));
        var columns = n * (Math.Pow(meanA - grand, 2) + Math.Pow(meanB - grand, 2));
        var total = pairs.Sum(p => Math.Pow(p.A - grand, 2) + Math.Pow(p.B - grand, 2));
        var msRows = rows / (n - 1);
        var msColumns = columns / (k - 1);
        var msError = (total - rows - columns) / ((n - 1) * (k - 1));
        var icc = (msRows - msError) / (msRows + (k - 1) * msError + k * (msColumns - msError) / n);
        var covariance = pairs.Sum(p => (p.A - meanA) * (p.B - meanB));
        var r = covariance / Math.Sqrt(pairs.Sum(p => Math.Pow(p.A - meanA, 2)) * pairs.Sum(p => Math.Pow(p.B - meanB, 2)));
        return (icc, r);
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        var middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    // A log10 error as the percentage it multiplies the speed by.
    private static string Percent(double log10Error) =>
        (100 * (Math.Pow(10, log10Error) - 1)).ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture) + " %";

    private static double Normal(Random random) =>
        Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());

    // Not HashCode.Combine: its values differ from one process to the next.
    private static int Seed(int seed, int observer, int stream) => unchecked((seed * 1_000_003 + observer) * 16 + stream);

    private static int ArgAfter(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : fallback;
    }
}
