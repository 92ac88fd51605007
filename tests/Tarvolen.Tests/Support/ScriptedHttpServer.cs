/*
 * Answers HTTP requests from tests with scripted responses and keeps what was received. The
 * constructor starts listening and launches the accept loop, which hands each connection to its
 * own task. That task reads the head and body, queues the request, calls Respond and writes the
 * result, or hangs up or stays silent as the response says. One cancellation source ends the loop
 * and the waiting reads and writes, and exceptions are swallowed only once it has been cancelled.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarvolen.Tests.Support;

/// <summary>One request exactly as it arrived: the request line, the header lines in order, the body bytes.</summary>
public sealed record RecordedRequest(string RequestLine, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    /// <summary>
    /// Takes the second word of the request line, query string included: "GET /a?b=1 HTTP/1.1"
    /// gives "/a?b=1".
    /// </summary>
    public string Path => RequestLine.Split(' ')[1];

    public string BodyText => Encoding.UTF8.GetString(Body);

    public IReadOnlyList<string> HeaderNames => [.. Headers.Select(h => h.Key)];

    /// <summary>
    /// Names match without regard to case, and repeated headers keep their order of arrival. A
    /// missing header gives an empty list.
    /// </summary>
    public IReadOnlyList<string> Values(string name) =>
        [.. Headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value)];

    /// <summary>
    /// Null means either that the header is missing or that it came more than once; use Values to
    /// tell the two apart.
    /// </summary>
    public string? Header(string name) => Values(name) is [var only] ? only : null;
}

/// <summary>
/// What the server answers; <see cref="Drop"/> closes the connection without a word, <see cref="Silent"/> keeps it open
/// and never answers, <see cref="Unsized"/> sends the body without a length, ending it by closing the connection.
/// </summary>
public sealed record ScriptedResponse(int Status, byte[] Body, bool Drop = false, string? Location = null, bool Silent = false, bool Unsized = false)
{
    public static ScriptedResponse Silence() => new(0, [], Silent: true);

    public static ScriptedResponse Json(string body, int status = 200) => new(status, Encoding.UTF8.GetBytes(body));

    public static ScriptedResponse Bytes(byte[] body, int status = 200) => new(status, body);

    public static ScriptedResponse Hangup() => new(0, [], Drop: true);
}

/// <summary>
/// A plain HTTP/1.1 server on a loopback port, written on raw sockets so tests see the request bytes as they came.
/// Each connection carries one exchange and is closed after the answer.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<RecordedRequest> requests = new();
    private readonly Task acceptLoop;

    public ScriptedHttpServer(IPAddress? address = null)
    {
        // Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
        // Port reads the chosen number back, which is why the listener must be started first.
        listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        listener.Start();
        acceptLoop = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <summary>The answer to each request; by default an envelope without data.</summary>
    public Func<RecordedRequest, ScriptedResponse> Respond { get; set; } = _ => ScriptedResponse.Json("""{"status":"ok"}""");

    public IReadOnlyList<RecordedRequest> Requests => [.. requests];

    public RecordedRequest Single() => Assert.Single(Requests);

    /// <summary>Every later request gets this answer.</summary>
    public void AnswerWith(string body, int status = 200) => Respond = _ => ScriptedResponse.Json(body, status);

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }

            // Not awaited, so a silent or slow exchange does not keep the next connection from
            // being accepted. Respond can therefore run on several threads at once.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                if (request is null)
                {
                    return;
                }

                // Queued before Respond runs, so a test that has its answer, or sees the
                // connection drop, already finds the request in Requests.
                requests.Enqueue(request);
                var response = Respond(request);
                if (response.Drop)
                {
                    // A linger time of zero makes the close a reset instead of an orderly end, so
                    // the client sees a broken connection and not an empty reply.
                    client.Client.LingerState = new LingerOption(true, 0);
                    return;
                }

                if (response.Silent)
                {
                    // This wait ends only by cancellation, which throws, so a silent response
                    // never reaches the writing below.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }

                var location = response.Location is null ? "" : $"Location: {response.Location}\r\n";
                // Without a length, the client can only take the closing of the connection as the
                // end of the body.
                var length = response.Unsized ? "" : $"Content-Length: {response.Body.Length}\r\n";
                var head = $"HTTP/1.1 {response.Status} {ReasonOf(response.Status)}\r\nContent-Type: application/json\r\n{location}" +
                           $"{length}Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(response.Body, stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
            }
        }
    }

    /// <summary>
    /// Returns null when the client closes before the head is complete; such a connection leaves no
    /// entry in Requests.
    /// </summary>
    private async Task<RecordedRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headEnd;
        // A read may end anywhere, even inside the blank line, so the whole buffer is searched
        // again after each chunk.
        while ((headEnd = IndexOfHeadEnd(buffer)) < 0)
        {
            var read = await stream.ReadAsync(chunk, stop.Token);
            if (read == 0)
            {
                return null;
            }

            buffer.AddRange(chunk.AsSpan(0, read));
        }

        // Latin-1 maps each byte to one character, so unusual header bytes survive decoding. The
        // cut at headEnd leaves out the blank line, so no empty line reaches the header split.
        var lines = Encoding.Latin1.GetString([.. buffer.Take(headEnd)]).Split("\r\n");
        var headers = lines.Skip(1)
            .Select(l => l.Split(':', 2))
            .Select(p => KeyValuePair.Create(p[0], p[1].Trim()))
            .ToList();
        // No Content-Length gives 0, and then the body is only what arrived along with the head.
        var length = headers.Where(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(h => int.Parse(h.Value))
            .FirstOrDefault();
        // Skips the four bytes of the blank line. For "GET / HTTP/1.1" without headers, headEnd is
        // 14 and the body starts at 18.
        var body = new List<byte>(buffer.Skip(headEnd + 4));
        while (body.Count < length)
        {
            var read = await stream.ReadAsync(chunk, stop.Token);
            if (read == 0)
            {
                break;
            }

            body.AddRange(chunk.AsSpan(0, read));
        }

        return new RecordedRequest(lines[0], headers, [.. body]);
    }

    private static int IndexOfHeadEnd(List<byte> buffer)
    {
        for (var i = 0; i + 3 < buffer.Count; i++)
        {
            if (buffer[i] == '\r' && buffer[i + 1] == '\n' && buffer[i + 2] == '\r' && buffer[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }

    private static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        401 => "Unauthorized",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    public void Dispose()
    {
        // Cancelling comes first, so that the failure of the pending accept counts as a stop and
        // the loop returns quietly. The source is disposed last because the loop still reads its
        // token while ending.
        stop.Cancel();
        listener.Stop();
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }

        stop.Dispose();
    }
}
