namespace Tarvolen.Server.Data;

internal sealed class GameRecord
{
    public long Id { get; set; }
    public long UserId { get; set; }
    public DateTime ReceivedAt { get; set; }
    public required string Body { get; set; }

    /// <summary>The client's name for this record, so that a resend after a lost answer is stored once.</summary>
    public string? IdempotencyKey { get; set; }
}
