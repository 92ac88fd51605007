using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;
using Microsoft.EntityFrameworkCore.Diagnostics;
using Npgsql;
using Tarvolen.Server.Settings;

namespace Tarvolen.Server.Data;

internal static class Database
{
    public static IServiceCollection AddTarvolenDatabase(this IServiceCollection services, ServerOptions options)
    {
        if (options.Database == DatabaseProvider.PostgreSQL)
        {
            var connectionString = PostgresConnectionString(options);
            services.AddDbContextPool<TarvolenDbContext, PostgresTarvolenDbContext>(db =>
                db.UseNpgsql(connectionString).ConfigureWarnings(QuietFailures));
        }
        else
        {
            var connectionString = SqliteConnectionString(options);
            var pragmas = new SqlitePragmas(options.SqliteBusyTimeout);
            services.AddDbContextPool<TarvolenDbContext, SqliteTarvolenDbContext>(db =>
                db.UseSqlite(connectionString).AddInterceptors(pragmas).ConfigureWarnings(QuietFailures));
        }
        return services;
    }

    // A failed statement is either a race the caller handles (a unique key taken meanwhile) or a fault that the
    // envelope filter logs in one line; EF's own error lines with the whole statement and stack would only repeat it.
    private static void QuietFailures(WarningsConfigurationBuilder warnings) => warnings.Log(
        (CoreEventId.SaveChangesFailed, LogLevel.Debug),
        (RelationalEventId.CommandError, LogLevel.Debug));

    /// <summary>
    /// The configured connection string, with the client's automatic preparing on unless it says otherwise: every
    /// request runs the same few statements, and prepared once per connection they are parsed and planned once.
    /// </summary>
    public static string PostgresConnectionString(ServerOptions options)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = options.ConnectionString };
        if (given.Keys.Cast<string>().Any(key => key.Replace(" ", "", StringComparison.Ordinal).Equals("MaxAutoPrepare", StringComparison.OrdinalIgnoreCase)))
        {
            return options.ConnectionString!;
        }
        return new NpgsqlConnectionStringBuilder(options.ConnectionString) { MaxAutoPrepare = 64 }.ConnectionString;
    }

    public static string SqliteConnectionString(ServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.ConnectionString))
        {
            return options.ConnectionString;
        }
        return new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(options.DataFolder, ServerOptions.DatabaseFileName),
            Pooling = true,
            DefaultTimeout = (int)Math.Ceiling(options.SqliteBusyTimeout.TotalSeconds) + 20,
        }.ToString();
    }

    /// <summary>Brings the schema up to date and fills the level tables on first start.</summary>
    public static async Task PrepareAsync(IServiceProvider services, CancellationToken cancellationToken = default)
    {
        var options = services.GetRequiredService<ServerOptions>();
        if (options.Database == DatabaseProvider.Sqlite)
        {
            if (string.IsNullOrWhiteSpace(options.ConnectionString))
            {
                CreatePrivateFolder(options.DataFolder);
            }
            CreatePrivateFile(new SqliteConnectionStringBuilder(SqliteConnectionString(options)).DataSource);
        }

        await using var scope = services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<TarvolenDbContext>();
        if (db.Database.IsSqlite())
        {
            // WAL is a property of the file and survives; the per-connection pragmas come from SqlitePragmas.
            await db.Database.OpenConnectionAsync(cancellationToken);
            await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", cancellationToken);
            await db.Database.CloseConnectionAsync();
        }
        await db.Database.MigrateAsync(cancellationToken);
        await LevelTables.SeedAsync(db, cancellationToken);
    }

    public static void ReleaseFiles(ServerOptions options)
    {
        if (options.Database == DatabaseProvider.Sqlite)
        {
            using var connection = new SqliteConnection(SqliteConnectionString(options));
            SqliteConnection.ClearPool(connection);
        }
    }

    /// <summary>
    /// SQLite creates a new database file as the process's umask allows, often readable by every user, and gives
    /// its journal and WAL files the database file's mode; made here first, all of them are the owner's alone.
    /// </summary>
    private static void CreatePrivateFile(string path)
    {
        if (OperatingSystem.IsWindows() || path.Length == 0 || path == ":memory:" || path.StartsWith("file:", StringComparison.Ordinal)
            || File.Exists(path))
        {
            return;
        }
        try
        {
            using var file = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        catch (IOException) when (File.Exists(path))
        {
            // another instance made it meanwhile
        }
    }

    private static void CreatePrivateFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private sealed class SqlitePragmas(TimeSpan busyTimeout) : DbConnectionInterceptor
    {
        private readonly string sql =
            $"PRAGMA synchronous=NORMAL; PRAGMA busy_timeout={(long)busyTimeout.TotalMilliseconds};";

        public override void ConnectionOpened(DbConnection connection, ConnectionEndEventData eventData)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }

        public override async Task ConnectionOpenedAsync(DbConnection connection, ConnectionEndEventData eventData, CancellationToken cancellationToken = default)
        {
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
    }
}

// Used by `dotnet ef migrations add`; the running service configures its contexts in Database above.
internal sealed class SqliteDesignTimeFactory : IDesignTimeDbContextFactory<SqliteTarvolenDbContext>
{
    public SqliteTarvolenDbContext CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<SqliteTarvolenDbContext>().UseSqlite("Data Source=design-time.db").Options);
}

internal sealed class PostgresDesignTimeFactory : IDesignTimeDbContextFactory<PostgresTarvolenDbContext>
{
    public PostgresTarvolenDbContext CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<PostgresTarvolenDbContext>().UseNpgsql("Host=localhost").Options);
}
