using System.Net;
using System.Net.Sockets;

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
        ConnectCallback = ConnectAsync,
    })
    {
        // Each request carries its own deadline (ServiceTimeouts.Request), read when it starts.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    // The handler's own connect timeout is fixed once the first request went out; this one follows the setting.
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var limit = ServiceTimeouts.Connect;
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
