namespace Tarvolen.Server.Data;

internal sealed class UserAccount
{
    public long Id { get; set; }
    public required string Email { get; set; }
    public required string NormalizedEmail { get; set; }
    public required string PasswordHash { get; set; }
    public DateTime CreatedAt { get; set; }

    /// <summary>The UTF-8 bytes of all the account's game records, against its quota.</summary>
    public long RecordBytes { get; set; }

    /// <summary>The day (days since 1970-01-01, UTC) that <see cref="RecordsThatDay"/> counts.</summary>
    public int RecordsDay { get; set; }

    public int RecordsThatDay { get; set; }

    /// <summary>May make teams and studies and see their players in the dashboard (the operator's grant).</summary>
    public bool IsCoach { get; set; }
}
