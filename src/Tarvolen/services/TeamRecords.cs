using System.Text.Json.Serialization;

namespace Tarvolen;

/// <summary>A team or a study as the service shows it before the player joins.</summary>
public sealed record TeamPreview
{
    [JsonPropertyName("name")]
    public string Name { get; init; } = "";

    /// <summary>The coach's e-mail address.</summary>
    [JsonPropertyName("coach")]
    public string Coach { get; init; } = "";

    /// <summary>"team" or "study".</summary>
    [JsonPropertyName("kind")]
    public string Kind { get; init; } = TeamKinds.Team;

    [JsonPropertyName("participant_codes")]
    public bool ParticipantCodes { get; init; }

    /// <summary>What the coach will see, one sentence each.</summary>
    [JsonPropertyName("sees")]
    public IReadOnlyList<string> Sees { get; init; } = [];

    [JsonPropertyName("protocol")]
    public StudyProtocol? Protocol { get; init; }

    [JsonIgnore]
    public bool IsStudy => Kind == TeamKinds.Study;
}

/// <summary>The player's place in one team or study.</summary>
public sealed record TeamMembership
{
    [JsonPropertyName("team_id")]
    public long TeamId { get; init; }

    [JsonPropertyName("name")]
    public string Name { get; init; } = "";

    [JsonPropertyName("coach")]
    public string Coach { get; init; } = "";

    [JsonPropertyName("kind")]
    public string Kind { get; init; } = TeamKinds.Team;

    /// <summary>The code the study knows the player by instead of the e-mail address; none for a team.</summary>
    [JsonPropertyName("participant_code")]
    public string? ParticipantCode { get; init; }

    [JsonPropertyName("sees")]
    public IReadOnlyList<string> Sees { get; init; } = [];

    [JsonPropertyName("protocol")]
    public StudyProtocol? Protocol { get; init; }

    [JsonPropertyName("joined_at")]
    public DateTimeOffset? JoinedAt { get; init; }

    /// <summary>The player's records stored since joining; only the list of teams answers it.</summary>
    [JsonPropertyName("study_sessions_done")]
    public int StudySessionsDone { get; init; }

    [JsonIgnore]
    public bool IsStudy => Kind == TeamKinds.Study;

    public bool Equals(TeamMembership? other) =>
        other is not null && TeamId == other.TeamId && Name == other.Name && Coach == other.Coach && Kind == other.Kind
        && ParticipantCode == other.ParticipantCode && Sees.SequenceEqual(other.Sees) && Equals(Protocol, other.Protocol)
        && JoinedAt == other.JoinedAt && StudySessionsDone == other.StudySessionsDone;

    public override int GetHashCode() => HashCode.Combine(TeamId, Name, Kind, StudySessionsDone);
}

public static class TeamKinds
{
    public const string Team = "team";
    public const string Study = "study";
}

/// <summary>The list of the player's teams.</summary>
public sealed record TeamList
{
    [JsonPropertyName("teams")]
    public IReadOnlyList<TeamMembership> Teams { get; init; } = [];
}

/// <summary>A study's fixed way of playing: which modes count, how many sessions, the Speed test's settings and the seeds.</summary>
public sealed record StudyProtocol
{
    [JsonPropertyName("modes")]
    public IReadOnlyList<string> Modes { get; init; } = [];

    [JsonPropertyName("sessions")]
    public int Sessions { get; init; }

    [JsonPropertyName("speed_test")]
    public StudySpeedTest? SpeedTest { get; init; }

    [JsonPropertyName("seeds")]
    public IReadOnlyList<int> Seeds { get; init; } = [];

    /// <summary>The seed of the participant's session <paramref name="sessionsDone"/> (from 0); none when the study gave no seeds.</summary>
    public int? SeedFor(int sessionsDone) =>
        Seeds.Count == 0 ? null : Seeds[(int)((uint)Math.Max(sessionsDone, 0) % (uint)Seeds.Count)];

    /// <summary>Whether sessions of <paramref name="mode"/> belong to the study.</summary>
    public bool Covers(TrainingMode mode) => Modes.Contains(ModeName(mode), StringComparer.Ordinal);

    /// <summary>A mode by the name its records carry in "game_mode".</summary>
    public static string ModeName(TrainingMode mode) => mode switch
    {
        TrainingMode.Core => "CoreTraining",
        TrainingMode.Custom => "CustomTraining",
        TrainingMode.Assessment => "AssessmentTraining",
        _ => "SpeedTest",
    };

    public bool Equals(StudyProtocol? other) =>
        other is not null && Modes.SequenceEqual(other.Modes) && Sessions == other.Sessions && Equals(SpeedTest, other.SpeedTest)
        && Seeds.SequenceEqual(other.Seeds);

    public override int GetHashCode() => HashCode.Combine(Sessions, Modes.Count, Seeds.Count);
}

/// <summary>The Speed test a study plays.</summary>
public sealed record StudySpeedTest
{
    [JsonPropertyName("balls")]
    public int Balls { get; init; }

    [JsonPropertyName("trials")]
    public int Trials { get; init; }
}

/// <summary>The player's norms: consent, band and level, the choices, and the percentile or why there is none.</summary>
public sealed record NormsAnswer
{
    [JsonPropertyName("consent")]
    public bool Consent { get; init; }

    [JsonPropertyName("age_band")]
    public string? AgeBand { get; init; }

    [JsonPropertyName("level")]
    public string? Level { get; init; }

    [JsonPropertyName("age_bands")]
    public IReadOnlyList<string> AgeBands { get; init; } = [];

    [JsonPropertyName("levels")]
    public IReadOnlyList<string> Levels { get; init; } = [];

    [JsonPropertyName("norm")]
    public Norm? Norm { get; init; }

    [JsonPropertyName("message")]
    public string? Message { get; init; }
}

/// <summary>Where the player's latest Speed-test threshold stands in their group.</summary>
public sealed record Norm
{
    [JsonPropertyName("percentile")]
    public int Percentile { get; init; }

    /// <summary>The players in the group, the player included.</summary>
    [JsonPropertyName("n")]
    public int N { get; init; }

    [JsonPropertyName("balls")]
    public int Balls { get; init; }

    [JsonPropertyName("threshold_deg_s")]
    public double ThresholdDegS { get; init; }

    [JsonPropertyName("group")]
    public string Group { get; init; } = "";
}
