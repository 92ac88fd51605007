namespace Tarvolen.Server.Data;

/// <summary>One session of a player's training programme, kept as the game sent it; written once, never changed.</summary>
internal sealed class ProgrammeEntryRow
{
    public long UserId { get; set; }

    /// <summary>The game's own name for the session, unique per account.</summary>
    public required string EntryId { get; set; }

    /// <summary>The entry's JSON object as received, keys the service does not know included.</summary>
    public required string Body { get; set; }

    /// <summary>When the session ended (UTC), taken from the entry so the programme can be answered in order.</summary>
    public DateTime At { get; set; }

    public DateTime CreatedAt { get; set; }
}
