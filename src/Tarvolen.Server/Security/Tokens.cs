using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
using Tarvolen.Server.Data;

namespace Tarvolen.Server.Security;

/// <summary>One issued authorisation as the game reads it.</summary>
internal sealed record AuthRecord(
    [property: System.Text.Json.Serialization.JsonPropertyName("role")] string Role,
    [property: System.Text.Json.Serialization.JsonPropertyName("token")] string Token);

/// <summary>Access tokens: 256 random bits, base64url, stored only as their SHA-256, with an expiry.</summary>
internal sealed class Tokens(ServerOptions options, TimeProvider time)
{
    public const string UserRole = "User";
    public const string PlayerRole = "SoloPlayer";

    // A base64url token of 32 bytes is 43 characters; anything far longer is not ours.
    private const int MaxTokenLength = 128;

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>
    /// Starts a session and answers the user record first, then the player record. A renewal passes the time of
    /// the sign-in it continues: however often it is renewed, a session ends <see cref="ServerOptions.SessionLifetime"/>
    /// after it. Beyond <see cref="ServerOptions.MaxSessionsPerAccount"/>, the account's oldest sign-ins end.
    /// </summary>
    public async Task<AuthRecord[]> IssueAsync(
        TarvolenDbContext db, long userId, CancellationToken cancellationToken, DateTime? signedInAt = null)
    {
        var now = time.GetUtcNow().UtcDateTime;
        var start = signedInAt ?? now;
        var userToken = NewToken();
        var playerToken = NewToken();
        var renewed = now + options.TokenLifetime;
        var end = start + options.SessionLifetime;
        db.Sessions.Add(new Session
        {
            UserId = userId,
            UserTokenHash = Hash(userToken),
            PlayerTokenHash = Hash(playerToken),
            CreatedAt = now,
            ExpiresAt = renewed < end ? renewed : end,
            SignedInAt = start,
        });
        await db.SaveChangesAsync(cancellationToken);
        await db.Sessions.Where(s => s.UserId == userId && s.ExpiresAt <= now).ExecuteDeleteAsync(cancellationToken);
        var beyondCap = await db.Sessions.Where(s => s.UserId == userId)
            .OrderByDescending(s => s.SignedInAt).ThenByDescending(s => s.Id)
            .Skip(options.MaxSessionsPerAccount)
            .Select(s => s.Id)
            .ToListAsync(cancellationToken);
        if (beyondCap.Count > 0)
        {
            await db.Sessions.Where(s => beyondCap.Contains(s.Id)).ExecuteDeleteAsync(cancellationToken);
        }
        return [new AuthRecord(UserRole, userToken), new AuthRecord(PlayerRole, playerToken)];
    }

    /// <summary>Ends every session of the account; answers how many there were.</summary>
    public static Task<int> EndAllAsync(TarvolenDbContext db, long userId, CancellationToken cancellationToken) =>
        db.Sessions.Where(s => s.UserId == userId).ExecuteDeleteAsync(cancellationToken);

    /// <summary>Ends every session of the account whose live user token the request carries, its own included.</summary>
    public async Task SignOutEverywhereAsync(HttpContext http, TarvolenDbContext db)
    {
        var session = await FindSessionAsync(http, db);
        await EndAllAsync(db, session.UserId, http.RequestAborted);
    }

    /// <summary>The user whose live user token the request carries in "Authorization", or bad_token.</summary>
    public async Task<long> RequireUserAsync(HttpContext http, TarvolenDbContext db)
    {
        var hash = Hash(PresentedToken(http));
        var cancellationToken = http.RequestAborted;
        // Every authorised request starts here; as plain SQL on the context's connection the lookup costs a
        // fraction of an EF query, whose pipeline took longer than the statement itself. The connection is
        // closed again at once, so that a request whose body is slow to come holds none of the pool's.
        await db.Database.OpenConnectionAsync(cancellationToken);
        try
        {
            await using var command = db.Database.GetDbConnection().CreateCommand();
            command.Transaction = db.Database.CurrentTransaction?.GetDbTransaction();
            command.CommandText = "SELECT user_id, expires_at FROM sessions WHERE user_token_hash = @hash";
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@hash";
            parameter.Value = hash;
            command.Parameters.Add(parameter);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            if (!await reader.ReadAsync(cancellationToken) || reader.GetDateTime(1) <= time.GetUtcNow().UtcDateTime)
            {
                throw ApiProblem.BadToken();
            }
            return reader.GetInt64(0);
        }
        finally
        {
            await db.Database.CloseConnectionAsync();
        }
    }

    /// <summary>Ends the request's session and starts a new one; a token can be renewed only once.</summary>
    public async Task<AuthRecord[]> RenewAsync(HttpContext http, TarvolenDbContext db, CancellationToken cancellationToken)
    {
        var session = await FindSessionAsync(http, db);
        await using var transaction = await db.Database.BeginTransactionAsync(cancellationToken);
        var ended = await db.Sessions.Where(s => s.Id == session.Id).ExecuteDeleteAsync(cancellationToken);
        if (ended == 0)
        {
            throw ApiProblem.BadToken();
        }
        var records = await IssueAsync(db, session.UserId, cancellationToken, session.SignedInAt);
        await transaction.CommitAsync(cancellationToken);
        return records;
    }

    private async Task<Session> FindSessionAsync(HttpContext http, TarvolenDbContext db)
    {
        var hash = Hash(PresentedToken(http));
        var session = await db.Sessions.AsNoTracking().FirstOrDefaultAsync(s => s.UserTokenHash == hash, http.RequestAborted);
        if (session is null || session.ExpiresAt <= time.GetUtcNow().UtcDateTime)
        {
            throw ApiProblem.BadToken();
        }
        return session;
    }

    private static string PresentedToken(HttpContext http)
    {
        var token = http.Request.Headers.Authorization.ToString();
        if (token.Length == 0 || token.Length > MaxTokenLength)
        {
            throw ApiProblem.BadToken();
        }
        return token;
    }

    private static string NewToken() => WebEncoders.Base64UrlEncode(RandomNumberGenerator.GetBytes(32));
}
