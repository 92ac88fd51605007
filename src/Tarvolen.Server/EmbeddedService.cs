using Tarvolen.Server.Accounts;
using Tarvolen.Server.Data;
using Tarvolen.Server.Security;

namespace Tarvolen.Server;

/// <summary>The service inside another program: on 127.0.0.1, a free port, its SQLite file in a given folder.</summary>
public sealed class EmbeddedService : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ServerOptions options;
    private bool disposed;

    private EmbeddedService(WebApplication app, ServerOptions options, Uri address)
    {
        this.app = app;
        this.options = options;
        Address = address;
    }

    /// <summary>The service's origin with a trailing "/", for example http://127.0.0.1:39217/.</summary>
    public Uri Address { get; }

    public IServiceProvider Services => app.Services;

    /// <summary>Starts the service with its default settings and its database in <paramref name="dataFolder"/>.</summary>
    public static Task<EmbeddedService> StartAsync(string dataFolder, CancellationToken cancellationToken = default) =>
        StartAsync(new ServerOptions { DataFolder = dataFolder }, configureServices: null, cancellationToken);

    /// <summary>Starts the service with the given settings; <paramref name="configureServices"/> runs last.</summary>
    public static async Task<EmbeddedService> StartAsync(
        ServerOptions options, Action<IServiceCollection>? configureServices = null, CancellationToken cancellationToken = default)
    {
        var app = ServerApp.BuildLoopback(options, configureServices);
        try
        {
            await ServerApp.PrepareAsync(app, cancellationToken);
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            Database.ReleaseFiles(options);
            throw;
        }
        var address = ServerApp.Addresses(app)[0];
        return new EmbeddedService(app, options, new Uri(address.TrimEnd('/') + "/"));
    }

    /// <summary>
    /// Sets a new password for the account of <paramref name="email"/>, as the operator's reset does: every session of
    /// the account ends and its sign-in cool-downs are lifted. The service runs as the owner of this computer, who may
    /// do so without the old password. Answers what stood in the way, in the player's words, or null once it is set.
    /// </summary>
    public async Task<string?> SetPasswordAsync(string email, string newPassword, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(email);
        ArgumentNullException.ThrowIfNull(newPassword);
        if (Passwords.Problem(newPassword) is { } problem)
        {
            return problem;
        }
        await using var scope = app.Services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<TarvolenDbContext>();
        var user = await PasswordReset.SetAsync(scope.ServiceProvider, db, email, newPassword, cancellationToken);
        return user is null ? $"There is no account for {email.Trim()} on this computer." : null;
    }

    /// <summary>Lets running requests finish (for a few seconds at most), stops and closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        try
        {
            await app.StopAsync();
        }
        finally
        {
            await app.DisposeAsync();
            Database.ReleaseFiles(options);
        }
    }
}
