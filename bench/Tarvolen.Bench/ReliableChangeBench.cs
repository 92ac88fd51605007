namespace Tarvolen.Bench;

/// <summary>
/// The programme's change against the baseline on simulated observers: a baseline of two 40-trial tests, then a
/// later test after the observer's threshold moved by a known factor (none, for the false alarms). Counted: how often
/// the board would say "more than chance would give", and how often the change's 95 % interval holds the true change.
/// </summary>
public static partial class SpeedTestBench
{
    private static readonly double[] TrueChanges = [1.0, 1.1, 1.25, 1.5, 2.0];

    private const int ProgrammeTrials = 40;

    private static void PrintReliableChange(int seed, int observers)
    {
        Console.WriteLine($"The programme's change: a baseline of two {ProgrammeTrials}-trial tests and a later one, the observer's threshold multiplied by the factor between;");
        Console.WriteLine("\"beyond the noise\" is |reliable-change index| ≥ 1.96 (0 % would be ideal at ×1.00), \"held\" the 95 % interval of the change holding the true one");
        Console.WriteLine();
        Console.WriteLine("| true change | said faster | said slower | within the noise | at the edge | interval held |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|");
        for (var c = 0; c < TrueChanges.Length; c++)
        {
            var factor = TrueChanges[c];
            var outcomes = new (int Verdict, bool Edge, bool Held)[observers];
            Parallel.For(0, observers, i =>
            {
                var random = new Random(Seed(seed, i, 40 + c));
                var observer = Draw(random, SpeedTestProcedure.ChanceOfAllTargets(8, 4));
                var later = observer with { Log10Threshold = observer.Log10Threshold + Math.Log10(factor) };
                var first = Result(observer, new Random(Seed(seed, i, 50 + c)));
                var second = Result(observer, new Random(Seed(seed, i, 60 + c)));
                var now = Result(later, new Random(Seed(seed, i, 70 + c)));
                var change = SpeedChange.Between([first, second], now);
                var truth = Math.Pow(10, observer.Log10Threshold) * (factor - 1);
                // the interval is of now minus the baseline's geometric mean, which estimates the observer's own α
                var (low, high) = change.Interval95;
                outcomes[i] = (change.Verdict, change.AtEdge, low <= truth && truth <= high);
            });

            var n = (double)observers;
            Console.WriteLine($"| ×{factor:0.00} | {outcomes.Count(o => o.Verdict > 0) / n:P1} | {outcomes.Count(o => o.Verdict < 0) / n:P1} | " +
                $"{outcomes.Count(o => o.Verdict == 0 && !o.Edge) / n:P1} | {outcomes.Count(o => o.Edge) / n:P1} | {outcomes.Count(o => o.Held) / n:P1} |");
        }

        Console.WriteLine();
    }

    private static SpeedTestResult Result(Observer observer, Random random)
    {
        var procedure = new SpeedTestProcedure(8, 4, ProgrammeTrials);
        SpeedTestSummary? summary = null;
        while (!procedure.IsDone)
        {
            var shown = Shown(procedure.NextDegPerSecond(), random);
            summary = procedure.Record(shown, Found(observer, shown, 4, random));
        }

        return SpeedTestResult.Of(summary!, "calibrated");
    }
}
