/*
 * Runs the embedded service for a test behind a middleware that queues request paths as they
 * arrive. StartAsync shares one queue between the instance and the startup filter, then points the
 * client at the new address. Tests read Requests afterwards, and call Clear to drop what earlier
 * steps caused.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tarvolen.Server;

namespace Tarvolen.Tests.Support;

/// <summary>
/// The real service on a loopback port with cheap password hashing, noting each request it receives: the path, and
/// for the level tables which table was asked for ("/api/app_settings core_training_levels").
/// </summary>
public sealed class RecordingService : IAsyncDisposable
{
    private readonly ConcurrentQueue<string> requests = new();

    private RecordingService()
    {
    }

    public EmbeddedService Service { get; private set; } = null!;

    /// <summary>
    /// A copy made at each read, so a list already taken does not grow with later requests.
    /// </summary>
    public IReadOnlyList<string> Requests => [.. requests];

    /// <summary>Starts the service and points the client at it.</summary>
    public static async Task<RecordingService> StartAsync(string folder)
    {
        var recording = new RecordingService();
        recording.Service = await EmbeddedService.StartAsync(
            new ServerOptions { DataFolder = folder, PasswordIterations = 1000 },
            services => services.AddSingleton<IStartupFilter>(new Recorder(recording.requests)));
        GameContext.Current.SignIn.Service.BaseAddress = recording.Service.Address.ToString();
        return recording;
    }

    public void Clear() => requests.Clear();

    public ValueTask DisposeAsync() => Service.DisposeAsync();

    private sealed class Recorder(ConcurrentQueue<string> requests) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (context, rest) =>
            {
                var path = context.Request.Path.Value ?? "";
                if (path == "/api/app_settings")
                {
                    // Buffering makes the body seekable, so it can be rewound after parsing and
                    // the endpoint still reads it whole.
                    context.Request.EnableBuffering();
                    using var body = await JsonDocument.ParseAsync(context.Request.Body);
                    context.Request.Body.Position = 0;
                    // A body without settings_name is noted as "/api/app_settings ?".
                    path += " " + (body.RootElement.TryGetProperty("settings_name", out var name) ? name.GetString() : "?");
                }

                // Noted before the rest runs, so a request whose handling fails is still recorded.
                requests.Enqueue(path);
                await rest();
            });
            // Called after app.Use, which puts the recorder ahead of the middleware that next
            // adds.
            next(app);
        };
    }
}
