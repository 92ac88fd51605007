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
}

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

/// <summary>
/// Failed sign-ins per e-mail address, whether or not an account has it, so that the answers never tell
/// which accounts exist. The key is the SHA-256 of the normalised address.
/// </summary>
internal sealed class SignInFailure
{
    public required string Key { get; set; }
    public int Count { get; set; }
    public DateTime LastFailureAt { get; set; }
    public DateTime? LockedUntil { get; set; }
    public int Version { get; set; }
}

internal sealed class GameRecord
{
    public long Id { get; set; }
    public long UserId { get; set; }
    public DateTime ReceivedAt { get; set; }
    public required string Body { get; set; }

    /// <summary>The client's name for this record, so that a resend after a lost answer is stored once.</summary>
    public string? IdempotencyKey { get; set; }
}

internal sealed class AppDataEntry
{
    public long UserId { get; set; }
    public required string App { get; set; }
    public required string Data { get; set; }
    public DateTime UpdatedAt { get; set; }
}

internal sealed class LevelRow
{
    public required string AppName { get; set; }
    public required string TableName { get; set; }
    public int Position { get; set; }
    public int NumberOfBalls { get; set; }
    public float SpeedOfBalls { get; set; }
    public int TimeInSeconds { get; set; }
}
