/*
 * Hashes and checks account passwords through the injected hasher, reducing its verdict to three
 * outcomes. Check accepts a null user for an unknown account and still runs a verification,
 * against a decoy hash made on first use and then kept. Problem tests length only, and neither
 * Hash nor Check calls it.
 */
using Microsoft.AspNetCore.Identity;
using Tarvolen.Server.Data;

namespace Tarvolen.Server.Security;

internal enum PasswordCheck
{
    Wrong,
    Right,
    /// <summary>
    /// The password matched, but the stored hash should be replaced with a new one from Hash; Check
    /// itself saves nothing.
    /// </summary>
    RightButRehash,
}

/// <summary>PBKDF2-HMAC-SHA512 through the framework's hasher, at the configured number of iterations.</summary>
internal sealed class Passwords(IPasswordHasher<UserAccount> hasher)
{
    public const int MinLength = 8;

    private readonly Lazy<string> decoyHash = new(() => hasher.HashPassword(Decoy, "not a password of anyone"));

    // Unknown e-mail addresses still cost one hash, so the answer's timing does not tell them apart.
    private static readonly UserAccount Decoy = new() { Email = "", NormalizedEmail = "", PasswordHash = "" };

    public string Hash(UserAccount user, string password) => hasher.HashPassword(user, password);

    public PasswordCheck Check(UserAccount? user, string password)
    {
        if (user is null)
        {
            // The result is dropped, so even the decoy's own password answers Wrong.
            hasher.VerifyHashedPassword(Decoy, decoyHash.Value, password);
            return PasswordCheck.Wrong;
        }
        return hasher.VerifyHashedPassword(user, user.PasswordHash, password) switch
        {
            PasswordVerificationResult.Success => PasswordCheck.Right,
            PasswordVerificationResult.SuccessRehashNeeded => PasswordCheck.RightButRehash,
            _ => PasswordCheck.Wrong,
        };
    }

    public static string? Problem(string password) =>
        password.Length < MinLength ? $"The password must be at least {MinLength} characters long." : null;
}
