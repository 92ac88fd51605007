/*
 * Wraps the handlers of the API group. A request with the wrong version is refused before its
 * handler runs; otherwise the handler's result passes through unchanged, and an exception is
 * turned into an envelope by the first catch that fits. Failures outside the endpoint, such as
 * routing, are left to EnvelopeMiddleware.
 */
namespace Tarvolen.Server;

/// <summary>
/// Set once on the API group: checks the interface version and turns every failure into an envelope,
/// without the request's body or headers in the log.
/// </summary>
internal sealed class EnvelopeFilter(ILogger<EnvelopeFilter> logger) : IEndpointFilter
{
    public const string VersionHeader = "Accept-version";
    public const string Version = "1";
    public const string FailedText = "The service failed; please try again later.";

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        // A missing header compares as unequal, and so does one sent twice, so both are refused.
        if (http.Request.Headers[VersionHeader] != Version)
        {
            return Envelope.Fail($"This service speaks interface version {Version}; please update the game.", StatusCodes.Status400BadRequest);
        }
        try
        {
            return await next(context);
        }
        catch (ApiProblem problem)
        {
            logger.LogDebug("{Path}: {Status} {Message}", http.Request.Path, problem.StatusCode, problem.Message);
            return Envelope.Fail(problem.Message, problem.StatusCode);
        }
        catch (BadHttpRequestException bad)
        {
            logger.LogDebug("{Path}: unreadable request ({Status})", http.Request.Path, bad.StatusCode);
            return Envelope.Fail("The request could not be read.", StatusCodes.Status400BadRequest);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            logger.LogDebug("{Path}: the caller left", http.Request.Path);
            // Only the caller's own abort ends here, with nothing written. A cancellation from
            // another source, such as an inner timeout, falls to the next catch and answers 500.
            return Results.Empty;
        }
        catch (Exception exception)
        {
            // Logs the exception's type and message only, so no stack trace appears.
            logger.LogError("{Path} failed: {Kind}: {Message}", http.Request.Path, exception.GetType().Name, exception.Message);
            return Envelope.Fail(FailedText, StatusCodes.Status500InternalServerError);
        }
    }
}
