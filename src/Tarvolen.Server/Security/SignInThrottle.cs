using System.Security.Cryptography;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Data;

namespace Tarvolen.Server.Security;

/// <summary>
/// Counts failed sign-ins per e-mail address in the database, so that the cool-down holds across
/// every instance that shares it.
/// </summary>
internal sealed class SignInThrottle(ServerOptions options, TimeProvider time)
{
    public const string CoolingDownText = "Too many failed sign-ins for this e-mail address; please try again in a few minutes.";

    public static string Key(string normalizedEmail) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(normalizedEmail)));

    public async Task ThrowIfCoolingDownAsync(TarvolenDbContext db, string key, CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow().UtcDateTime;
        var lockedUntil = await db.SignInFailures.AsNoTracking()
            .Where(f => f.Key == key)
            .Select(f => f.LockedUntil)
            .FirstOrDefaultAsync(cancellationToken);
        if (lockedUntil > now)
        {
            throw new ApiProblem(CoolingDownText, StatusCodes.Status429TooManyRequests);
        }
    }

    public async Task RecordFailureAsync(TarvolenDbContext db, string key, CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow().UtcDateTime;
        var forgetBefore = now - options.SignInCooldown;
        // Another instance may write the same row at the same moment; read again and retry.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            db.ChangeTracker.Clear();
            var failure = await db.SignInFailures.FirstOrDefaultAsync(f => f.Key == key, cancellationToken);
            if (failure is null)
            {
                failure = new SignInFailure { Key = key };
                db.SignInFailures.Add(failure);
            }
            else
            {
                failure.Version++;
            }
            failure.Count = failure.LastFailureAt < forgetBefore ? 1 : failure.Count + 1;
            failure.LastFailureAt = now;
            if (failure.Count >= options.MaxFailedSignIns)
            {
                failure.LockedUntil = now + options.SignInCooldown;
                failure.Count = 0;
            }
            try
            {
                await db.SaveChangesAsync(cancellationToken);
                break;
            }
            catch (DbUpdateException)
            {
            }
        }
        db.ChangeTracker.Clear();
        await db.SignInFailures
            .Where(f => f.LastFailureAt < forgetBefore && (f.LockedUntil == null || f.LockedUntil < now))
            .ExecuteDeleteAsync(cancellationToken);
    }

    public Task ClearAsync(TarvolenDbContext db, string key, CancellationToken cancellationToken) =>
        db.SignInFailures.Where(f => f.Key == key).ExecuteDeleteAsync(cancellationToken);
}
