/*
 * Runs the embedded service on SQLite with logging turned up to Trace and checks that secrets and
 * record contents never reach a log line. The test sends requests that succeed and requests that
 * fail, because error paths are where a body or password is easily logged. A captured log provider
 * collects the lines, and the assertions search them at the end. The database is kept in a field
 * so that DisposeAsync can release it after the test.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

public sealed class LogTests : IAsyncLifetime
{
    /// <summary>
    /// Stays null until the test body creates it, so DisposeAsync must cope with a test that failed
    /// before that.
    /// </summary>
    private TestDatabase? database;

    [Fact]
    public async Task Passwords_tokens_and_records_stay_out_of_the_log_even_at_the_finest_level()
    {
        database = await TestDatabase.CreateAsync(Backend.Sqlite);
        var log = new CapturedLog();
        var options = database.Options();
        await using var service = await EmbeddedService.StartAsync(options, services =>
        {
            services.AddSingleton<ILoggerProvider>(log);
            services.Configure<LoggerFilterOptions>(filter =>
            {
                // Filter rules take precedence over MinLevel, so a leftover rule could hide the
                // very lines this test has to see.
                filter.Rules.Clear();
                filter.MinLevel = LogLevel.Trace;
            });
        });
        using var client = new HttpClient { BaseAddress = service.Address };
        const string password = "a secret password";
        const string marker = "a record that is nobody's business";

        async Task<string> PostAsync(string path, string body, string? token = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body) };
            request.Headers.Add("Accept-version", "1");
            if (token is not null)
            {
                request.Headers.TryAddWithoutValidation("Authorization", token);
            }
            using var response = await client.SendAsync(request);
            return await response.Content.ReadAsStringAsync();
        }

        var registered = System.Text.Json.JsonDocument.Parse(await PostAsync("api/user/register", TestService.Credentials("log@example.org", password)));
        var tokens = TestService.ReadTokens(registered.RootElement.GetProperty("data"));
        // The wrong password contains the right one, so logging this failed attempt would also
        // trip the password check below.
        await PostAsync("api/auth", TestService.Credentials("log@example.org", "wrong " + password));
        await PostAsync("api/game/create_record", $$"""{"note":"{{marker}}"}""", tokens.User);
        // The closing brace is missing on purpose: the parse failure must not quote the marker in
        // its log entry.
        await PostAsync("api/game/create_record", $$"""{"note":"{{marker}}" """, tokens.User);
        await PostAsync("api/user/renew_auth_token", "", tokens.User);

        // An empty log would pass the next check without proving anything.
        Assert.NotEmpty(log.Lines);
        Assert.DoesNotContain(log.Lines, line =>
            line.Contains(password) || line.Contains(marker) || line.Contains(tokens.User) || line.Contains(tokens.Player));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (database is not null)
        {
            await database.DisposeAsync();
        }
    }
}
