/*
 * Registers a fixed-window limiter under the credentials policy, and the answer that refused
 * requests get. The policy acts only on endpoints that name it.
 */
using System.Threading.RateLimiting;
using Tarvolen.Server.Accounts;

namespace Tarvolen.Server.Security;

/// <summary>The request rate limits: sign-ins and registrations per address, refused in the envelope.</summary>
internal static class RateLimits
{
    public static IServiceCollection AddTarvolenRateLimits(this IServiceCollection services, ServerOptions options) =>
        services.AddRateLimiter(limiter =>
        {
            // Each network counts separately: IPv6 clients in one /64 share a window, and an
            // IPv4-mapped address counts as its IPv4 form. With no queue, a request beyond the
            // permits is refused at once.
            limiter.AddPolicy(AccountEndpoints.CredentialsPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                SignInThrottle.Network(http.Connection.RemoteIpAddress),
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.SignInsPerWindow,
                    Window = options.SignInWindow,
                    QueueLimit = 0,
                }));
            // Without this handler the middleware would answer a bare 503.
            limiter.OnRejected = (context, _) => new ValueTask(Envelope.WriteFailAsync(
                context.HttpContext,
                "Too many sign-in attempts from this address; please wait a minute and try again.",
                StatusCodes.Status429TooManyRequests));
        });
}
