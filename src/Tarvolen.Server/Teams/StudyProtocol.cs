using System.Text.Json.Serialization;

namespace Tarvolen.Server.Teams;

/// <summary>
/// A study's fixed protocol: which modes count, how many sessions, the Speed test's settings, and the seeds that give
/// every participant the same trials (a participant's n-th session plays <c>Seeds[n % Seeds.Count]</c>).
/// </summary>
internal sealed record StudyProtocol(
    [property: JsonPropertyName("modes")] IReadOnlyList<string> Modes,
    [property: JsonPropertyName("sessions")] int Sessions,
    [property: JsonPropertyName("speed_test")] StudySpeedTest SpeedTest,
    [property: JsonPropertyName("seeds")] IReadOnlyList<int> Seeds)
{
    public static readonly IReadOnlyList<string> AllModes = ["CoreTraining", "CustomTraining", "AssessmentTraining", "SpeedTest"];

    public static readonly IReadOnlyList<int> BallChoices = [6, 8, 10];

    public const int MinTrials = 30;
    public const int MaxTrials = 60;
    public const int MaxSessions = 500;
    public const int MaxSeeds = 500;

    /// <summary>What is wrong with the protocol, in one line, or null.</summary>
    public string? Problem()
    {
        if (Modes.Count == 0 || Modes.Any(m => !AllModes.Contains(m)) || Modes.Distinct().Count() != Modes.Count)
        {
            return "Choose the study's modes among Core training, Custom training, Assessment and the Speed test.";
        }
        if (Sessions < 1 || Sessions > MaxSessions)
        {
            return $"A study has 1 to {MaxSessions} sessions.";
        }
        if (!BallChoices.Contains(SpeedTest.Balls) || SpeedTest.Trials < MinTrials || SpeedTest.Trials > MaxTrials)
        {
            return $"The Speed test plays 6, 8 or 10 balls and {MinTrials} to {MaxTrials} trials.";
        }
        if (Seeds.Count == 0 || Seeds.Count > MaxSeeds)
        {
            return $"Give the study 1 to {MaxSeeds} seeds.";
        }
        return null;
    }
}

internal sealed record StudySpeedTest(
    [property: JsonPropertyName("balls")] int Balls,
    [property: JsonPropertyName("trials")] int Trials);
