using System.Net;

namespace Tarvolen;

/// <summary>The one HTTP client every endpoint shares.</summary>
internal static class ServiceHttp
{
    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        // A redirect could lead a token somewhere the address rule never saw.
        AllowAutoRedirect = false,
        UseCookies = false,
        ActivityHeadersPropagator = null,
        Proxy = new LoopbackBypassProxy(HttpClient.DefaultProxy),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    });

    /// <summary>
    /// The system proxy, except for this computer: a proxy from the environment is used for loopback addresses too,
    /// which would carry the embedded service's plain-HTTP tokens off the machine.
    /// </summary>
    internal sealed class LoopbackBypassProxy(IWebProxy inner) : IWebProxy
    {
        public ICredentials? Credentials
        {
            get => inner.Credentials;
            set => inner.Credentials = value;
        }

        public Uri? GetProxy(Uri destination) => inner.GetProxy(destination);

        public bool IsBypassed(Uri host) => ServiceSettings.IsLoopback(host) || inner.IsBypassed(host);
    }
}
