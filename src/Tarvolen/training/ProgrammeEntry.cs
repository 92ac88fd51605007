using System.Globalization;
using System.Text.Json.Serialization;

namespace Tarvolen;

/// <summary>What a session was to the programme, chosen when it ends from what the programme asked for next.</summary>
public static class ProgrammeRole
{
    /// <summary>One of the baseline's two Speed tests or its Core session: what every later change is measured against.</summary>
    public const string Baseline = "baseline";

    /// <summary>A Core session of the plan (it counts when complete enough, at most two a day).</summary>
    public const string Plan = "plan";

    /// <summary>The Speed test the plan asks for after every fifth session.</summary>
    public const string Check = "check";

    /// <summary>Anything else: Custom or Assessment sessions, Speed tests nobody asked for, sessions before a plan.</summary>
    public const string Extra = "extra";

    public static readonly IReadOnlyList<string> All = [Baseline, Plan, Check, Extra];
}

/// <summary>The kinds of session the programme keeps: the record's modes, in the programme's own words.</summary>
public static class ProgrammeKind
{
    public const string Core = "core";
    public const string Custom = "custom";
    public const string Assessment = "assessment";
    public const string SpeedTest = "speed_test";

    public static readonly IReadOnlyList<string> All = [Core, Custom, Assessment, SpeedTest];

    public static string Of(TrainingMode mode) => mode switch
    {
        TrainingMode.Core => Core,
        TrainingMode.Custom => Custom,
        TrainingMode.Assessment => Assessment,
        TrainingMode.SpeedTest => SpeedTest,
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "No programme kind for this mode."),
    };
}

/// <summary>
/// One session as the programme keeps it: small, written once when the session ends (or is left), and never changed,
/// so the copies on two computers and on the service merge by <see cref="Id"/>.
/// </summary>
public sealed record ProgrammeEntry
{
    /// <summary>32 lower-case hex digits, made by the game that played the session.</summary>
    [JsonPropertyName("id")]
    public required string Id { get; init; }

    /// <summary>One of <see cref="ProgrammeKind.All"/>.</summary>
    [JsonPropertyName("kind")]
    public required string Kind { get; init; }

    /// <summary>One of <see cref="ProgrammeRole.All"/>.</summary>
    [JsonPropertyName("role")]
    public string Role { get; init; } = ProgrammeRole.Extra;

    /// <summary>When the session ended, in UTC.</summary>
    [JsonPropertyName("at")]
    public DateTimeOffset At { get; init; }

    /// <summary>The player's own calendar day the session ended on ("yyyy-MM-dd"): days and weeks count by it.</summary>
    [JsonPropertyName("day")]
    public required string Day { get; init; }

    [JsonPropertyName("rounds_planned")]
    public int RoundsPlanned { get; init; }

    [JsonPropertyName("rounds_played")]
    public int RoundsPlayed { get; init; }

    /// <summary>Left before its last round: its rounds are kept, and it counts toward the plan only when nearly whole.</summary>
    [JsonPropertyName("partial")]
    public bool Partial { get; init; }

    /// <summary>The share of targets found in the rounds played.</summary>
    [JsonPropertyName("accuracy")]
    public double Accuracy { get; init; }

    /// <summary>Core and Assessment: the level index the session started at.</summary>
    [JsonPropertyName("start_level")]
    public int? StartLevel { get; init; }

    /// <summary>Core and Assessment: the level index of the last round played.</summary>
    [JsonPropertyName("end_level")]
    public int? EndLevel { get; init; }

    /// <summary>Core: the highest level index a round of the session was played at.</summary>
    [JsonPropertyName("best_level")]
    public int? BestLevel { get; init; }

    /// <summary>Speed test: the balls in every trial.</summary>
    [JsonPropertyName("balls")]
    public int? Balls { get; init; }

    /// <summary>Speed test: its result; absent for a test left before its procedure had a trial.</summary>
    [JsonPropertyName("speed_test")]
    public SpeedTestResult? SpeedTest { get; init; }

    /// <summary>The day as a date; a damaged day reads as the UTC day of <see cref="At"/>.</summary>
    [JsonIgnore]
    public DateOnly Date => DateOnly.TryParseExact(Day, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
        ? day
        : DateOnly.FromDateTime(At.UtcDateTime);

    public const string DayFormat = "yyyy-MM-dd";

    public static string DayOf(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    public static string NewId() => Guid.NewGuid().ToString("N");
}

/// <summary>
/// The player's plan: how many Core sessions over how many a week, from which day, and what became of the baseline.
/// The copy changed last wins on every computer, so it carries when it was changed.
/// </summary>
public sealed record ProgrammePlan
{
    public static readonly IReadOnlyList<int> SessionChoices = [10, 15, 20];

    public const int DefaultSessions = 15;
    public const int DefaultPerWeek = 3;
    public const int MaxPerWeek = 7;

    [JsonPropertyName("sessions")]
    public int Sessions { get; init; } = DefaultSessions;

    [JsonPropertyName("per_week")]
    public int PerWeek { get; init; } = DefaultPerWeek;

    /// <summary>The plan's first day ("yyyy-MM-dd"); its weeks start on this weekday.</summary>
    [JsonPropertyName("started_on")]
    public required string StartedOn { get; init; }

    /// <summary>One of <see cref="ProgrammeBaseline.All"/>.</summary>
    [JsonPropertyName("baseline")]
    public string Baseline { get; init; } = ProgrammeBaseline.Taking;

    [JsonPropertyName("changed_at")]
    public DateTimeOffset ChangedAt { get; init; }

    [JsonIgnore]
    public DateOnly StartDate => DateOnly.TryParseExact(StartedOn, ProgrammeEntry.DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
        ? day
        : DateOnly.FromDateTime(ChangedAt.UtcDateTime);
}

/// <summary>What became of the baseline: being taken (its sessions are the next ones asked for) or skipped for now.</summary>
public static class ProgrammeBaseline
{
    public const string Taking = "taking";
    public const string Skipped = "skipped";

    public static readonly IReadOnlyList<string> All = [Taking, Skipped];
}

/// <summary>The programme as stored: the plan (none until the player chose one or skipped the offer) and every session.</summary>
public sealed record ProgrammeState
{
    public static readonly ProgrammeState Empty = new();

    [JsonPropertyName("plan")]
    public ProgrammePlan? Plan { get; init; }

    [JsonPropertyName("entries")]
    public IReadOnlyList<ProgrammeEntry> Entries { get; init; } = [];
}
