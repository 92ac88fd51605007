using System.Net;
using System.Net.Sockets;

namespace Tarvolen;

/// <summary>
/// The one HTTP client every endpoint of every game in the process shares: it pools the connections and holds nothing
/// of a player; each request carries its own timeouts.
/// </summary>
internal static class ServiceHttp
{
    /// <summary>How long opening a connection for a request may take, set on the request by its endpoint.</summary>
    public static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeout = new("Tarvolen.ConnectTimeout");

    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        // A redirect could lead a token somewhere the address rule never saw.
        AllowAutoRedirect = false,
        UseCookies = false,
        ActivityHeadersPropagator = null,
        Proxy = new LoopbackBypassProxy(HttpClient.DefaultProxy),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectCallback = ConnectAsync,
    })
    {
        // Each request carries its own deadline (its sign-in's request timeout), read when it starts.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    // The handler's own connect timeout is fixed once the first request went out; this one follows the setting of the
    // request that asked for the connection.
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var limit = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeout, out var set) ? set : ServiceTimeouts.DefaultConnect;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(limit);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, deadline.Token);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException($"The service at {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} did not take the connection within {Seconds(limit)} s.");
        }
        catch (Exception)
        {
            socket.Dispose();
            throw;
        }
    }

    internal static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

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
