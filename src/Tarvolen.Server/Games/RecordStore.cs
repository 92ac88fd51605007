using System.Data;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
using Tarvolen.Server.Data;

namespace Tarvolen.Server.Games;

internal enum RecordOutcome
{
    Stored,
    AlreadyStored,
    OverDailyQuota,
    OverQuota,

    /// <summary>The key names a stored record whose body differs: not a resend, and nothing is stored.</summary>
    KeyReused,
}

/// <summary>
/// Stores game records and counts each against its account's quota, atomically and in plain SQL: a record is stored
/// only if the count fits, and counted only if it is stored. EF's insert and bulk update cost more than the
/// statements themselves. A record is answered only once it is committed.
/// </summary>
/// <remarks>
/// SQLite takes one writer at a time, so its records go through one writer that commits all the records waiting
/// in one transaction: one commit, and one hand-over between requests, for many records. PostgreSQL writes each
/// record in one statement of its own.
/// </remarks>
internal sealed class RecordStore : IAsyncDisposable
{
    // One statement checks and counts, so that concurrent requests cannot both take the last place.
    private const string Count = """
        UPDATE users
        SET records_that_day = CASE WHEN records_day = @today THEN records_that_day + 1 ELSE 1 END,
            records_day = @today,
            record_bytes = record_bytes + @size
        WHERE id = @user AND record_bytes + @size <= @maxBytes AND (records_day <> @today OR records_that_day < @perDay)
        """;

    // One statement, so one round trip, atomic as it stands, and the account's row locked only for its length. A key
    // stored before fails the insert on its unique index and undoes the count with it.
    private const string PostgresStore = "WITH counted AS (" + Count + """
         RETURNING id)
        INSERT INTO game_records (user_id, received_at, body, idempotency_key)
        SELECT id, @at, @body, @key FROM counted
        """;

    // SQLite runs no UPDATE inside WITH; the two statements run inside the writer's transaction.
    private const string SqliteStore = Count + """
        ;
        INSERT INTO game_records (user_id, received_at, body, idempotency_key)
        SELECT @user, @at, @body, @key WHERE changes() = 1;
        """;

    private const int MaxBatch = 256;

    private readonly ServerOptions options;
    private readonly IServiceScopeFactory scopes;
    private readonly WriteGate gate;
    private readonly Channel<Pending>? waiting;
    private readonly Task? writer;

    public RecordStore(ServerOptions options, IServiceScopeFactory scopes, WriteGate gate)
    {
        this.options = options;
        this.scopes = scopes;
        this.gate = gate;
        if (options.Database == DatabaseProvider.Sqlite)
        {
            waiting = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
            writer = Task.Run(WriteAllAsync);
        }
    }

