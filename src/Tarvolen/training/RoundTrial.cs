using System.Text.Json.Serialization;

namespace Tarvolen;

/// <summary>
/// One played round as a researcher needs it: what was asked (balls, targets, the level's speed, the nominal phase
/// times) beside what happened (the balls' angular speed, size and crowding in one degrees basis, the phases as they
/// ran on the real clock, pauses and stalls, when each click came after the selection opened, and the score).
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

    /// <summary>The angle each ball turned through, summed over the movement and divided by its time, averaged over the balls; in <see cref="Basis"/>.</summary>
    [JsonPropertyName("angular_speed_deg_s")]
    public double AngularSpeedDegPerSecond { get; set; }

    /// <summary>
    /// "calibrated" (degrees of the player's view, each point projected to the screen and seen from the eye) or
    /// "nominal" (the scene camera's degrees); the basis of every angle of the round.
    /// </summary>
    [JsonPropertyName("degrees_basis")]
    public string Basis { get; set; } = DegreesBasis.NominalName;

    /// <summary>A ball's angular diameter, averaged over the balls and the frames of the movement.</summary>
    [JsonPropertyName("ball_size_deg")]
    public double BallSizeDegrees { get; set; }

    /// <summary>The smallest centre-to-centre angle between any two balls seen during the movement; null with fewer than two.</summary>
    [JsonPropertyName("min_spacing_deg")]
    public double? MinSpacingDegrees { get; set; }

    /// <summary>How often two balls came within one ball diameter of each other (centre to centre); a pair's stay that close counts once.</summary>
    [JsonPropertyName("close_encounters")]
    public int CloseEncounters { get; set; }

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
