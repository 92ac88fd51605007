using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Npgsql;
using Tarvolen.Server.Data;
using Tarvolen.Server.Security;

namespace Tarvolen.Server.Games;

/// <summary>
/// The signed-in player's training programme, kept here so that it follows the player to another computer. Entries
/// are merged by their id and never changed; of two plans, the one changed last stays.
/// </summary>
internal static class ProgrammeEndpoints
{
    public const string QuotaText = "This account's training programme holds as many sessions as it may; please ask the operator.";

    private const int MaxAttempts = 3;

    /// <summary>Maps the programme's operations into <paramref name="game"/>, whose filter checks the user token.</summary>
    public static void MapProgramme(this RouteGroupBuilder game)
    {
        game.MapPost("/get_programme", GetProgrammeAsync);
        game.MapPost("/update_programme", UpdateProgrammeAsync);
    }

    private static async Task<IResult> GetProgrammeAsync(HttpContext http, TarvolenDbContext db)
    {
        var userId = SignedInUser.Of(http).Id;
        await RequestBody.ReadObjectAsync(http, RequestBody.DefaultLimit);
        return Envelope.Ok(await ReadAsync(db, userId, http.RequestAborted));
    }

    /// <summary>Merges the request into the caller's programme and answers the programme as it then stands.</summary>
    private static async Task<IResult> UpdateProgrammeAsync(HttpContext http, TarvolenDbContext db, TimeProvider time, ServerOptions options, WriteGate gate)
    {
        var cancellationToken = http.RequestAborted;
        var userId = SignedInUser.Of(http).Id;
        var (_, root) = await RequestBody.ReadObjectAsync(http, RequestBody.ProgrammeLimit);
        var update = ProgrammeUpdate.Read(root);
        if (!update.IsEmpty)
        {
            var now = time.GetUtcNow().UtcDateTime;
            await gate.RunAsync(() => MergeAsync(db, options, userId, update, now, cancellationToken), cancellationToken);
            if (update.Entries.Any(e => Teams.Norms.IsSpeedTest(e.Json)))
            {
                db.ChangeTracker.Clear();
                await Teams.Norms.RefreshLatestAsync(db, userId, cancellationToken);
            }
        }
        return Envelope.Ok(await ReadAsync(db, userId, cancellationToken));
    }