    /// <summary>Stores <paramref name="record"/> of <paramref name="size"/> UTF-8 bytes, or answers which quota it is over.</summary>
    public async Task<RecordOutcome> StoreAsync(TarvolenDbContext db, GameRecord record, long size, CancellationToken cancellationToken)
    {
        if (waiting is not null)
        {
            var pending = new Pending(record, size);
            if (!waiting.Writer.TryWrite(pending))
            {
                throw new ObjectDisposedException(nameof(RecordStore), "The service is stopping.");
            }
            return await pending.Done.Task.WaitAsync(cancellationToken);
        }
        await db.Database.OpenConnectionAsync(cancellationToken);
        try
        {
            return await StoreOneAsync(db, record, size, cancellationToken);
        }
        catch (DbException exception) when (record.IdempotencyKey is { } key)
        {
            return await AlreadyStoredOrThrowAsync(db, record, exception, cancellationToken);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (waiting is not null && writer is not null)
        {
            waiting.Writer.TryComplete();
            await writer;
        }
    }

    private async Task WriteAllAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        while (await waiting!.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && waiting.Reader.TryRead(out var pending))
            {
                batch.Add(pending);
            }
            try
            {
                await gate.RunAsync(() => WriteBatchAsync(batch), CancellationToken.None);
            }
            catch (Exception exception)
            {
                foreach (var pending in batch)
                {
                    pending.Done.TrySetException(exception);
                }
            }
            batch.Clear();
        }
    }

    private async Task<bool> WriteBatchAsync(List<Pending> batch)
    {
        await using var scope = scopes.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<TarvolenDbContext>();
        await db.Database.OpenConnectionAsync();
        var outcomes = new RecordOutcome[batch.Count];
        try
        {
            await using var transaction = await db.Database.BeginTransactionAsync();
            await using var command = NewStoreCommand(db);
            for (var i = 0; i < batch.Count; i++)
            {
                outcomes[i] = await StoreOneAsync(db, command, batch[i].Record, batch[i].Size, CancellationToken.None);
            }
            await transaction.CommitAsync();
        }
        catch (DbException) when (batch.Count > 1)
        {
            // One record failed, most likely on a key stored before, and the transaction with it; each record
            // then goes alone, so that one record's failure is its own.
            foreach (var pending in batch)
            {
                await WriteAloneAsync(db, pending);
            }
            return true;
        }
        catch (DbException exception) when (batch[0].Record.IdempotencyKey is { } key)
        {
            outcomes[0] = await AlreadyStoredOrThrowAsync(db, batch[0].Record, exception, CancellationToken.None);
        }
        for (var i = 0; i < batch.Count; i++)
        {
            batch[i].Done.TrySetResult(outcomes[i]);
        }
        return true;
    }

    private async Task WriteAloneAsync(TarvolenDbContext db, Pending pending)
    {
        try
        {
            RecordOutcome outcome;
            try
            {
                await using var transaction = await db.Database.BeginTransactionAsync();
                outcome = await StoreOneAsync(db, pending.Record, pending.Size, CancellationToken.None);
                await transaction.CommitAsync();
            }
            catch (DbException exception) when (pending.Record.IdempotencyKey is { } key)
            {
                outcome = await AlreadyStoredOrThrowAsync(db, pending.Record, exception, CancellationToken.None);
            }
            pending.Done.TrySetResult(outcome);
        }
        catch (Exception exception)
        {
            pending.Done.TrySetException(exception);
        }
    }

    private async Task<RecordOutcome> StoreOneAsync(TarvolenDbContext db, GameRecord record, long size, CancellationToken cancellationToken)
    {
        await using var command = NewStoreCommand(db);
        return await StoreOneAsync(db, command, record, size, cancellationToken);
    }

    /// <summary>The statement that stores one record, its parameters declared; a batch binds it again for each record.</summary>
    private DbCommand NewStoreCommand(TarvolenDbContext db)
    {
        var command = db.Database.GetDbConnection().CreateCommand();
        command.CommandText = options.Database == DatabaseProvider.PostgreSQL ? PostgresStore : SqliteStore;
        Add(command, "@today", DbType.Int32);
        Add(command, "@size", DbType.Int64);
        Add(command, "@user", DbType.Int64);
        Add(command, "@maxBytes", DbType.Int64);
        Add(command, "@perDay", DbType.Int32);
        // the providers' own mapping of a UTC time: timestamp with time zone, or EF's text form
        Add(command, "@at", null);
        Add(command, "@body", DbType.String);
        Add(command, "@key", DbType.String);
        return command;
    }

    /// <summary>On the context's open connection, inside its transaction if it has one.</summary>
    private async Task<RecordOutcome> StoreOneAsync(
        TarvolenDbContext db, DbCommand command, GameRecord record, long size, CancellationToken cancellationToken)
    {
        command.Transaction = db.Database.CurrentTransaction?.GetDbTransaction();
        var values = command.Parameters;
        values["@today"].Value = (int)(record.ReceivedAt.Date - DateTime.UnixEpoch).TotalDays;
        values["@size"].Value = size;
        values["@user"].Value = record.UserId;
        values["@maxBytes"].Value = options.MaxRecordBytesPerAccount;
        values["@perDay"].Value = options.MaxRecordsPerDay;
        values["@at"].Value = record.ReceivedAt;
        values["@body"].Value = record.Body;
        values["@key"].Value = (object?)record.IdempotencyKey ?? DBNull.Value;
        if (await command.ExecuteNonQueryAsync(cancellationToken) > 0)
        {
            return RecordOutcome.Stored;
        }
        // Nothing was counted: a resend of a record stored before is stored, whatever the quota says by now.
        if (record.IdempotencyKey is not null && await ResendOutcomeAsync(db, record, cancellationToken) is { } resend)
        {
            return resend;
        }
        var usedBytes = await db.Users.Where(u => u.Id == record.UserId).Select(u => u.RecordBytes).FirstAsync(cancellationToken);
        return usedBytes + size > options.MaxRecordBytesPerAccount ? RecordOutcome.OverQuota : RecordOutcome.OverDailyQuota;
    }

    // The key is taken: by this record, sent before, or by a concurrent resend of it; it is stored, once.
    private static async Task<RecordOutcome> AlreadyStoredOrThrowAsync(
        TarvolenDbContext db, GameRecord record, DbException failure, CancellationToken cancellationToken) =>
        await ResendOutcomeAsync(db, record, cancellationToken) ?? throw failure;

    /// <summary>
    /// For a record whose key is stored already: stored, when the stored body is this one (a resend after a lost
    /// answer); refused, when the key came with another record, which acknowledging would silently drop. Null when
    /// nothing holds the key.
    /// </summary>
    private static async Task<RecordOutcome?> ResendOutcomeAsync(TarvolenDbContext db, GameRecord record, CancellationToken cancellationToken)
    {
        var stored = await db.GameRecords.AsNoTracking()
            .Where(r => r.UserId == record.UserId && r.IdempotencyKey == record.IdempotencyKey)
            .Select(r => r.Body)
            .FirstOrDefaultAsync(cancellationToken);
        return stored is null ? null : string.Equals(stored, record.Body, StringComparison.Ordinal) ? RecordOutcome.AlreadyStored : RecordOutcome.KeyReused;
    }

    private static void Add(DbCommand command, string name, DbType? type)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        if (type is { } known)
        {
            parameter.DbType = known;
        }
        command.Parameters.Add(parameter);
    }

    private sealed class Pending(GameRecord record, long size)
    {
        public GameRecord Record => record;

        public long Size => size;

        public TaskCompletionSource<RecordOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
