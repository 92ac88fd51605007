/*
 * Starts the embedded service on a fresh data folder, sends it one real request, reads its SQLite
 * settings and then stops it. The values are collected while it runs, and most assertions come
 * after DisposeAsync, so they also cover what remains afterwards: the database file, the folder's
 * mode and a port that no longer answers.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Tarvolen.Server.Data;

namespace Tarvolen.Server.Tests;

public sealed class EmbeddedServiceTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps runs apart. Nothing here creates the folder, so the service has to.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tarvolen-embedded-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task The_embedded_service_runs_on_loopback_with_its_file_in_the_data_folder_and_stops_cleanly()
    {
        var service = await EmbeddedService.StartAsync(folder);
        var address = service.Address;
        using var client = new HttpClient { BaseAddress = address };
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/app_settings")
        {
            Content = new StringContent("""{"app_name":"tarvolen","settings_name":"core_training_levels"}"""),
        };
        request.Headers.Add("Accept-version", "1");
        var answer = await (await client.SendAsync(request)).Content.ReadAsStringAsync();

        await using (var scope = service.Services.CreateAsyncScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<TarvolenDbContext>();
            // ScalarAsync uses the raw connection, which must already be open. Synchronous and
            // busy_timeout belong to a connection and not to the file, so they are read through
            // the service's own context.
            await db.Database.OpenConnectionAsync();
            Assert.Equal("wal", await ScalarAsync(db, "PRAGMA journal_mode"));
            // SQLite reports synchronous NORMAL as 1.
            Assert.Equal("1", await ScalarAsync(db, "PRAGMA synchronous"));
            Assert.Equal("10000", await ScalarAsync(db, "PRAGMA busy_timeout"));
        }
        await service.DisposeAsync();

        Assert.Equal("http", address.Scheme);
        Assert.Equal("127.0.0.1", address.Host);
        Assert.EndsWith("/", address.ToString());
        Assert.StartsWith("""{"status":"ok","error":null,"data":[{"numberOfBalls":4,""", answer);
        Assert.True(File.Exists(Path.Combine(folder, ServerOptions.DatabaseFileName)));
        // The client outlives the service, so this request fails for want of a listener.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.PostAsync("api/app_settings", new StringContent("{}")));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
    }

    private static async Task<string?> ScalarAsync(TarvolenDbContext db, string sql)
    {
        await using var command = db.Database.GetDbConnection().CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        // The folder is missing if the service failed before creating it.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
