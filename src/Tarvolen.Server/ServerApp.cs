using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Identity;
using Tarvolen.Server.Accounts;
using Tarvolen.Server.Data;
using Tarvolen.Server.Games;
using Tarvolen.Server.Security;
using Tarvolen.Server.Settings;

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
        builder.Configuration.AddEnvironmentVariables(EnvironmentPrefix);
        builder.Configuration.AddCommandLine(args);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && !builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }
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
        builder.Configuration.Sources.Clear();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        return Build(builder, options, configureServices);
    }

    /// <summary>Runs the stand-alone service until it is told to stop.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        await using var app = Build(args);
        await PrepareAsync(app);
        await app.StartAsync();
        var plain = Addresses(app).Where(address => !IsSafe(address)).ToList();
        if (plain.Count > 0)
        {
            app.Logger.LogCritical(
                "Plain HTTP is allowed on loopback addresses only; set up an HTTPS endpoint for {Addresses}.", string.Join(", ", plain));
            await app.StopAsync();
            return 1;
        }
        await app.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>Brings the database up to date and seeds the level tables; call before starting.</summary>
    public static Task PrepareAsync(WebApplication app, CancellationToken cancellationToken = default) =>
        Database.PrepareAsync(app.Services, cancellationToken);

    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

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
        services.Configure<PasswordHasherOptions>(hasher =>
        {
            hasher.CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3;
            hasher.IterationCount = options.PasswordIterations;
        });
        services.AddSingleton<IPasswordHasher<UserAccount>, PasswordHasher<UserAccount>>();
        services.AddSingleton<Passwords>();
        services.AddSingleton<Tokens>();
        services.AddSingleton<SignInThrottle>();
        return services;
    }

    private static WebApplication Build(WebApplicationBuilder builder, ServerOptions options, Action<IServiceCollection>? configureServices)
    {
        options.Validate();
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);
        builder.Services.AddTarvolenCore(options);
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.AddPolicy(AccountEndpoints.CredentialsPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                http.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.SignInsPerWindow,
                    Window = options.SignInWindow,
                    QueueLimit = 0,
                }));
            limiter.OnRejected = (context, _) => new ValueTask(Envelope.WriteFailAsync(
                context.HttpContext,
                "Too many sign-in attempts from this address; please wait a minute and try again.",
                StatusCodes.Status429TooManyRequests));
        });
        configureServices?.Invoke(builder.Services);

        var app = builder.Build();
        app.UseRateLimiter();
        var api = app.MapGroup("/api").AddEndpointFilter<EnvelopeFilter>();
        api.MapAccounts();
        api.MapSettings();
        api.MapGames();
        app.MapFallback(() => Envelope.Fail("There is no such operation.", StatusCodes.Status404NotFound));
        return app;
    }

    private static bool IsSafe(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme == Uri.UriSchemeHttps)
        {
            return true;
        }
        return uri.IsLoopback;
    }
}
