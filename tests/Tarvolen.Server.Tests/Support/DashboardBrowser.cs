using System.Net;
using System.Text.RegularExpressions;

namespace Tarvolen.Server.Tests.Support;

/// <summary>One page as the browser got it: the status, the headers and the body's text.</summary>
public sealed record Page(HttpStatusCode Code, HttpResponseMessage Response, string Text)
{
    public string? Header(string name) =>
        Response.Headers.TryGetValues(name, out var values) || Response.Content.Headers.TryGetValues(name, out values)
            ? string.Join(", ", values)
            : null;

    public IReadOnlyList<string> SetCookies => Response.Headers.TryGetValues("Set-Cookie", out var values) ? [.. values] : [];

    public string? Location => Response.Headers.Location?.ToString();

    /// <summary>The hidden form token of the page's first form.</summary>
    public string Csrf => Regex.Match(Text, "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value;
}

/// <summary>A browser of the dashboard over real HTTP: its own cookie jar, redirects shown rather than followed.</summary>
public sealed class DashboardBrowser(Uri address) : IDisposable
{
    private readonly CookieContainer cookies = new();
    private HttpClient? client;

    private HttpClient Client => client ??= new HttpClient(new SocketsHttpHandler { CookieContainer = cookies, AllowAutoRedirect = false })
    {
        BaseAddress = address,
    };

    public Uri Address => address;

    /// <summary>The session cookie this browser holds, if any.</summary>
    public string? SessionCookie => cookies.GetCookies(new Uri(address, "/dashboard/"))["tarvolen_dashboard"]?.Value;

    /// <summary>A browser that holds the same cookie as this one, as a thief who copied it would.</summary>
    public DashboardBrowser WithCookie(string name, string value)
    {
        var copy = new DashboardBrowser(address);
        copy.cookies.Add(new Cookie(name, value, "/dashboard", address.Host));
        return copy;
    }

    public async Task<Page> GetAsync(string path)
    {
        using var response = await Client.GetAsync(path.TrimStart('/'));
        return await ReadAsync(response);
    }

    public async Task<Page> PostAsync(string path, IEnumerable<KeyValuePair<string, string>> fields, string? origin = "own", string? referer = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/')) { Content = new FormUrlEncodedContent(fields) };
        if (origin is not null)
        {
            request.Headers.TryAddWithoutValidation("Origin", origin == "own" ? address.GetLeftPart(UriPartial.Authority) : origin);
        }
        if (referer is not null)
        {
            request.Headers.Referrer = new Uri(referer);
        }
        using var response = await Client.SendAsync(request);
        return await ReadAsync(response);
    }

    /// <summary>Fetches the sign-in page for its form token, then signs in with it.</summary>
    public async Task<Page> SignInAsync(string email, string password = TestService.Password)
    {
        var form = await GetAsync("/dashboard/sign-in");
        return await PostAsync("/dashboard/sign-in", [new("csrf", form.Csrf), new("email", email), new("password", password)]);
    }

    /// <summary>Posts a form of a page with the token that page carries.</summary>
    public async Task<Page> SubmitAsync(string pagePath, string action, params (string Name, string Value)[] fields)
    {
        var page = await GetAsync(pagePath);
        return await PostAsync(action, [new("csrf", page.Csrf), .. fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))]);
    }

    private static async Task<Page> ReadAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        return new Page(response.StatusCode, response, text);
    }

    public void Dispose() => client?.Dispose();
}
