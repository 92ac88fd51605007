using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Data;
using Tarvolen.Server.Security;

namespace Tarvolen.Server.Accounts;

/// <summary>
/// A new password set by whoever runs the service (the operator's command, or the owner of the computer the service
/// runs in): the account's sessions end everywhere and its sign-in cool-downs are lifted, so the new password works
/// at once and an old token does not.
/// </summary>
internal static class PasswordReset
{
    /// <summary>The account whose password was set; absent when there is no account for <paramref name="email"/>.</summary>
    public static async Task<UserAccount?> SetAsync(
        IServiceProvider services, TarvolenDbContext db, string email, string password, CancellationToken cancellationToken)
    {
        var normalized = EmailAddress.Normalize(email);
        var user = await db.Users.FirstOrDefaultAsync(u => u.NormalizedEmail == normalized, cancellationToken);
        if (user is null)
        {
            return null;
        }
        user.PasswordHash = services.GetRequiredService<Passwords>().Hash(user, password);
        await db.SaveChangesAsync(cancellationToken);
        await Tokens.EndAllAsync(db, user.Id, cancellationToken);
        await services.GetRequiredService<SignInThrottle>().ClearEverywhereAsync(db, normalized, cancellationToken);
        return user;
    }
}
