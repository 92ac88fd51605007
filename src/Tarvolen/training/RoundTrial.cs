using System.Text.Json.Serialization;

namespace Tarvolen;

/// <summary>
/// One played round as a researcher needs it: what was asked (balls, targets, the level's speed, the nominal phase
/// times) beside what happened (the balls' angular speed, the phases as they ran on the real clock, pauses and stalls,
/// when each click came after the selection opened, and the score).
/// </summary>
public sealed class RoundTrial
{
    [JsonPropertyName("round")]
    public int Round { get; init; }

    [JsonPropertyName("balls")]
    public int Balls { get; init; }

    [JsonPropertyName("targets")]
    public int Targets { get; init; }

    [JsonPropertyName("level_speed")]
    public float LevelSpeed { get; init; }

    /// <summary>The level table's index the round was played at (0 for the first, as the record's "level"); none in Custom.</summary>
    [JsonPropertyName("level")]
    public int? Level { get; init; }

    /// <summary>The angle between successive camera-to-ball directions, summed over the movement and divided by its time, averaged over the balls.</summary>
    [JsonPropertyName("angular_speed_deg_s")]
    public double AngularSpeedDegPerSecond { get; set; }

    /// <summary>From the start of the pre-round sequence (the targets already green) until the balls set off.</summary>
    [JsonPropertyName("highlight_s")]
    public double HighlightSeconds { get; set; }

    [JsonPropertyName("highlight_nominal_s")]
    public double HighlightNominalSeconds { get; set; }

    /// <summary>From the balls setting off until their movement time is used up (the drift to rest after it is not counted).</summary>
    [JsonPropertyName("movement_s")]
    public double MovementSeconds { get; set; }

    [JsonPropertyName("movement_nominal_s")]
    public double MovementNominalSeconds { get; init; }

    /// <summary>The real time the round was paused for, which no phase counts.</summary>
    [JsonPropertyName("paused_s")]
    public double PausedSeconds { get; set; }

    /// <summary>Whether a stall (a frame longer than the clock's cap) lengthened the round.</summary>
    [JsonPropertyName("stalled")]
    public bool Stalled { get; set; }

    /// <summary>The real time the round's stalls added beyond what the game's clock counted.</summary>
    [JsonPropertyName("stall_lost_s")]
    public double StallLostSeconds { get; set; }

    /// <summary>The time of the frame the highlight ended in: the phase is on time when it ran past its nominal time by less.</summary>
    [JsonIgnore]
    public double HighlightLastFrameSeconds { get; set; }

    /// <summary>The time of the frame the movement ended in.</summary>
    [JsonIgnore]
    public double MovementLastFrameSeconds { get; set; }

    /// <summary>The real time stalls added to the highlight, and to the balls' movement.</summary>
    [JsonIgnore]
    public double HighlightStallSeconds { get; set; }

    [JsonIgnore]
    public double MovementStallSeconds { get; set; }

    [JsonPropertyName("click_times_s")]
    public List<double> ClickTimesSeconds { get; init; } = [];

    [JsonPropertyName("correct")]
    public int Correct { get; set; }

    [JsonPropertyName("wrong")]
    public int Wrong { get; set; }

    /// <summary>Every target found.</summary>
    [JsonIgnore]
    public bool Perfect => Correct == Targets;
}
