namespace Tarvolen;

/// <summary>
/// How a Speed test is played: a fixed ball count (half of them targets), a fixed tracking time and map, and a
/// number of trials whose speeds an adaptive procedure chooses.
/// </summary>
public sealed record SpeedTestSettings
{
    /// <summary>The ball counts a player may choose; the default is the middle one.</summary>
    public static readonly IReadOnlyList<int> BallChoices = [6, 8, 10];

    /// <summary>Seconds the balls move in every trial.</summary>
    public const int TrackSeconds = 8;

    /// <summary>The map every Speed test is played on, so the backdrop never differs between two tests.</summary>
    public const int Map = 0;

    /// <summary>The fewest and the most trials a test may have.</summary>
    public const int MinimumTrials = 30;

    /// <summary>The most trials a test may have.</summary>
    public const int MaximumTrials = 60;

    /// <summary>Balls in every trial.</summary>
    public int Balls { get; init; } = 8;

    /// <summary>Trials in the test.</summary>
    public int Trials { get; init; } = 40;

    /// <summary>The targets: half the balls, rounded down.</summary>
    public int Targets => Balls / 2;

    /// <summary>After this many trials the test offers a break.</summary>
    public int BreakAfter => Trials / 2;

    /// <summary>The same settings with the ball count and trials brought into their ranges.</summary>
    public SpeedTestSettings Checked() => this with
    {
        Balls = BallChoices.Contains(Balls) ? Balls : 8,
        Trials = Math.Clamp(Trials, MinimumTrials, MaximumTrials),
    };
}
