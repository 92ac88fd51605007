namespace Tarvolen;

// Stand-in until the adaptive procedure lands: same members, a plain up-down rule.
public sealed class SpeedTestProcedure(int balls, int targets, int trials)
{
    private double next = 6;

    public int Balls { get; } = balls;

    public int Targets { get; } = targets;

    public int Trials { get; } = trials;

    public double GuessRate => 0.0143;

    public double LapseRate => 0.02;

    public int TrialsDone { get; private set; }

    public bool IsDone => TrialsDone >= Trials;

    public SpeedTestSummary Summary { get; private set; } = new(6, 3, 12, 1, 0.3, 0);

    public double NextDegPerSecond() => next;

    public SpeedTestSummary Record(double degPerSecondShown, int targetsFound)
    {
        TrialsDone++;
        next = targetsFound == Targets ? next * 1.2 : next / 1.2;
        Summary = new(next, next / 2, next * 2, 1, 0.3, TrialsDone);
        return Summary;
    }
}

public sealed record SpeedTestSummary(double DegPerSecond, double LowDegPerSecond, double HighDegPerSecond, double Slope, double Log10Sd, int Trials);
