using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Data;
using Tarvolen.Server.Security;
using Tarvolen.Server.Teams;

namespace Tarvolen.Server.Dashboard;

/// <summary>A signed-in coach and the browser session they came with.</summary>
internal sealed record Coach(UserAccount User, WebSessionRow Session)
{
    public string Csrf => Session.CsrfToken;
}

/// <summary>
/// The dashboard's sign-ins: a cookie holding 256 random bits, of which the database keeps only the SHA-256, beside
/// the session's form token. Whether the account is still a coach is asked on every request, so the operator's
/// remove-coach takes effect at once.
/// </summary>
internal sealed class DashboardSessions(ServerOptions options, TimeProvider time)
{
    public const string CookieName = "tarvolen_dashboard";

    /// <summary>The sign-in form's own token, before there is a session: a forged sign-in cannot know it.</summary>
    public const string SignInCookieName = "tarvolen_dashboard_signin";

    public const string NotCoachText = "This account is not a coach's. Ask the service's operator to make it a coach, then sign in again.";
    public const string ForgedText = "This form has expired or did not come from this dashboard; go back, reload the page and try again.";

    public static string NewToken() => WebEncoders.Base64UrlEncode(RandomNumberGenerator.GetBytes(32));

    /// <summary>Ends the session the browser held, if any, and starts a new one: a planted cookie does not survive a sign-in.</summary>
    public async Task StartAsync(HttpContext http, TarvolenDbContext db, long userId)
    {
        await EndAsync(http, db);
        var now = time.GetUtcNow().UtcDateTime;
        var token = NewToken();
        var expires = now + options.DashboardSessionLifetime;
        db.WebSessions.Add(new WebSessionRow
        {
            UserId = userId,
            TokenHash = Tokens.Hash(token),
            CsrfToken = NewToken(),
            CreatedAt = now,
            ExpiresAt = expires,
        });
        await db.SaveChangesAsync(http.RequestAborted);
        await db.WebSessions.Where(s => s.ExpiresAt <= now).ExecuteDeleteAsync(http.RequestAborted);
        http.Response.Cookies.Append(CookieName, token, CookieOptions(http, options.DashboardSessionLifetime));
        http.Response.Cookies.Delete(SignInCookieName, CookieOptions(http, null));
    }

    public async Task EndAsync(HttpContext http, TarvolenDbContext db)
    {
        if (http.Request.Cookies[CookieName] is { Length: > 0 } token)
        {
            var hash = Tokens.Hash(token);
            await db.WebSessions.Where(s => s.TokenHash == hash).ExecuteDeleteAsync(http.RequestAborted);
            http.Response.Cookies.Delete(CookieName, CookieOptions(http, null));
        }
    }

    /// <summary>The live session's account, or null when the browser holds none.</summary>
    public async Task<(UserAccount User, WebSessionRow Session)?> FindAsync(HttpContext http, TarvolenDbContext db)
    {
        if (http.Request.Cookies[CookieName] is not { Length: > 0 and < 128 } token)
        {
            return null;
        }
        var hash = Tokens.Hash(token);
        var now = time.GetUtcNow().UtcDateTime;
        var found = await db.WebSessions.AsNoTracking()
            .Where(s => s.TokenHash == hash && s.ExpiresAt > now)
            .Join(db.Users, s => s.UserId, u => u.Id, (s, u) => new { Session = s, User = u })
            .FirstOrDefaultAsync(http.RequestAborted);
        return found is null ? null : (found.User, found.Session);
    }

    /// <summary>The coach, or the answer for a browser that is not signed in (to the sign-in page) or not a coach's.</summary>
    public async Task<(Coach? Coach, IResult? Refusal)> CoachAsync(HttpContext http, TarvolenDbContext db)
    {
        if (await FindAsync(http, db) is not { } found)
        {
            return (null, SeeOther(DashboardEndpoints.SignInPath));
        }
        if (!TeamStore.IsCoach(found.User, options))
        {
            return (null, Html.Answer(Html.ErrorPage("Not a coach's account", NotCoachText, found.Session.CsrfToken), StatusCodes.Status403Forbidden));
        }
        return (new Coach(found.User, found.Session), null);
    }

