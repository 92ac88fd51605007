namespace Tarvolen.Server;

/// <summary>
/// The outermost step: whatever fails or answers without a body on the way (routing, limits, the server itself),
/// the caller still gets the envelope, as long as no byte of the answer has been sent. The dashboard's pages answer
/// for themselves.
/// </summary>
internal static class EnvelopeMiddleware
{
    public static IApplicationBuilder UseEnvelopeForEveryAnswer(this IApplicationBuilder app) =>
        app.Use(async (http, next) =>
        {
            if (Dashboard.DashboardEndpoints.IsDashboard(http.Request.Path))
            {
                await next(http);
                return;
            }
            try
            {
                await next(http);
            }
            catch (Exception exception) when (!http.Response.HasStarted)
            {
                var (message, statusCode) = Classify(http, exception);
                http.Response.Clear();
                await Envelope.WriteFailAsync(http, message, statusCode);
                return;
            }
            catch (Exception exception) when (http.RequestAborted.IsCancellationRequested || exception is IOException)
            {
                // The caller has gone or the answer was cut; there is no one to answer.
                Logger(http).LogDebug("{Path}: the connection ended during the answer", http.Request.Path);
                return;
            }
            var response = http.Response;
            if (!response.HasStarted && response.StatusCode >= 400 && response.ContentLength is null && response.ContentType is null)
            {
                await Envelope.WriteFailAsync(http, TextFor(response.StatusCode), response.StatusCode);
            }
        });

    private static (string Message, int StatusCode) Classify(HttpContext http, Exception exception)
    {
        if (exception is BadHttpRequestException bad)
        {
            Logger(http).LogDebug("{Path}: unreadable request ({Status})", http.Request.Path, bad.StatusCode);
            return ("The request could not be read.", bad.StatusCode);
        }
        // Checked before the error log: once the caller has left, whatever exception follows is
        // logged at debug level and not as a failure of the service.
        if (http.RequestAborted.IsCancellationRequested)
        {
            Logger(http).LogDebug("{Path}: the caller left", http.Request.Path);
            return ("The request was cancelled.", StatusCodes.Status400BadRequest);
        }
        Logger(http).LogError("{Path} failed: {Kind}: {Message}", http.Request.Path, exception.GetType().Name, exception.Message);
        return (EnvelopeFilter.FailedText, StatusCodes.Status500InternalServerError);
    }

    /// <summary>
    /// The arms are tried in order, so the named statuses win over the ranges: 404 gives "There is
    /// no such operation.", 403 falls to the text for unreadable requests, and 503 to the general
    /// failure text.
    /// </summary>
    private static string TextFor(int statusCode) => statusCode switch
    {
        StatusCodes.Status404NotFound or StatusCodes.Status405MethodNotAllowed => "There is no such operation.",
        StatusCodes.Status413PayloadTooLarge => "The request body is too large.",
        StatusCodes.Status429TooManyRequests => "Too many requests; please wait a minute and try again.",
        < 500 => "The request could not be read.",
        _ => EnvelopeFilter.FailedText,
    };

    /// <summary>
    /// A static class cannot have a logger injected, so one is fetched from the request's services
    /// under this class's name.
    /// </summary>
    private static ILogger Logger(HttpContext http) =>
        http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(EnvelopeMiddleware).FullName!);
}
