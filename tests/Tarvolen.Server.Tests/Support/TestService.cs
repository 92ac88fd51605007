/*
 * Starts the service under test and talks to it over HTTP. StartAsync builds the options and
 * replaces the clock, the helpers for signing in and registering go through PostAsync and
 * PostBytesAsync to SendAsync, and SendAsync turns each answer into a Reply. Tests then unwrap it
 * with Ok and ReadTokens, or look directly into the database through the service's own container.
 * A test service made by From shares the running service and clock but has its own client.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Tarvolen.Server.Data;

namespace Tarvolen.Server.Tests.Support;

/// <summary>The answer as the game sees it: the envelope's three members, plus the HTTP status for the record.</summary>
public sealed record Reply(HttpStatusCode Code, string? Status, string? Error, JsonElement Data)
{
    /// <summary>
    /// Judged by the error member alone, not by the HTTP status.
    /// </summary>
    public bool Succeeded => Error is null;

    public JsonElement Ok()
    {
        // Puts the service's error into the failure message, so a broken setup step explains
        // itself.
        Assert.True(Error is null, $"the service answered the error \"{Error}\"");
        return Data;
    }
}

public sealed record Tokens(string User, string Player);

/// <summary>The real service on a loopback port, with a clock the test moves, and a client that speaks its wire.</summary>
public sealed class TestService : IAsyncDisposable
{
    public const string Password = "correct horse";

    private readonly HttpClient client;
    private readonly bool ownsService;
    private int userCount;

    private TestService(EmbeddedService service, FakeTimeProvider time, HttpMessageHandler? handler = null)
    {
        Service = service;
        Time = time;
        // A handler is passed only by From, whose result borrows the service and must not stop it.
        ownsService = handler is null;
        client = new HttpClient(handler ?? new SocketsHttpHandler()) { BaseAddress = service.Address };
    }

    public EmbeddedService Service { get; }

    public FakeTimeProvider Time { get; }

    public static async Task<TestService> StartAsync(
        TestDatabase database, Action<ServerOptions>? configure = null, FakeTimeProvider? time = null, CapturedLog? log = null)
    {
        var options = database.Options();
        // Runs after the defaults are filled in, so the test's settings win.
        configure?.Invoke(options);
        // A fixed start makes runs repeatable. A service started later in the same test begins at
        // this instant again, unless it is given the clock of the earlier one.
        time ??= new FakeTimeProvider(new DateTimeOffset(2026, 3, 14, 9, 26, 53, TimeSpan.Zero));
        var service = await EmbeddedService.StartAsync(options, services =>
        {
            services.AddSingleton<TimeProvider>(time);
            if (log is not null)
            {
                log.CaptureEverything(services);
            }
        });
        return new TestService(service, time);
    }

    /// <summary>
    /// A null body sends no content at all, while an empty string sends an empty body with a
    /// content type. A null version leaves the version header out.
    /// </summary>
    public Task<Reply> PostAsync(string path, string? body, string? token = null, string? version = "1") =>
        PostBytesAsync(path, body is null ? null : Encoding.UTF8.GetBytes(body), token, version);

    /// <summary>Posts the body's bytes as they are, also when they are not valid UTF-8.</summary>
    public async Task<Reply> PostBytesAsync(
        string path, byte[]? body, string? token = null, string? version = "1", IEnumerable<(string Name, string Value)>? headers = null)
    {
        // Without the leading slash the path is resolved below the base address instead of
        // replacing its path.
        using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/'));
        foreach (var (name, value) in headers ?? [])
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        }
        if (token is not null)
        {
            // The token is the whole header value, with no scheme such as Bearer before it.
            request.Headers.TryAddWithoutValidation("Authorization", token);
        }
        if (version is not null)
        {
            request.Headers.TryAddWithoutValidation("Accept-version", version);
        }
        return await SendAsync(request);
    }

    /// <summary>Sends any request and reads the answer as the envelope (failing the test when it is not one).</summary>
    public async Task<Reply> SendAsync(HttpRequestMessage request)
    {
        using var response = await client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.ToString());
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        // A missing status or error reads as null, just like a JSON null. Data keeps the
        // difference: a JSON null has the kind Null, a missing member the kind Undefined.
        return new Reply(
            response.StatusCode,
            root.TryGetProperty("status", out var status) ? status.GetString() : null,
            root.TryGetProperty("error", out var error) ? error.GetString() : null,
            root.TryGetProperty("data", out var data) ? data.Clone() : default);
    }

    /// <summary>
    /// Serialising, rather than joining strings, escapes quotes and backslashes in the values.
    /// </summary>
    public static string Credentials(string email, string password) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["email"] = email, ["password"] = password });

    public Task<Reply> SignInAsync(string email, string password = Password) =>
        PostAsync("/api/auth", Credentials(email, password));

    public Task<Reply> RegisterAsync(string email, string password = Password) =>
        PostAsync("/api/user/register", Credentials(email, password));

    /// <summary>A new account, signed in; answers its e-mail address and tokens.</summary>
    public async Task<(string Email, Tokens Tokens)> NewPlayerAsync()
    {
        // The atomic increment gives parallel calls on this object different addresses.
        var email = $"player{Interlocked.Increment(ref userCount)}@example.org";
        return (email, ReadTokens((await RegisterAsync(email)).Ok()));
    }

    public static Tokens ReadTokens(JsonElement data)
    {
        Assert.Equal(JsonValueKind.Array, data.ValueKind);
        // Checks the number and order of the roles, which the indexes on the next line depend on.
        Assert.Equal(["User", "SoloPlayer"], data.EnumerateArray().Select(r => r.GetProperty("role").GetString()));
        return new Tokens(data[0].GetProperty("token").GetString()!, data[1].GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Opens a scope of its own for a fresh context, so nothing cached by earlier queries is seen.
    /// The query must finish loading its result, because the context is disposed on return.
    /// </summary>
    internal async Task<T> WithDatabaseAsync<T>(Func<TarvolenDbContext, Task<T>> query)
    {
        await using var scope = Service.Services.CreateAsyncScope();
        return await query(scope.ServiceProvider.GetRequiredService<TarvolenDbContext>());
    }

    public Task<int> CountRecordsAsync() => WithDatabaseAsync(db => db.GameRecords.CountAsync());

    public Task<int> CountAppDataAsync() => WithDatabaseAsync(db => db.AppData.CountAsync());

    /// <summary>
    /// The same service as seen from another loopback address (such as 127.0.0.2), which the test disposes;
    /// the service stays.
    /// </summary>
    public TestService From(IPAddress source) => new(Service, Time, new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new System.Net.Sockets.Socket(source.AddressFamily, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                // Binding fixes the source address the service sees; port 0 lets the system pick a
                // free one. The address must be of the same family as the service's.
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                // From here the stream owns the socket and closes it; if binding or connecting
                // fails, the catch block must do so.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    });

    public async ValueTask DisposeAsync()
    {
        // Also disposes the handler and its open connections, before the service is stopped.
        client.Dispose();
        if (ownsService)
        {
            await Service.DisposeAsync();
        }
    }
}
