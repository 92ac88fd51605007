/*
 * Creates, describes and removes the storage of a single test. CreateAsync makes a temporary
 * folder and, for PostgreSQL, also a new database through the administrator connection; Options
 * turns the result into server options; DisposeAsync takes it all away again. Services using the
 * database must be stopped before it is disposed.
 */
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tarvolen.Server.Tests.Support;

public enum Backend
{
    Sqlite,
    Postgres,
}

/// <summary>One empty database for one test: a SQLite file in a temporary folder, or a fresh PostgreSQL database.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string PostgresVariable = "TARVOLEN_TEST_POSTGRES";

    private readonly string folder;
    /// <summary>
    /// Set together with postgresName for PostgreSQL and null for SQLite; DisposeAsync decides by
    /// it whether there is a database to drop.
    /// </summary>
    private readonly string? postgresAdmin;
    private readonly string? postgresName;

    private TestDatabase(Backend backend, string folder, string? postgresAdmin, string? postgresName, string? connectionString)
    {
        Backend = backend;
        this.folder = folder;
        this.postgresAdmin = postgresAdmin;
        this.postgresName = postgresName;
        ConnectionString = connectionString;
    }

    public Backend Backend { get; }

    public string Folder => folder;

    /// <summary>
    /// Null for SQLite, where the options carry only the data folder.
    /// </summary>
    public string? ConnectionString { get; }

    public static async Task<TestDatabase> CreateAsync(Backend backend)
    {
        var folder = Directory.CreateTempSubdirectory("tarvolen-server-test-").FullName;
        if (backend == Backend.Sqlite)
        {
            return new TestDatabase(backend, folder, null, null, null);
        }
        var admin = Environment.GetEnvironmentVariable(PostgresVariable);
        if (string.IsNullOrWhiteSpace(admin))
        {
            // The folder already exists by now and no object will be returned to dispose it, so it
            // must go before the skip. The exception counts as a skip only in tests marked
            // skippable.
            Directory.Delete(folder, recursive: true);
            throw new SkipException($"{PostgresVariable} is not set; the PostgreSQL run of this test is skipped (.ci/run sets it).");
        }
        // Comes to 46 characters (14 and 32), within PostgreSQL's 63 for a name. Lower-case
        // letters, digits and underscores need no quoting, which matters because a database name
        // cannot be passed as a parameter.
        var name = "tarvolen_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        // The default pool of 100 would outgrow the 100 connections of a default PostgreSQL server.
        var connectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 20 }.ToString();
        return new TestDatabase(backend, folder, admin, name, connectionString);
    }

    /// <summary>
    /// Returns new options at each call, so a test can change them for one service without
    /// affecting another. The high limits keep unrelated tests from meeting them.
    /// </summary>
    public ServerOptions Options() => new()
    {
        DataFolder = folder,
        Database = Backend == Backend.Postgres ? DatabaseProvider.PostgreSQL : DatabaseProvider.Sqlite,
        ConnectionString = ConnectionString,
        PasswordIterations = 1_000,
        SignInsPerWindow = 10_000,
        MaxFailedSignIns = 1_000,
        MaxFailedSignInsPerEmail = 1_000,
    };

    public async ValueTask DisposeAsync()
    {
        if (postgresAdmin is not null)
        {
            // Closes idle pooled connections, which would otherwise block the drop; FORCE ends
            // those that remain.
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(postgresAdmin);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {postgresName} WITH (FORCE)", connection);
            await command.ExecuteNonQueryAsync();
        }
        // Pooled SQLite connections keep the file open, which on some systems prevents deleting
        // the folder.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
