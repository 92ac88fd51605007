namespace Tarvolen.Server.Data;

/// <summary>
/// A player's consent to be counted in the deployment's norms, and the group they are compared within. Without a
/// row, or without consent, the player is neither counted nor shown a percentile.
/// </summary>
internal sealed class NormsProfileRow
{
    public long UserId { get; set; }

    public bool Consent { get; set; }

    /// <summary>One of the service's age bands, or null: compared with every age.</summary>
    public string? AgeBand { get; set; }

    /// <summary>One of the service's levels of play, or null: compared with every level.</summary>
    public string? Level { get; set; }

    /// <summary>The threshold of the player's latest whole Speed test, kept here so a group is counted in one query.</summary>
    public double? LatestDegPerSecond { get; set; }

    /// <summary>The balls of that test: thresholds compare only at the same ball count.</summary>
    public int? LatestBalls { get; set; }

    public DateTime? LatestTestAt { get; set; }

    public DateTime UpdatedAt { get; set; }
}
