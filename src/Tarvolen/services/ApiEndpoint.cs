using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// One operation of the service: sends a JSON text and yields the payload of the answer's envelope. Only the envelope
/// decides the outcome, never the HTTP status; a rejected token wipes the stored tokens.
/// </summary>
public sealed class ApiEndpoint<T>
{
    public const string API_VERSION = "1";

    /// <summary>The largest answer read; the biggest real one (a level table) is a few kilobytes.</summary>
    public const int MaxAnswerBytes = 4 * 1024 * 1024;

    /// <summary>The header that lets the service recognise a resent request as one it has already carried out.</summary>
    public const string IdempotencyKeyHeader = "Idempotency-Key";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly UTF8Encoding Utf8WithoutChecks = new(encoderShouldEmitUTF8Identifier: false);

    public readonly string method;

    public readonly string endpoint;

    private readonly LocalStores stores;
    private readonly ServiceTimeouts timeouts;

    /// <summary>An endpoint of the current game's sign-in (<see cref="GameContext"/>).</summary>
    public ApiEndpoint(string method, string endpoint)
        : this(method, endpoint, GameContext.Current.SignIn)
    {
    }

    /// <summary>An endpoint whose requests wait as long as <paramref name="signIn"/>'s timeouts say and wipe its tokens when the service rejects them.</summary>
    public ApiEndpoint(string method, string endpoint, SignIn signIn)
    {
        this.method = method;
        this.endpoint = endpoint;
        stores = signIn.Stores;
        timeouts = signIn.Service.Timeouts;
    }

    /// <summary>
    /// One exchange. A present <paramref name="requestBody"/> (even an empty one) is sent as application/json;
    /// <paramref name="headers"/> are sent verbatim, in order, before "Accept-version", which wins over them.
    /// <paramref name="cancellationToken"/> stops the exchange for the caller, who then gets the cancellation itself.
    /// </summary>
    public async Task<T?> AsyncRequest(string? requestBody, IReadOnlyDictionary<string, string>? headers = null, CancellationToken cancellationToken = default)
    {
        var address = ServiceSettings.RequireAllowed(endpoint);
        using var request = new HttpRequestMessage(new HttpMethod(method), address);
        request.Options.Set(ServiceHttp.ConnectTimeout, timeouts.Connect);
        if (headers is not null)
        {
            foreach (var (name, value) in headers)
            {
                SetHeader(request, name, value);
            }
        }

        SetHeader(request, "Accept-version", API_VERSION);

        if (requestBody is not null)
        {
            var bytes = Utf8.GetBytes(requestBody);
            request.Content = new ByteArrayContent(bytes);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            request.Content.Headers.ContentLength = bytes.Length;
        }

        byte[] body;
        var limit = timeouts.Request;
        using var deadline = new CancellationTokenSource(limit);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token, cancellationToken);
        try
        {
            using var response = await ServiceHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, either.Token);
            body = await ReadAnswerAsync(response.Content, either.Token);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            Log.Info($"ApiEndpoint.AsyncRequest {method} {endpoint}: stopped by the caller");
            throw;
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            var timeout = new TimeoutException($"The service did not answer {endpoint} within {ServiceHttp.Seconds(limit)} s.");
            Log.Warning($"ApiEndpoint.AsyncRequest {method} {endpoint}: {timeout.Message}");
            throw timeout;
        }
        catch (Exception e)
        {
            Log.Warning($"ApiEndpoint.AsyncRequest {method} {endpoint}: {e.Message}");
            throw;
        }

        var answer = JsonSerializer.Deserialize<ResponseData<T>>(Decode(body), WireJson.Options)
            ?? throw new JsonException("The service's answer is not a JSON object.");

        if (answer.error == "bad_token")
        {
            // A renewal that landed while this request was on its way replaced the token it carried: the rejection
            // is of a token no longer held, and the new ones stay.
            if (headers is not null && headers.TryGetValue("Authorization", out var sent) && !stores.Holds(sent))
            {
                Log.Info($"ApiEndpoint.AsyncRequest {endpoint}: the service rejected a token renewed since the request left; the stored tokens stay.");
            }
            else
            {
                Log.Info($"ApiEndpoint.AsyncRequest {endpoint}: the service rejected the access token; the stored tokens are wiped.");
                stores.WipeTokens();
            }

            throw new AuthenticationFailureException();
        }

        if (answer.error is not null)
        {
            throw new ServiceRefusalException(answer.error);
        }

        return answer.data;
    }

    // Read in pieces up to the cap, so an endless or huge answer costs at most the cap in memory.
    private static async Task<byte[]> ReadAnswerAsync(HttpContent content, CancellationToken cancellationToken)
    {
        if (content.Headers.ContentLength > MaxAnswerBytes)
        {
            throw TooLarge();
        }

        await using var stream = await content.ReadAsStreamAsync(cancellationToken);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellationToken)) > 0)
        {
            if (buffer.Length + read > MaxAnswerBytes)
            {
                throw TooLarge();
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    private static InvalidDataException TooLarge() =>
        new($"The service's answer is larger than {MaxAnswerBytes / (1024 * 1024)} MiB, more than any answer of the service can be; it is not read.");

    private static void SetHeader(HttpRequestMessage request, string name, string value)
    {
        bool added;
        try
        {
            request.Headers.Remove(name);
            added = !value.AsSpan().ContainsAny('\r', '\n') && request.Headers.TryAddWithoutValidation(name, value);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            added = false;
        }

        if (!added)
        {
            // The value stays out of the message: it may be a token.
            throw new ArgumentException($"The header \"{name}\" cannot be sent with a request.", nameof(name));
        }
    }

    // UTF-8 unless the body opens with the byte-order mark of another Unicode encoding.
    private static string Decode(byte[] body)
    {
        using var reader = new StreamReader(new MemoryStream(body, writable: false), Utf8WithoutChecks, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
