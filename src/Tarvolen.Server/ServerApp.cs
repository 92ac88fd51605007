/*
 * Builds the web application along two paths: one reads layered configuration and checks its
 * addresses, the other takes ready-made options and listens on a free loopback port. Both end in
 * the private Build, which sets logging and connection limits, registers the services and maps the
 * routes. RunAsync drives the stand-alone path in a fixed order: build, prepare the database,
 * start, check the bound addresses, then wait for shutdown. Bad settings and plain HTTP off
 * loopback surface as InvalidOperationException, which it turns into exit code 1.
 */
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Identity;
using Tarvolen.Server.Accounts;
using Tarvolen.Server.Data;
using Tarvolen.Server.Games;
using Tarvolen.Server.Security;
using Tarvolen.Server.Settings;
using Tarvolen.Server.Teams;
using Tarvolen.Server.Dashboard;

namespace Tarvolen.Server;

/// <summary>Builds the service: the stand-alone program, the embedded one and the tests all go through here.</summary>
public static class ServerApp
{
    public const string EnvironmentPrefix = "TARVOLEN_";
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>
    /// The stand-alone service: settings from "appsettings.json" beside the program, then environment variables
    /// starting with TARVOLEN_, then the command line.
    /// </summary>
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // A later source wins. The builder has already read the arguments, but these variables
        // would now override them, so the command line is added once more after them. The prefix
        // is stripped and a double underscore separates sections: TARVOLEN_Server__DataFolder sets
        // Server:DataFolder.
        builder.Configuration.AddEnvironmentVariables(EnvironmentPrefix);
        builder.Configuration.AddCommandLine(args);
        var endpoints = builder.Configuration.GetSection("Kestrel:Endpoints");
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && !endpoints.Exists())
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }
        // Addresses can come from "urls" or from Kestrel's endpoint section, so both are checked.
        // An endpoint without a Url becomes an empty string, which passes.
        var configured = (builder.Configuration["urls"] ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Concat(endpoints.GetChildren().Select(endpoint => endpoint["Url"] ?? ""));
        ThrowIfPlainOffLoopback(configured);
        return Build(builder, ReadOptions(builder.Configuration), configureServices: null);
    }

    /// <summary>
    /// The service with exactly <paramref name="options"/> (no outside configuration), on 127.0.0.1 and a free port.
    /// <paramref name="configureServices"/> runs last, so it can replace services such as the <see cref="TimeProvider"/>.
    /// </summary>
    public static WebApplication BuildLoopback(ServerOptions options, Action<IServiceCollection>? configureServices = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        // Drops the sources the builder added by itself, so environment variables and settings
        // files of the host process cannot change the embedded service.
        builder.Configuration.Sources.Clear();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        return Build(builder, options, configureServices);
    }

    /// <summary>Runs the stand-alone service until it is told to stop.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        WebApplication app;
        // Has to come before Build, which derives the connection limit from the process's
        // open-file limit when MaxConnections is null.
        FileHandleLimit.RaiseToHard();
        try
        {
            app = Build(args);
        }
        catch (InvalidOperationException exception)
        {
            await Console.Error.WriteLineAsync(exception.Message);
            return 1;
        }
        await using (app)
        {
            await PrepareAsync(app);
            // The server's real addresses are known only after it has bound them, so the second
            // check has to follow the start.
            await app.StartAsync();
            try
            {
                // The configuration was checked above; this catches addresses that arrived some other way.
                ThrowIfPlainOffLoopback(Addresses(app));
            }
            catch (InvalidOperationException exception)
            {
                app.Logger.LogCritical("{Message}", exception.Message);
                await app.StopAsync();
                return 1;
            }
            await app.WaitForShutdownAsync();
            return 0;
        }
    }

    /// <summary>Brings the database up to date and seeds the level tables; call before starting.</summary>
    public static Task PrepareAsync(WebApplication app, CancellationToken cancellationToken = default) =>
        Database.PrepareAsync(app.Services, cancellationToken);

    /// <summary>
    /// After the start, a port asked for as 0 appears here as the one the system picked; without
    /// the addresses feature the list is empty.
    /// </summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    /// <summary>
    /// Keys missing from the configuration keep the defaults of ServerOptions.
    /// </summary>
    internal static ServerOptions ReadOptions(IConfiguration configuration)
    {
        var options = new ServerOptions();
        configuration.GetSection(ServerOptions.SectionName).Bind(options);
        options.Validate();
        return options;
    }

    /// <summary>What both the service and the operator's commands need.</summary>
    internal static IServiceCollection AddTarvolenCore(this IServiceCollection services, ServerOptions options)
    {
        services.AddSingleton(options);
        services.AddSingleton(TimeProvider.System);
        services.AddTarvolenDatabase(options);
        // An IdentityV3 hash carries its own iteration count, so passwords stored under an earlier
        // setting still verify after the count changes.
        services.Configure<PasswordHasherOptions>(hasher =>
        {
            hasher.CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3;
            hasher.IterationCount = options.PasswordIterations;
        });
        services.AddSingleton<IPasswordHasher<UserAccount>, PasswordHasher<UserAccount>>();
        services.AddSingleton<Passwords>();
        // Tokens and SignInThrottle can be singletons because they hold only the options and the
        // clock; the scoped database context is passed to each call.
        services.AddSingleton<Tokens>();
        services.AddSingleton<SignInThrottle>();
        services.AddSingleton<WriteGate>();
        services.AddSingleton<RecordStore>();
        services.AddSingleton<DashboardSessions>();
        return services;
    }

    private static WebApplication Build(WebApplicationBuilder builder, ServerOptions options, Action<IServiceCollection>? configureServices)
    {
        // Options given to BuildLoopback have not been through ReadOptions, so they are checked
        // here.
        options.Validate();
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);
        // One warning per refused connection would let a flood of connections fill the disk with log lines.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        var connections = options.ConnectionLimit();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxConcurrentConnections = connections;
            // Kestrel counts an upgraded connection against this limit instead of the one above,
            // so both are set.
            kestrel.Limits.MaxConcurrentUpgradedConnections = connections;
            kestrel.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
        });
        builder.Services.AddTarvolenCore(options);
        builder.Services.AddTarvolenRateLimits(options);
        // The last registration of a service is the one resolved, so a replacement added here wins
        // over AddTarvolenCore.
        configureServices?.Invoke(builder.Services);

        var app = builder.Build();
        // Middleware runs in the order it is added, so this one wraps all that follow, including
        // refusals by the rate limiter.
        app.UseEnvelopeForEveryAnswer();
        app.UseDashboardBehindProxy();
        app.UseDashboardPages();
        app.UseRateLimiter();
        var api = app.MapGroup("/api").AddEndpointFilter<EnvelopeFilter>();
        api.MapAccounts();
        api.MapSettings();
        // Handlers that call SignedInUser.Of must be mapped on this group, or that call throws.
        // Accounts and settings sit outside it and are reached without this check.
        var game = api.MapGroup("/game").RequireSignedIn();
        game.MapGames();
        game.MapRecordHistory();
        game.MapProgramme();
        game.MapTeams();
        app.MapDashboard();
        // Runs only when no other route matches. It is outside the /api group and its
        // EnvelopeFilter, so it builds the envelope itself.
        app.MapFallback(() => Envelope.Fail("There is no such operation.", StatusCodes.Status404NotFound));
        return app;
    }

    private static void ThrowIfPlainOffLoopback(IEnumerable<string> addresses)
    {
        var plain = addresses.Where(IsPlainOffLoopback).ToList();
        if (plain.Count > 0)
        {
            throw new InvalidOperationException(
                $"Plain HTTP is served on loopback addresses only; give {string.Join(", ", plain)} an HTTPS endpoint with a certificate.");
        }
    }

    private static bool IsPlainOffLoopback(string address)
    {
        const string plain = "http://";
        if (!address.StartsWith(plain, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        var rest = address[plain.Length..];
        var host = rest.StartsWith('[') ? rest[..(rest.IndexOf(']') + 1)] : rest.Split(':', '/')[0];
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        return !(IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
    }
}
