using System.Globalization;
using System.Text;

namespace Tarvolen;

/// <summary>
/// What the results board says first, in plain words: one sentence about the session, then what it means for the
/// programme (a best, the change against the baseline, where the plan stands). The figures behind them sit under
/// the board's "Details".
/// </summary>
internal static class BoardSummary
{
    /// <summary>The board's first line.</summary>
    public static string Sentence(TrainingMode mode, IReadOnlyList<RoundTrial> rounds, double accuracy, SpeedTestResult? test, int testTargets, bool best)
    {
        var culture = CultureInfo.CurrentCulture;
        var yet = best ? ", your best yet." : ".";
        if (mode == TrainingMode.SpeedTest)
        {
            return test is null
                ? "The Speed test has no result: no trial was played."
                : $"You track all {Plain(testTargets)} balls at {Deg(test.DegPerSecond)} about half the time{yet}";
        }

        var perfect = rounds.Where(r => r.Perfect && r.Targets > 0).ToList();
        var top = rounds.Where(r => r.Level is not null).Select(r => r.Level!.Value).DefaultIfEmpty(-1).Max();
        var level = mode == TrainingMode.Core && top >= 0 ? $" and played up to level {Plain(top + 1)}" : "";
        if (perfect.Count == 0)
        {
            return $"You found {(accuracy * 100).ToString("0", culture)}% of the targets in {Rounds(rounds.Count)}{level}{yet}";
        }

        var fastest = perfect.MaxBy(r => r.AngularSpeedDegPerSecond)!;
        var most = perfect.Max(r => r.Targets);
        return fastest.AngularSpeedDegPerSecond > 0
            ? $"You tracked {Plain(most)} balls at up to {Deg(fastest.AngularSpeedDegPerSecond)}{level}{yet}"
            : $"You tracked {Plain(most)} balls{level}{yet}";
    }

    /// <summary>
    /// The programme's lines after a session: a new best Speed test, the change against the baseline (after a test),
    /// where the plan stands and what comes next. Empty without a plan.
    /// </summary>
    public static string ProgrammeLines(Programme programme, ProgrammeEntry? session)
    {
        var lines = new StringBuilder();
        if (session is { Kind: ProgrammeKind.SpeedTest, SpeedTest: not null } test)
        {
            if (test.Role == ProgrammeRole.Baseline)
            {
                lines.AppendLine($"Baseline test {Plain(programme.BaselineTests.Count(b => b.At <= test.At))} of {Plain(Programme.BaselineSpeedTests)}: what later tests are measured against.");
            }
            else if (programme.ChangeOf(test) is { } change)
            {
                lines.AppendLine(change.Sentence());
            }
            else
            {
                lines.AppendLine("No baseline at these balls yet, so there is no change to measure.");
            }
        }
        else if (session is { Partial: true } partial)
        {
            lines.AppendLine(Programme.IsWholeEnough(partial.RoundsPlayed, partial.RoundsPlanned)
                ? $"Left after {Rounds(partial.RoundsPlayed)}: it counts toward your plan."
                : $"Left after {Rounds(partial.RoundsPlayed)}: kept, but a session counts from {Plain(Programme.RoundsToCount(partial.RoundsPlanned))} rounds.");
        }

        else if (session is { Kind: ProgrammeKind.Core, Role: ProgrammeRole.Plan, Partial: false } whole && !programme.Counted.Contains(whole)
            && programme.Counted.Count(e => e.Date == whole.Date) >= Programme.MaxCountedPerDay)
        {
            lines.AppendLine("Kept, but two sessions a day count toward the plan: this one was not counted.");
        }

        if (programme.Plan is not null)
        {
            lines.AppendLine(programme.DoneLine());
            lines.Append(programme.NextLine());
        }

        return lines.ToString().TrimEnd();
    }

    /// <summary>Whether the session beat every earlier session's best (<paramref name="before"/>): the highest Core level reached, or the fastest Speed test at its balls.</summary>
    public static bool IsBest(Programme before, TrainingMode mode, IReadOnlyList<RoundTrial> rounds, SpeedTestResult? test, int testBalls)
    {
        switch (mode)
        {
            case TrainingMode.Core:
                var top = rounds.Where(r => r.Level is not null).Select(r => r.Level!.Value).DefaultIfEmpty(-1).Max();
                return before.BestCoreLevel is { } best && top > best;
            case TrainingMode.SpeedTest:
                return test is not null && before.BestSpeedTest(testBalls) is { } fastest && test.DegPerSecond > fastest.DegPerSecond;
            default:
                return false;
        }
    }

    private static string Rounds(int n) => n == 1 ? "1 round" : $"{Plain(n)} rounds";

    private static string Deg(double value) => value.ToString("0.0", CultureInfo.CurrentCulture) + "\u00B0/s";

    private static string Plain(int n) => n.ToString(CultureInfo.CurrentCulture);
}
