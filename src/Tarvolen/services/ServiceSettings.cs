using System.Net;

namespace Tarvolen;

/// <summary>
/// Where a sign-in's account and game-data service lives, and how long its clients wait for it. The desktop program
/// sets it at start: the embedded service's loopback address, or a configured one. Passwords and tokens go only to an
/// https:// origin, or over plain http:// to a loopback address of this computer.
/// </summary>
public sealed class ServiceSettings
{
    private string? baseAddress;
    private Task<string>? pendingAddress;

    /// <summary>The service's base address without a trailing "/"; absent until the program sets it.</summary>
    public string? BaseAddress
    {
        get => baseAddress;
        set => baseAddress = value is null ? null : CheckBaseAddress(value);
    }

    public ServiceTimeouts Timeouts { get; } = new();

    /// <summary>
    /// The address of a service that is still starting (the embedded one starts beside the window, not before it):
    /// <see cref="WhenAvailableAsync"/> waits for it.
    /// </summary>
    public void SetPendingAddress(Task<string> address)
    {
        baseAddress = null;
        pendingAddress = address;
    }

    /// <summary>Waits until the address is known; raises the failure of a service that did not start.</summary>
    public async Task WhenAvailableAsync()
    {
        if (baseAddress is null && pendingAddress is { } pending)
        {
            BaseAddress = await pending;
            pendingAddress = null;
        }
    }

    /// <summary>The address in the form the client uses (no trailing "/"); throws when the client may not talk to it.</summary>
    public static string CheckBaseAddress(string address)
    {
        var trimmed = address.Trim();
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
        {
            throw new ArgumentException($"The service address \"{address}\" is not a web address such as https://example.org.", nameof(address));
        }

        EnsureAllowed(uri);
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            throw new ArgumentException($"The service address {uri.Scheme}://{uri.Authority} must not carry a query or a fragment.", nameof(address));
        }

        return trimmed.TrimEnd('/');
    }

    /// <summary>The address as the log may show it: a user name and password in it are left out.</summary>
    public static string ForLog(string address) =>
        Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0
            ? address.Trim().Replace(uri.UserInfo + "@", "…@", StringComparison.Ordinal)
            : address;

    /// <summary>The address of one request, once it is known to be allowed.</summary>
    internal static Uri RequireAllowed(string endpoint)
    {
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
        {
            throw new InvalidOperationException($"No service address is set, so {endpoint} cannot be reached.");
        }

        EnsureAllowed(uri);
        return uri;
    }

    private static void EnsureAllowed(Uri uri)
    {
        var origin = $"{uri.Scheme}://{uri.Authority}";
        if (uri.UserInfo.Length > 0)
        {
            throw new InvalidOperationException($"The service address {origin} must not carry a user name or password.");
        }

        var allowed = uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri));
        if (!allowed)
        {
            throw new InvalidOperationException(
                $"Refusing to talk to the service at {origin}: the service must be reached over https://, or over plain http:// only to this computer's loopback address (127.0.0.1 or [::1]).");
        }
    }

    // Names are left out on purpose, "localhost" too: the hosts file decides where a name leads.
    internal static bool IsLoopback(Uri uri) =>
        uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6
        && IPAddress.TryParse(uri.IdnHost, out var ip)
        && IPAddress.IsLoopback(ip);
}
