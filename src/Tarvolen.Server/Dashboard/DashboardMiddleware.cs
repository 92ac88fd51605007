using Microsoft.AspNetCore.HttpOverrides;

namespace Tarvolen.Server.Dashboard;

/// <summary>
/// What every answer under the dashboard's path gets: the security headers, and a page of its own in place of the
/// game's envelope whenever something fails or answers without a body.
/// </summary>
internal static class DashboardMiddleware
{
    public const string ContentSecurityPolicy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>
    /// Behind the reverse proxy on loopback that a real host puts in front of the service, the browser's page is the
    /// proxy's https address: taken from the proxy's X-Forwarded-Proto and -Host (from loopback only), the forms'
    /// origin check and the cookie's Secure flag see what the browser sees. The client address stays the proxy's, as
    /// the sign-in limits count it everywhere else.
    /// </summary>
    public static IApplicationBuilder UseDashboardBehindProxy(this IApplicationBuilder app) =>
        app.UseWhen(http => DashboardEndpoints.IsDashboard(http.Request.Path), dashboard => dashboard.UseForwardedHeaders(new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedProto | ForwardedHeaders.XForwardedHost,
        }));

    public static IApplicationBuilder UseDashboardPages(this IApplicationBuilder app) =>
        app.Use(async (http, next) =>
        {
            if (!DashboardEndpoints.IsDashboard(http.Request.Path))
            {
                await next(http);
                return;
            }
            http.Response.OnStarting(() =>
            {
                AddHeaders(http.Response);
                return Task.CompletedTask;
            });
            try
            {
                await next(http);
            }
            catch (Exception exception) when (!http.Response.HasStarted && !http.RequestAborted.IsCancellationRequested)
            {
                var (status, message) = Classify(http, exception);
                http.Response.Clear();
                await WriteErrorAsync(http, status, message);
                return;
            }
            catch (Exception) when (http.RequestAborted.IsCancellationRequested || http.Response.HasStarted)
            {
                // The browser has gone, or the answer was cut: there is no one left to answer.
                return;
            }
            var response = http.Response;
            if (!response.HasStarted && response.StatusCode >= 400 && response.ContentLength is null && response.ContentType is null)
            {
                await WriteErrorAsync(http, response.StatusCode, TextFor(response.StatusCode));
            }
        });

    public static Task WriteErrorAsync(HttpContext http, int statusCode, string message) =>
        Html.Answer(Html.ErrorPage(TitleFor(statusCode), message), statusCode).ExecuteAsync(http);

    public const string NotFoundText = "There is no such page, or it is not yours to see.";

    private static void AddHeaders(HttpResponse response)
    {
        var headers = response.Headers;
        headers.ContentSecurityPolicy = ContentSecurityPolicy;
        headers.XContentTypeOptions = "nosniff";
        // Not no-referrer: under it a browser posts a form with "Origin: null", and the forms' origin check would refuse
        // every one of them. same-origin keeps the dashboard's addresses from other sites all the same.
        headers["Referrer-Policy"] = "same-origin";
        headers.XFrameOptions = "DENY";
        if (string.IsNullOrEmpty(headers.CacheControl))
        {
            headers.CacheControl = "no-store";
        }
    }

    private static (int Status, string Message) Classify(HttpContext http, Exception exception)
    {
        switch (exception)
        {
            case ApiProblem problem:
                return (problem.StatusCode, problem.Message);
            case BadHttpRequestException bad:
                return (bad.StatusCode, TextFor(bad.StatusCode));
            case InvalidDataException:
                return (StatusCodes.Status400BadRequest, TextFor(StatusCodes.Status400BadRequest));
            default:
                http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(DashboardMiddleware).FullName!)
                    .LogError("{Path} failed: {Kind}: {Message}", http.Request.Path, exception.GetType().Name, exception.Message);
                return (StatusCodes.Status500InternalServerError, TextFor(StatusCodes.Status500InternalServerError));
        }
    }

    private static string TitleFor(int statusCode) => statusCode switch
    {
        StatusCodes.Status403Forbidden => "Refused",
        StatusCodes.Status404NotFound or StatusCodes.Status405MethodNotAllowed => "Not found",
        StatusCodes.Status429TooManyRequests => "Too many attempts",
        < 500 => "Something is wrong with the request",
        _ => "The dashboard failed",
    };

    private static string TextFor(int statusCode) => statusCode switch
    {
        StatusCodes.Status403Forbidden => DashboardSessions.ForgedText,
        StatusCodes.Status404NotFound or StatusCodes.Status405MethodNotAllowed => NotFoundText,
        StatusCodes.Status413PayloadTooLarge => "The form is too large.",
        StatusCodes.Status429TooManyRequests => "Too many requests; please wait a minute and try again.",
        < 500 => "The request could not be read.",
        _ => "Something went wrong on the service; please try again later.",
    };
}
