namespace Tarvolen.Server;

/// <summary>A failure that the caller should see as the envelope's error text.</summary>
internal sealed class ApiProblem(string message, int statusCode) : Exception(message)
{
    public const string BadTokenText = "bad_token";

    public int StatusCode { get; } = statusCode;

    public static ApiProblem BadToken() => new(BadTokenText, StatusCodes.Status401Unauthorized);

    public static ApiProblem Invalid(string message) => new(message, StatusCodes.Status400BadRequest);
}
