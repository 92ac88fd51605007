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

    public static IResult Ok<T>(T data) => Results.Json(new Envelope<T>("ok", null, data), Json);

    public static IResult Ok() => Results.Json(new Envelope<object>("ok", null, null), Json);

    public static IResult Fail(string message, int statusCode) =>
        Results.Json(new Envelope<object>("error", message, null), Json, statusCode: statusCode);

    public static Task WriteFailAsync(HttpContext http, string message, int statusCode) =>
        Fail(message, statusCode).ExecuteAsync(http);
}
