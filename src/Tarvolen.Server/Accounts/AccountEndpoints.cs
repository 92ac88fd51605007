/*
 * Serves sign-in, registration, token renewal and signing out everywhere. Sign-in and registration
 * read an e-mail address and a password from the body and answer with a token issued by Tokens;
 * renewal and sign-out hand the whole request to Tokens. Accounts are found by the normalized
 * address, so letter case and surrounding spaces make no difference. Refusals decided here come
 * back as Envelope.Fail, while missing credentials are thrown as an ApiProblem. CreateUserAsync
 * also serves the operator's add-user command.
 */
using System.Text.Json.Serialization;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Data;
using Tarvolen.Server.Security;

namespace Tarvolen.Server.Accounts;

internal static class AccountEndpoints
{
    /// <summary>
    /// Ties the two password endpoints to a rate limiter policy; the limiter's setup must register
    /// a policy under this same name.
    /// </summary>
    public const string CredentialsPolicy = "credentials";
    /// <summary>
    /// One text for an unknown address and for a wrong password, so the answer does not tell which
    /// of the two it was.
    /// </summary>
    public const string WrongCredentialsText = "The e-mail address or the password is wrong.";

    public static void MapAccounts(this RouteGroupBuilder api)
    {
        api.MapPost("/auth", SignInAsync).RequireRateLimiting(CredentialsPolicy);
        api.MapPost("/user/register", RegisterAsync).RequireRateLimiting(CredentialsPolicy);
        api.MapPost("/user/renew_auth_token", RenewAsync);
        api.MapPost("/user/sign_out_everywhere", SignOutEverywhereAsync);
    }

    private static async Task<IResult> SignInAsync(
        HttpContext http, TarvolenDbContext db, Passwords passwords, Tokens tokens, SignInThrottle throttle)
    {
        var cancellationToken = http.RequestAborted;
        var (email, password) = await ReadCredentialsAsync(http);
        var normalized = EmailAddress.Normalize(email);
        var key = SignInThrottle.Keys(normalized, http.Connection.RemoteIpAddress);
        // Comes before the lookup and the password check, so a request refused for cooling down
        // costs neither.
        await throttle.ThrowIfCoolingDownAsync(db, key, cancellationToken);

        var user = await db.Users.FirstOrDefaultAsync(u => u.NormalizedEmail == normalized, cancellationToken);
        // Runs for an unknown address too, with a null user, so both kinds of failure take the
        // same path and are recorded alike.
        var check = passwords.Check(user, password);
        if (user is null || check == PasswordCheck.Wrong)
        {
            await throttle.RecordFailureAsync(db, key, cancellationToken);
            return Envelope.Fail(WrongCredentialsText, StatusCodes.Status401Unauthorized);
        }
        // Reached only with the right password: earlier slips no longer count towards a later
        // cool-down.
        await throttle.ClearAsync(db, key, cancellationToken);
        if (check == PasswordCheck.RightButRehash)
        {
            // The plain password is at hand only during a request like this one, so an outdated
            // hash is replaced here, without the user noticing.
            user.PasswordHash = passwords.Hash(user, password);
            await db.SaveChangesAsync(cancellationToken);
        }
        return Envelope.Ok(await tokens.IssueAsync(db, user.Id, cancellationToken));
    }

    private static async Task<IResult> RegisterAsync(
        HttpContext http, TarvolenDbContext db, ServerOptions options, Passwords passwords, Tokens tokens, TimeProvider time)
    {
        if (!options.RegistrationEnabled)
        {
            return Envelope.Fail("This service does not take new accounts; ask its operator for one.", StatusCodes.Status403Forbidden);
        }
        var cancellationToken = http.RequestAborted;
        var (email, password) = await ReadCredentialsAsync(http);
        if (!EmailAddress.IsWellFormed(email))
        {
            return Envelope.Fail("Please enter a valid e-mail address.", StatusCodes.Status400BadRequest);
        }
        if (Passwords.Problem(password) is { } problem)
        {
            return Envelope.Fail(problem, StatusCodes.Status400BadRequest);
        }
        var user = await CreateUserAsync(db, passwords, time, email, password, cancellationToken);
        if (user is null)
        {
            return Envelope.Fail("An account with this e-mail address already exists.", StatusCodes.Status409Conflict);
        }
        return Envelope.Ok(await tokens.IssueAsync(db, user.Id, cancellationToken));
    }

    private static async Task<IResult> RenewAsync(HttpContext http, TarvolenDbContext db, Tokens tokens) =>
        Envelope.Ok(await tokens.RenewAsync(http, db, http.RequestAborted));

    private static async Task<IResult> SignOutEverywhereAsync(HttpContext http, TarvolenDbContext db, Tokens tokens)
    {
        await tokens.SignOutEverywhereAsync(http, db);
        return Envelope.Ok();
    }

    /// <summary>Null when the address is taken (also by a concurrent registration).</summary>
    public static async Task<UserAccount?> CreateUserAsync(
        TarvolenDbContext db, Passwords passwords, TimeProvider time, string email, string password, CancellationToken cancellationToken)
    {
        var normalized = EmailAddress.Normalize(email);
        if (await db.Users.AnyAsync(u => u.NormalizedEmail == normalized, cancellationToken))
        {
            return null;
        }
        var user = new UserAccount
        {
            Email = email.Trim(),
            NormalizedEmail = normalized,
            PasswordHash = "",
            CreatedAt = time.GetUtcNow().UtcDateTime,
        };
        // Hashing takes the user object, so the account is built with an empty hash that is filled
        // in before anything is saved.
        user.PasswordHash = passwords.Hash(user, password);
        db.Users.Add(user);
        try
        {
            await db.SaveChangesAsync(cancellationToken);
        }
        catch (DbUpdateException)
        {
            // The account that failed to insert is still tracked, and a later save on this context
            // would try it again.
            db.ChangeTracker.Clear();
            // If the address exists now, a concurrent registration got in after the first check,
            // and the answer is the same null; otherwise the save failed for another reason and
            // the exception goes on.
            if (await db.Users.AnyAsync(u => u.NormalizedEmail == normalized, cancellationToken))
            {
                return null;
            }
            throw;
        }
        return user;
    }

    private static async Task<(string Email, string Password)> ReadCredentialsAsync(HttpContext http)
    {
        var request = await RequestBody.ReadAsync<CredentialsRequest>(http);
        if (string.IsNullOrWhiteSpace(request.Email) || string.IsNullOrEmpty(request.Password))
        {
            throw ApiProblem.Invalid("Please enter your e-mail address and your password.");
        }
        // The password goes on exactly as sent, spaces included, since any change would alter what
        // is hashed or compared.
        return (RequestBody.PlainText(request.Email)!, request.Password);
    }

    /// <summary>
    /// Both values are nullable because the JSON may omit them; ReadCredentialsAsync turns that
    /// into a 400.
    /// </summary>
    private sealed record CredentialsRequest(
        [property: JsonPropertyName("email")] string? Email,
        [property: JsonPropertyName("password")] string? Password);
}
