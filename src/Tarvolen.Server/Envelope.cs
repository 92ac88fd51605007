using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarvolen.Server;

/// <summary>The answer of every operation: a status word, an error text (null on success) and the payload.</summary>
internal sealed record Envelope<T>(
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("error")] string? Error,
    [property: JsonPropertyName("data")] T? Data);

internal static class Envelope
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.General)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public const string ContentType = "application/json; charset=utf-8";

    // Serialised here, inside the handler, so that data which cannot be written fails where the envelope's
    // error handling still sees it, not halfway through the answer.
    public static IResult Ok<T>(T data) => Answer(new Envelope<T>("ok", null, data), StatusCodes.Status200OK);

    // the answer of most writes, the same bytes every time
    private static readonly IResult OkWithoutData = Ok<object>(null!);

    public static IResult Ok() => OkWithoutData;

    public static IResult Fail(string message, int statusCode) =>
        Answer(new Envelope<object>("error", message, null), statusCode);

    public static Task WriteFailAsync(HttpContext http, string message, int statusCode) =>
        Fail(message, statusCode).ExecuteAsync(http);

    private static IResult Answer<T>(Envelope<T> envelope, int statusCode) =>
        new Serialized(JsonSerializer.SerializeToUtf8Bytes(envelope, Json), statusCode);

    private sealed class Serialized(byte[] body, int statusCode) : IResult, IStatusCodeHttpResult
    {
        public int? StatusCode => statusCode;

        public Task ExecuteAsync(HttpContext httpContext)
        {
            var response = httpContext.Response;
            response.StatusCode = statusCode;
            response.ContentType = ContentType;
            response.ContentLength = body.Length;
            return response.Body.WriteAsync(body).AsTask();
        }
    }
}
