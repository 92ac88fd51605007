using System.Data;
using System.Data.Common;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Data;

namespace Tarvolen.Server.Games;

internal enum RecordOutcome
{
    Stored,
    AlreadyStored,
    OverDailyQuota,
    OverQuota,
}

/// <summary>
/// Stores a game record and counts it against its account's quota in one atomic step of plain SQL on the context's
/// connection: the record is stored only if the count fits, and counted only if it is stored. EF's insert and
/// bulk update around it cost more than the statements themselves.
/// </summary>
internal static class RecordStore
{
    // One statement checks and counts, so that concurrent requests cannot both take the last place.
    private const string Count = """
        UPDATE users
        SET records_that_day = CASE WHEN records_day = @today THEN records_that_day + 1 ELSE 1 END,
            records_day = @today,
            record_bytes = record_bytes + @size
        WHERE id = @user AND record_bytes + @size <= @maxBytes AND (records_day <> @today OR records_that_day < @perDay)
        """;

    // PostgreSQL: one statement, so one round trip, and atomic as it stands; the account's row stays locked only
    // for the statement. A key stored before fails the insert on its unique index and undoes the count with it.
    private const string PostgresStore = "WITH counted AS (" + Count + """
         RETURNING id)
        INSERT INTO game_records (user_id, received_at, body, idempotency_key)
        SELECT id, @at, @body, @key FROM counted
        """;

    // SQLite runs no UPDATE inside WITH; its two statements go in one transaction, and in-process.
    private const string SqliteStore = Count + """
        ;
        INSERT INTO game_records (user_id, received_at, body, idempotency_key)
        SELECT @user, @at, @body, @key WHERE changes() = 1;
        """;

    /// <summary>
    /// Stores <paramref name="record"/> of <paramref name="size"/> UTF-8 bytes on the context's open connection, or
    /// answers which quota it is over; throws <see cref="DbException"/> when its key is taken (or the store fails).
    /// </summary>
    public static async Task<RecordOutcome> StoreAsync(
        TarvolenDbContext db, GameRecord record, long size, ServerOptions options, CancellationToken cancellationToken)
    {
        var connection = db.Database.GetDbConnection();
        var today = (int)(record.ReceivedAt.Date - DateTime.UnixEpoch).TotalDays;
        var postgres = options.Database == DatabaseProvider.PostgreSQL;
        await using var transaction = postgres ? null : await connection.BeginTransactionAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = postgres ? PostgresStore : SqliteStore;
        Add(command, "@today", DbType.Int32, today);
        Add(command, "@size", DbType.Int64, size);
        Add(command, "@user", DbType.Int64, record.UserId);
        Add(command, "@maxBytes", DbType.Int64, options.MaxRecordBytesPerAccount);
        Add(command, "@perDay", DbType.Int32, options.MaxRecordsPerDay);
        // the providers' own mapping of a UTC time: timestamp with time zone, or EF's text form
        Add(command, "@at", null, record.ReceivedAt);
        Add(command, "@body", DbType.String, record.Body);
        Add(command, "@key", DbType.String, record.IdempotencyKey);
        var changed = await command.ExecuteNonQueryAsync(cancellationToken);
        if (changed == 0)
        {
            if (transaction is not null)
            {
                await transaction.RollbackAsync(cancellationToken);
            }
            return await RefusedAsync(db, record, size, options, cancellationToken);
        }
        if (transaction is not null)
        {
            await transaction.CommitAsync(cancellationToken);
        }
        return RecordOutcome.Stored;
    }

    public static Task<bool> IsStoredAsync(TarvolenDbContext db, long userId, string key, CancellationToken cancellationToken) =>
        db.GameRecords.AnyAsync(r => r.UserId == userId && r.IdempotencyKey == key, cancellationToken);

    // Nothing was counted: a resend of a record stored before is stored, whatever the quota says by now.
    private static async Task<RecordOutcome> RefusedAsync(
        TarvolenDbContext db, GameRecord record, long size, ServerOptions options, CancellationToken cancellationToken)
    {
        if (record.IdempotencyKey is { } key && await IsStoredAsync(db, record.UserId, key, cancellationToken))
        {
            return RecordOutcome.AlreadyStored;
        }
        var usedBytes = await db.Users.Where(u => u.Id == record.UserId).Select(u => u.RecordBytes).FirstAsync(cancellationToken);
        return usedBytes + size > options.MaxRecordBytesPerAccount ? RecordOutcome.OverQuota : RecordOutcome.OverDailyQuota;
    }

    private static void Add(DbCommand command, string name, DbType? type, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        if (type is { } known)
        {
            parameter.DbType = known;
        }
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }
}
