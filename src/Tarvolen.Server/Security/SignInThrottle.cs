using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Data;

namespace Tarvolen.Server.Security;

/// <summary>Which counters one sign-in touches: its e-mail address from its client's network, and the address overall.</summary>
internal readonly record struct SignInKeys(string Address, string AddressFromNetwork);

/// <summary>
/// Counts failed sign-ins in the database, so that the limits hold across every instance that shares it. Each
/// e-mail address is counted per client network, so that failures from one place cool down only that place and
/// the owner can still sign in from another; and overall, with a much higher limit, so that guessing from many
/// places at once comes to a hard stop too.
/// </summary>
internal sealed class SignInThrottle(ServerOptions options, TimeProvider time)
{
    public const string CoolingDownText = "Too many failed sign-ins for this e-mail address; please try again in a few minutes.";
    public const string StoppedText =
        "Too many failed sign-ins for this e-mail address from many places; sign-ins to it are stopped for a while. " +
        "The operator can set a new password.";

    // Half of a SHA-256 in hexadecimal each: the address's part, then the network's part.
    private const int PartLength = 32;

    public static SignInKeys Keys(string normalizedEmail, IPAddress? client)
    {
        var address = Part(normalizedEmail);
        return new SignInKeys(address, address + Part(Network(client)));
    }

    /// <summary>
    /// The client's network as counted: an IPv4 address on its own, an IPv6 address by its /64, which one
    /// subscriber commonly holds whole.
    /// </summary>
    public static string Network(IPAddress? client)
    {
        if (client is null)
        {
            return "";
        }
        if (client.IsIPv4MappedToIPv6)
        {
            client = client.MapToIPv4();
        }
        if (client.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return client.ToString();
        }
        var bytes = client.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    public async Task ThrowIfCoolingDownAsync(TarvolenDbContext db, SignInKeys keys, CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow().UtcDateTime;
        var locks = await db.SignInFailures.AsNoTracking()
            .Where(f => (f.Key == keys.Address || f.Key == keys.AddressFromNetwork) && f.LockedUntil > now)
            .Select(f => f.Key)
            .ToListAsync(cancellationToken);
        if (locks.Contains(keys.Address))
        {
            throw new ApiProblem(StoppedText, StatusCodes.Status429TooManyRequests);
        }
        if (locks.Count > 0)
        {
            throw new ApiProblem(CoolingDownText, StatusCodes.Status429TooManyRequests);
        }
    }

    public async Task RecordFailureAsync(TarvolenDbContext db, SignInKeys keys, CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow().UtcDateTime;
        await CountAsync(db, keys.AddressFromNetwork, options.MaxFailedSignIns, options.SignInCooldown, now, cancellationToken);
        await CountAsync(db, keys.Address, options.MaxFailedSignInsPerEmail, options.SignInHardStop, now, cancellationToken);
        var forgetBefore = now - (options.SignInHardStop > options.SignInCooldown ? options.SignInHardStop : options.SignInCooldown);
        db.ChangeTracker.Clear();
        await db.SignInFailures
            .Where(f => f.LastFailureAt < forgetBefore && (f.LockedUntil == null || f.LockedUntil < now))
            .ExecuteDeleteAsync(cancellationToken);
    }

    /// <summary>After a right password: the counts of this address from this network, and overall, start again.</summary>
    public Task ClearAsync(TarvolenDbContext db, SignInKeys keys, CancellationToken cancellationToken) =>
        db.SignInFailures.Where(f => f.Key == keys.Address || f.Key == keys.AddressFromNetwork).ExecuteDeleteAsync(cancellationToken);

    /// <summary>Every count and cool-down of the address, from every network (the operator's reset).</summary>
    public Task ClearEverywhereAsync(TarvolenDbContext db, string normalizedEmail, CancellationToken cancellationToken)
    {
        var address = Part(normalizedEmail);
        return db.SignInFailures.Where(f => f.Key.StartsWith(address)).ExecuteDeleteAsync(cancellationToken);
    }

    // Failures count within one period of `lockFor` after the last one; at `limit` the key is locked for `lockFor`.
    private static async Task CountAsync(
        TarvolenDbContext db, string key, int limit, TimeSpan lockFor, DateTime now, CancellationToken cancellationToken)
    {
        var forgetBefore = now - lockFor;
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
            if (failure.Count >= limit)
            {
                failure.LockedUntil = now + lockFor;
                failure.Count = 0;
            }
            try
            {
                await db.SaveChangesAsync(cancellationToken);
                return;
            }
            catch (DbUpdateException)
            {
            }
        }
    }

    private static string Part(string text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..PartLength];
}
