/*
 * Keeps users, sessions and game records in one SQLite file for the bare service. SetUpAsync must
 * run first, since it creates the tables and the sessions whose tokens callers then present;
 * FindUserAsync turns a token's hash into a user id, and InsertAsync stores a record for that id.
 * Each operation gets its own connection from OpenAsync, so the connection string and the write
 * semaphore are the only state that concurrent requests share.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Tarvolen.BareService;

/// <summary>
/// SQLite as the service runs it: a pooled connection per request with WAL, synchronous=NORMAL, a busy timeout and
/// foreign keys on, and the inserts queued in-process, one at a time.
/// </summary>
internal sealed class SqliteBareStore(string file) : BareStore
{
    /// <summary>
    /// These two settings belong to a connection, not to the file, so OpenAsync sends them on each
    /// open. The busy timeout is in milliseconds: 10 seconds of waiting for another writer's lock.
    /// </summary>
    private const string Pragmas = "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000;";

    /// <summary>
    /// SQLite leaves foreign keys unenforced unless a connection asks for them, so without
    /// ForeignKeys the REFERENCES clauses would have no effect.
    /// </summary>
    private readonly string connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = file,
        Pooling = true,
        ForeignKeys = true,
        DefaultTimeout = 30,
    }.ToString();

    /// <summary>
    /// SQLite lets one writer in at a time. Inserts wait here without blocking a thread rather than
    /// competing for the file lock; writers outside this instance are covered only by the busy
    /// timeout.
    /// </summary>
    private readonly SemaphoreSlim writes = new(1, 1);

    public override async Task<IReadOnlyList<string>> SetUpAsync(int accounts)
    {
        SQLitePCL.Batteries_V2.Init();
        await using var connection = await OpenAsync();
        // WAL mode is stored in the database file, so setting it once is enough. IF NOT EXISTS
        // lets setup run again on an old file, keeping its rows and adding new accounts. In the
        // unique index on user_id and idempotency_key SQLite counts NULLs as distinct, so a user
        // may have many records without a key but only one for each key.
        await ExecuteAsync(connection, """
            PRAGMA journal_mode=WAL;
            CREATE TABLE IF NOT EXISTS users (
                id INTEGER NOT NULL CONSTRAINT PK_users PRIMARY KEY AUTOINCREMENT,
                email TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS sessions (
                id INTEGER NOT NULL CONSTRAINT PK_sessions PRIMARY KEY AUTOINCREMENT,
                user_id INTEGER NOT NULL,
                user_token_hash BLOB NOT NULL,
                player_token_hash BLOB NOT NULL,
                created_at TEXT NOT NULL,
                expires_at TEXT NOT NULL,
                signed_in_at TEXT NOT NULL,
                CONSTRAINT FK_sessions_users_user_id FOREIGN KEY (user_id) REFERENCES users (id) ON DELETE CASCADE);
            CREATE UNIQUE INDEX IF NOT EXISTS IX_sessions_user_token_hash ON sessions (user_token_hash);
            CREATE UNIQUE INDEX IF NOT EXISTS IX_sessions_player_token_hash ON sessions (player_token_hash);
            CREATE INDEX IF NOT EXISTS IX_sessions_user_id_expires_at ON sessions (user_id, expires_at);
            CREATE INDEX IF NOT EXISTS IX_sessions_user_id_signed_in_at ON sessions (user_id, signed_in_at);
            CREATE TABLE IF NOT EXISTS game_records (
                id INTEGER NOT NULL CONSTRAINT PK_game_records PRIMARY KEY AUTOINCREMENT,
                user_id INTEGER NOT NULL,
                received_at TEXT NOT NULL,
                body TEXT NOT NULL,
                idempotency_key TEXT NULL,
                CONSTRAINT FK_game_records_users_user_id FOREIGN KEY (user_id) REFERENCES users (id) ON DELETE CASCADE);
            CREATE INDEX IF NOT EXISTS IX_game_records_user_id_id ON game_records (user_id, id);
            CREATE UNIQUE INDEX IF NOT EXISTS IX_game_records_user_id_idempotency_key ON game_records (user_id, idempotency_key);
            """);
        var tokens = new List<string>();
        var now = DateTime.UtcNow;
        for (var i = 0; i < accounts; i++)
        {
            await using var command = connection.CreateCommand();
            // last_insert_rowid() is kept per connection, so it yields the user inserted by the
            // statement just before; the two inserts must stay in this order on the same
            // connection.
            command.CommandText = """
                INSERT INTO users (email) VALUES ($email);
                INSERT INTO sessions (user_id, user_token_hash, player_token_hash, created_at, expires_at, signed_in_at)
                VALUES (last_insert_rowid(), $user, $player, $now, $expires, $now);
                """;
            // The plain token goes only to the caller; the table receives its SHA-256 over the
            // UTF-8 bytes, which must match how the request handler hashes the header.
            var token = NewToken();
            command.Parameters.AddWithValue("$email", $"bare-{Guid.NewGuid():N}@example.org");
            command.Parameters.AddWithValue("$user", SHA256.HashData(Encoding.UTF8.GetBytes(token)));
            // The player token is dropped once hashed. A fresh one is needed per row because the
            // column is NOT NULL and uniquely indexed.
            command.Parameters.AddWithValue("$player", SHA256.HashData(Encoding.UTF8.GetBytes(NewToken())));
            command.Parameters.AddWithValue("$now", now);
            command.Parameters.AddWithValue("$expires", now.AddDays(30));
            await command.ExecuteNonQueryAsync();
            tokens.Add(token);
        }
        return tokens;
    }

    /// <summary>
    /// Returns null both for an unknown hash and for an expired session, so the caller cannot tell
    /// them apart. Expiry is compared here rather than in SQL, and a session that ends exactly at
    /// now already counts as expired.
    /// </summary>
    public override async Task<long?> FindUserAsync(byte[] tokenHash, DateTime now)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT user_id, expires_at FROM sessions WHERE user_token_hash = $hash LIMIT 1";
        command.Parameters.AddWithValue("$hash", tokenHash);
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() && reader.GetDateTime(1) > now ? reader.GetInt64(0) : null;
    }

    /// <summary>
    /// Opens the connection and builds the command before queueing, so the semaphore is held only
    /// while the statement runs. A repeated idempotency key for the same user breaks the unique
    /// index and surfaces as an exception.
    /// </summary>
    public override async Task InsertAsync(long userId, DateTime receivedAt, string body, string? idempotencyKey)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO game_records (user_id, received_at, body, idempotency_key) VALUES ($user, $at, $body, $key)";
        command.Parameters.AddWithValue("$user", userId);
        command.Parameters.AddWithValue("$at", receivedAt);
        command.Parameters.AddWithValue("$body", body);
        // A parameter with a plain null value counts as unset and makes execution throw, so a
        // missing key has to be passed as DBNull.
        command.Parameters.AddWithValue("$key", (object?)idempotencyKey ?? DBNull.Value);
        // The wait stays outside the try so that a failed wait does not release a permit it never
        // took; the finally gives the permit back even when the insert throws.
        await writes.WaitAsync();
        try
        {
            await command.ExecuteNonQueryAsync();
        }
        finally
        {
            writes.Release();
        }
    }

    /// <summary>
    /// The caller owns the returned connection, and disposing it hands it back to the pool.
    /// </summary>
    private async Task<SqliteConnection> OpenAsync()
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync();
        await ExecuteAsync(connection, Pragmas);
        return connection;
    }

    private static async Task ExecuteAsync(SqliteConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }
}
