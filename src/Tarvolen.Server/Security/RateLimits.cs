/*
 * Registers a fixed-window limiter policy that counts requests per value of
 * SignInThrottle.Network, plus the handler that answers refusals; it takes effect only on
 * endpoints that name the policy, once the rate limiting middleware runs.
 */
using System.Threading.RateLimiting;
using Tarvolen.Server.Accounts;

namespace Tarvolen.Server.Security;

/// <summary>The request rate limits: sign-ins and registrations per address, refused in the envelope (on the dashboard, as a page).</summary>
internal static class RateLimits
{
    private const string TooManyText = "Too many sign-in attempts from this address; please wait a minute and try again.";

    public static IServiceCollection AddTarvolenRateLimits(this IServiceCollection services, ServerOptions options) =>
        services.AddRateLimiter(limiter =>
        {
            // Requests with the same key share one count, and the options are built when a key
            // first needs a limiter. With PermitLimit 5, a sixth request in the window is refused
            // at once, since QueueLimit 0 lets none wait.
            limiter.AddPolicy(AccountEndpoints.CredentialsPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                SignInThrottle.Network(http.Connection.RemoteIpAddress),
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.SignInsPerWindow,
                    Window = options.SignInWindow,
                    QueueLimit = 0,
                }));
            // Runs for a refusal by any policy of this limiter, so a policy added here would also
            // answer with the sign-in text.
            limiter.OnRejected = (context, _) => new ValueTask(
                Dashboard.DashboardEndpoints.IsDashboard(context.HttpContext.Request.Path)
                    ? Dashboard.DashboardMiddleware.WriteErrorAsync(context.HttpContext, StatusCodes.Status429TooManyRequests, TooManyText)
                    : Envelope.WriteFailAsync(context.HttpContext, TooManyText, StatusCodes.Status429TooManyRequests));
        });
}
