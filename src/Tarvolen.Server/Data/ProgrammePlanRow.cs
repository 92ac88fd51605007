namespace Tarvolen.Server.Data;

/// <summary>A player's programme plan, kept as the game sent it; the copy changed last wins.</summary>
internal sealed class ProgrammePlanRow
{
    public long UserId { get; set; }

    /// <summary>The plan's JSON object as received.</summary>
    public required string Body { get; set; }

    /// <summary>When the player changed the plan (UTC), taken from the plan: an older copy does not replace it.</summary>
    public DateTime ChangedAt { get; set; }

    public DateTime UpdatedAt { get; set; }
}
