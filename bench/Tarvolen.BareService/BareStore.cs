using System.Security.Cryptography;
using Microsoft.AspNetCore.WebUtilities;

namespace Tarvolen.BareService;

/// <summary>The two statements of a record's request, on one database.</summary>
internal abstract class BareStore
{
    /// <summary>Makes the tables and one signed-in session for each of <paramref name="accounts"/> accounts; answers their tokens.</summary>
    public abstract Task<IReadOnlyList<string>> SetUpAsync(int accounts);

    /// <summary>The user of a live session whose user token has this SHA-256, or null.</summary>
    public abstract Task<long?> FindUserAsync(byte[] tokenHash, DateTime now);

    public abstract Task InsertAsync(long userId, DateTime receivedAt, string body, string? idempotencyKey);

    protected static string NewToken() => WebEncoders.Base64UrlEncode(RandomNumberGenerator.GetBytes(32));
}
