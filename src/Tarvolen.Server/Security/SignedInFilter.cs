using Tarvolen.Server.Data;

namespace Tarvolen.Server.Security;

/// <summary>
/// The one check of the user token for a group of authorised operations: a missing, unknown or expired token
/// answers bad_token before the handler runs, so before its request body is read or checked.
/// </summary>
internal static class SignedInFilter
{
    public static RouteGroupBuilder RequireSignedIn(this RouteGroupBuilder group) =>
        group.AddEndpointFilterFactory((endpoint, next) =>
        {
            var tokens = endpoint.ApplicationServices.GetRequiredService<Tokens>();
            return async invocation =>
            {
                var http = invocation.HttpContext;
                // The handler's own context (a scoped service), so the check uses the connection its queries use.
                var db = http.RequestServices.GetRequiredService<TarvolenDbContext>();
                http.Features.Set(new SignedInUser(await tokens.RequireUserAsync(http, db)));
                return await next(invocation);
            };
        });
}
