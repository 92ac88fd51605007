namespace Tarvolen.Server.Data;

/// <summary>A signed-in browser of the dashboard: its cookie is stored only as its SHA-256, beside the form token of the session.</summary>
internal sealed class WebSessionRow
{
    public long Id { get; set; }

    public long UserId { get; set; }

    public required byte[] TokenHash { get; set; }

    /// <summary>The token every form and state-changing request of this session must carry.</summary>
    public required string CsrfToken { get; set; }

    public DateTime CreatedAt { get; set; }

    public DateTime ExpiresAt { get; set; }
}
