namespace Tarvolen.Server.Data;

/// <summary>One signed-in device: the user token and the player token issued together, stored only as SHA-256.</summary>
internal sealed class Session
{
    public long Id { get; set; }
    public long UserId { get; set; }
    public required byte[] UserTokenHash { get; set; }
    public required byte[] PlayerTokenHash { get; set; }
    public DateTime CreatedAt { get; set; }
    public DateTime ExpiresAt { get; set; }

    /// <summary>When the password was given; renewals carry it over, and the session ends a fixed time after it.</summary>
    public DateTime SignedInAt { get; set; }
}
