using System.Globalization;
using System.Net;
using System.Text;

namespace Tarvolen.Server.Dashboard;

/// <summary>
/// The pages' markup. Every text that did not come from this file goes through <see cref="E"/>: names, e-mail
/// addresses and codes are typed by people the coach does not control.
/// </summary>
internal static class Html
{
    public const string ContentType = "text/html; charset=utf-8";

    /// <summary>Encoded for text and for a quoted attribute alike.</summary>
    public static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>Figures written with a decimal point whatever the machine's culture, then encoded.</summary>
    public static string Invariant(FormattableString text) => E(text.ToString(CultureInfo.InvariantCulture));

    public static string Number(double value, string format = "0.0") => value.ToString(format, CultureInfo.InvariantCulture);

    public static string CsrfField(string token) => $"""<input type="hidden" name="csrf" value="{E(token)}">""";

    /// <summary>A button that posts the session's form token to <paramref name="action"/>.</summary>
    public static string PostButton(string action, string csrf, string id, string label, string extra = "") => $"""
        <form method="post" action="{E(action)}" class="inline">{CsrfField(csrf)}{extra}<button type="submit" id="{id}">{E(label)}</button></form>
        """;

    /// <summary>The whole page: the header (with sign-out when signed in) around <paramref name="body"/>.</summary>
    public static string Page(string title, string body, string? csrf = null)
    {
        var page = new StringBuilder();
        page.Append($"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{E(title)} · Tarvolen dashboard</title>
            <link rel="stylesheet" href="{DashboardEndpoints.BasePath}/assets/dashboard.css">
            </head>
            <body>
            <header class="top"><a class="brand" href="{DashboardEndpoints.BasePath}">Tarvolen · coaches</a>
            """);
        if (csrf is not null)
        {
            page.Append(PostButton(DashboardEndpoints.BasePath + "/sign-out", csrf, "sign-out", "Sign out"));
        }
        page.Append("</header>\n<main>\n").Append(body).Append("\n</main>\n</body>\n</html>\n");
        return page.ToString();
    }

    public static IResult Answer(string html, int statusCode = StatusCodes.Status200OK) =>
        Results.Content(html, ContentType, Encoding.UTF8, statusCode);

    /// <summary>A page that says only what went wrong, in the <c>.error</c> box.</summary>
    public static string ErrorPage(string title, string message, string? csrf = null) =>
        Page(title, $"""
            <h1>{E(title)}</h1>
            <p class="error">{E(message)}</p>
            <p><a href="{DashboardEndpoints.BasePath}">Back to your teams</a></p>
            """, csrf);
}