    /// <summary>
    /// A coach's form: signed in, a coach, the session's form token in the hidden field, and sent from the dashboard's
    /// own pages when the browser says where from.
    /// </summary>
    public async Task<(Coach? Coach, IFormCollection Form, IResult? Refusal)> CoachFormAsync(HttpContext http, TarvolenDbContext db)
    {
        var form = await ReadFormAsync(http);
        if (!FromOwnOrigin(http.Request))
        {
            return (null, form, Forged());
        }
        var (coach, refusal) = await CoachAsync(http, db);
        if (coach is null)
        {
            return (null, form, refusal);
        }
        return TokensMatch(form["csrf"], coach.Csrf) ? (coach, form, null) : (null, form, Forged());
    }

    /// <summary>The sign-in form's token for this browser: the one its cookie holds, or a new one set now.</summary>
    public string SignInToken(HttpContext http)
    {
        if (http.Request.Cookies[SignInCookieName] is { Length: > 0 and < 128 } held)
        {
            return held;
        }
        var token = NewToken();
        http.Response.Cookies.Append(SignInCookieName, token, CookieOptions(http, null));
        return token;
    }

    /// <summary>A sign-in whose hidden token matches its cookie, from the dashboard's own page.</summary>
    public static bool SignInFormIsOwn(HttpContext http, IFormCollection form) =>
        FromOwnOrigin(http.Request) && TokensMatch(form["csrf"], http.Request.Cookies[SignInCookieName]);

    public static IResult Forged() => Html.Answer(Html.ErrorPage("Refused", ForgedText), StatusCodes.Status403Forbidden);

    /// <summary>After a form, or for a page that needs a sign-in: the browser fetches <paramref name="path"/> with GET.</summary>
    public static IResult SeeOther(string path) => new SeeOtherResult(path);

    /// <summary>The form, read only up to a size no dashboard form comes near (a study's seed list is the largest).</summary>
    public static async Task<IFormCollection> ReadFormAsync(HttpContext http)
    {
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = MaxFormBytes;
        }
        return http.Request.HasFormContentType ? await http.Request.ReadFormAsync(http.RequestAborted) : FormCollection.Empty;
    }

    private const long MaxFormBytes = 64 * 1024;

    /// <summary>
    /// Origin when the browser sends it, else Referer; a request with neither (older browsers, privacy settings) is
    /// judged by its form token alone.
    /// </summary>
    public static bool FromOwnOrigin(HttpRequest request)
    {
        var own = $"{request.Scheme}://{request.Host.Value}";
        var origin = request.Headers.Origin.ToString();
        if (origin.Length > 0)
        {
            return string.Equals(origin, own, StringComparison.OrdinalIgnoreCase);
        }
        var referer = request.Headers.Referer.ToString();
        if (referer.Length == 0)
        {
            return true;
        }
        return Uri.TryCreate(referer, UriKind.Absolute, out var uri)
            && string.Equals(uri.GetLeftPart(UriPartial.Authority), own, StringComparison.OrdinalIgnoreCase);
    }

    public static bool TokensMatch(string? presented, string? expected) =>
        !string.IsNullOrEmpty(presented) && !string.IsNullOrEmpty(expected)
        && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(presented), Encoding.UTF8.GetBytes(expected));

    /// <summary>Secure everywhere but plain HTTP on loopback, where a local service has no certificate to offer.</summary>
    private static CookieOptions CookieOptions(HttpContext http, TimeSpan? lifetime) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Path = DashboardEndpoints.BasePath,
        Secure = http.Request.IsHttps || !IsLoopback(http.Connection.RemoteIpAddress),
        // Relative, so the browser's clock and ours need not agree; the row's expiry is what holds.
        MaxAge = lifetime,
    };

    private static bool IsLoopback(IPAddress? address) => address is not null && IPAddress.IsLoopback(address);

    private sealed class SeeOtherResult(string path) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.StatusCode = StatusCodes.Status303SeeOther;
            httpContext.Response.Headers.Location = path;
            return Task.CompletedTask;
        }
    }
}
