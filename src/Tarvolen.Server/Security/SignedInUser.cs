namespace Tarvolen.Server.Security;

/// <summary>
/// The account whose live user token the request carries. The authorised operations' group checks the token
/// before any of them runs (<see cref="SignedInFilter"/>) and leaves the account here for the handler.
/// </summary>
internal sealed class SignedInUser(long id)
{
    public long Id { get; } = id;

    /// <summary>The request's signed-in account; only a handler behind <see cref="SignedInFilter"/> may ask.</summary>
    public static SignedInUser Of(HttpContext http) =>
        http.Features.Get<SignedInUser>()
        ?? throw new InvalidOperationException("This operation is not in the group that checks the user token.");
}