    private static async Task<bool> MergeAsync(
        TarvolenDbContext db, ServerOptions options, long userId, ProgrammeUpdate update, DateTime now, CancellationToken cancellationToken)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await MergeOnceAsync(db, options, userId, update, now, cancellationToken);
                return true;
            }
            catch (DbUpdateException exception) when (IsKeyTaken(exception) && attempt < MaxAttempts)
            {
                // Another request stored one of these ids meanwhile; the next attempt compares it like any other.
                db.ChangeTracker.Clear();
            }
        }
    }

    /// <summary>All of the update in one transaction, or none of it.</summary>
    private static async Task MergeOnceAsync(
        TarvolenDbContext db, ServerOptions options, long userId, ProgrammeUpdate update, DateTime now, CancellationToken cancellationToken)
    {
        // SQLite's transactions start by taking the database's one write lock. PostgreSQL's need the account's row:
        // two computers' merges then run one after the other on every instance, so that the count below still
        // holds when the inserts land, while other accounts go on.
        await using var transaction = await db.Database.BeginTransactionAsync(cancellationToken);
        if (db.Database.IsNpgsql())
        {
            await db.Database.ExecuteSqlAsync($"SELECT id FROM users WHERE id = {userId} FOR NO KEY UPDATE", cancellationToken);
        }

        var fresh = await FreshEntriesAsync(db, userId, update.Entries, cancellationToken);
        if (fresh.Count > 0)
        {
            var held = await db.ProgrammeEntries.CountAsync(e => e.UserId == userId, cancellationToken);
            if (held + fresh.Count > options.MaxProgrammeEntriesPerAccount)
            {
                throw new ApiProblem(QuotaText, StatusCodes.Status403Forbidden);
            }
            db.ProgrammeEntries.AddRange(fresh.Select(e => new ProgrammeEntryRow
            {
                UserId = userId,
                EntryId = e.Id,
                Body = e.Json.GetRawText(),
                At = e.At,
                CreatedAt = now,
            }));
        }

        if (update.NewPlan is { } plan)
        {
            var stored = await db.ProgrammePlans.FirstOrDefaultAsync(p => p.UserId == userId, cancellationToken);
            if (stored is null)
            {
                db.ProgrammePlans.Add(new ProgrammePlanRow { UserId = userId, Body = plan.Json.GetRawText(), ChangedAt = plan.ChangedAt, UpdatedAt = now });
            }
            else if (plan.ChangedAt >= stored.ChangedAt)
            {
                stored.Body = plan.Json.GetRawText();
                stored.ChangedAt = plan.ChangedAt;
                stored.UpdatedAt = now;
            }
            // An older plan was changed on another computer before the stored one: the player's later choice stays.
        }

        await db.SaveChangesAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>The entries not stored yet; a stored one sent again must be the same JSON value, or nothing is stored.</summary>
    private static async Task<List<ProgrammeUpdate.Entry>> FreshEntriesAsync(
        TarvolenDbContext db, long userId, IReadOnlyList<ProgrammeUpdate.Entry> entries, CancellationToken cancellationToken)
    {
        if (entries.Count == 0)
        {
            return [];
        }
        var ids = entries.Select(e => e.Id).ToList();
        var stored = await db.ProgrammeEntries.AsNoTracking()
            .Where(e => e.UserId == userId && ids.Contains(e.EntryId))
            .ToDictionaryAsync(e => e.EntryId, e => e.Body, StringComparer.Ordinal, cancellationToken);
        var fresh = new List<ProgrammeUpdate.Entry>(entries.Count - stored.Count);
        foreach (var entry in entries)
        {
            if (!stored.TryGetValue(entry.Id, out var body))
            {
                fresh.Add(entry);
                continue;
            }
            using var document = JsonDocument.Parse(body);
            if (!JsonElement.DeepEquals(document.RootElement, entry.Json))
            {
                throw ProgrammeUpdate.Conflict(entry.Id);
            }
        }
        return fresh;
    }

    private static bool IsKeyTaken(DbUpdateException exception) => exception.InnerException switch
    {
        PostgresException postgres => postgres.SqlState == PostgresErrorCodes.UniqueViolation,
        // SQLITE_CONSTRAINT_PRIMARYKEY and SQLITE_CONSTRAINT_UNIQUE
        SqliteException sqlite => sqlite.SqliteExtendedErrorCode is 1555 or 2067,
        _ => false,
    };

    private static async Task<ProgrammeAnswer> ReadAsync(TarvolenDbContext db, long userId, CancellationToken cancellationToken)
    {
        var plan = await db.ProgrammePlans.AsNoTracking()
            .Where(p => p.UserId == userId)
            .Select(p => p.Body)
            .FirstOrDefaultAsync(cancellationToken);
        var entries = await db.ProgrammeEntries.AsNoTracking()
            .Where(e => e.UserId == userId)
            .OrderBy(e => e.At)
            .ThenBy(e => e.EntryId)
            .Select(e => e.Body)
            .ToListAsync(cancellationToken);
        return new ProgrammeAnswer(plan is null ? null : new RawJson(plan), entries.ConvertAll(body => new RawJson(body)));
    }
}

/// <summary>The programme as stored: the plan (null until there is one) and every entry, by "at" and then "id".</summary>
internal sealed record ProgrammeAnswer(
    [property: JsonPropertyName("plan")] RawJson? Plan,
    [property: JsonPropertyName("entries")] IReadOnlyList<RawJson> Entries);
