namespace Tarvolen.Server.Data;

/// <summary>
/// A coach's team, or a researcher's study: the players who joined it with its invite code let its coach see their
/// figures, for as long as they stay.
/// </summary>
internal sealed class TeamRow
{
    public long Id { get; set; }

    /// <summary>The account that made the team and alone sees its players.</summary>
    public long CoachId { get; set; }

    public required string Name { get; set; }

    /// <summary>A study: a fixed protocol, and an export of every participant's rounds.</summary>
    public bool IsStudy { get; set; }

    /// <summary>Its players are shown by a participant code of the team's own, never by their e-mail address.</summary>
    public bool ParticipantCodes { get; set; }

    /// <summary>What a player types into the game to join; unique across the service.</summary>
    public required string InviteCode { get; set; }

    /// <summary>A study's protocol as JSON (modes, sessions, the Speed test's settings, the seed list); null for a team.</summary>
    public string? Protocol { get; set; }

    public DateTime CreatedAt { get; set; }
}
