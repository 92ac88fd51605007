namespace Tarvolen.Server.Data;

/// <summary>A player in a team. Leaving deletes the row, and with it the coach's sight of the player.</summary>
internal sealed class TeamMemberRow
{
    public long TeamId { get; set; }

    public long UserId { get; set; }

    /// <summary>In a team with participant codes: how the coach and the export name the player, unique in the team.</summary>
    public string? ParticipantCode { get; set; }

    public DateTime JoinedAt { get; set; }
}
