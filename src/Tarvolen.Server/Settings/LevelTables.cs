/*
 * Moves level tables between their JSON form and database rows. Parse checks a file completely
 * before ImportAsync replaces the named tables in one transaction; ExportAsync goes the other way,
 * and ReadAsync fetches a single table. SeedAsync joins Parse and ImportAsync to fill an empty
 * database from the embedded file. A level's place in its list is stored as Position, and both
 * reading methods sort by it.
 */
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Data;

namespace Tarvolen.Server.Settings;

/// <summary>
/// The level tables in their file form: app name → settings name → levels, the form of "levels.json"
/// beside this file and of the operator's export and import.
/// </summary>
internal static class LevelTables
{
    /// <summary>
    /// Must match the name under which the file is embedded in the assembly, or SeedAsync throws.
    /// </summary>
    private const string SeedResource = "Tarvolen.Server.Settings.levels.json";

    /// <summary>
    /// Shared by Parse and ExportAsync, so both use the same property naming. The General defaults
    /// match names case-sensitively, unlike the Web defaults.
    /// </summary>
    private static readonly JsonSerializerOptions FileJson = new(JsonSerializerDefaults.General)
    {
        WriteIndented = true,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>
    /// Returns at least one app entry, with the levels in file order. Faulty JSON and failed checks
    /// are reported as InvalidDataException, whose message is meant for the operator.
    /// </summary>
    public static Dictionary<string, Dictionary<string, List<Level>>> Parse(Stream stream)
    {
        Dictionary<string, Dictionary<string, List<Level>>>? tables;
        try
        {
            tables = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, List<Level>>>>(stream, FileJson);
        }
        catch (JsonException exception)
        {
            throw new InvalidDataException($"The level file is not valid: {exception.Message}");
        }
        // A file holding just the JSON word null deserializes to null without an exception.
        if (tables is null || tables.Count == 0)
        {
            throw new InvalidDataException("The level file holds no tables.");
        }
        foreach (var (app, named) in tables)
        {
            foreach (var (name, levels) in named)
            {
                if (app.Length is 0 or > 64 || name.Length is 0 or > 64)
                {
                    throw new InvalidDataException("App and table names must be 1 to 64 characters long.");
                }
                if (levels is null || levels.Count == 0)
                {
                    throw new InvalidDataException($"The table {app}/{name} holds no levels.");
                }
                for (var i = 0; i < levels.Count; i++)
                {
                    var level = levels[i];
                    // A number missing from the file arrives as 0 and is refused here: a level
                    // without "timeInSeconds" has TimeInSeconds 0, below 1. The finite test is
                    // needed because neither NaN nor positive infinity is caught by "<= 0".
                    if (level is null || level.NumberOfBalls < 1 || level.TimeInSeconds < 1
                        || !float.IsFinite(level.SpeedOfBalls) || level.SpeedOfBalls <= 0)
                    {
                        // Counts from 1 for the reader, so index 0 is reported as level 1.
                        throw new InvalidDataException(
                            $"Level {i + 1} of {app}/{name} needs at least one ball, a positive speed and a positive time.");
                    }
                }
            }
        }
        return tables;
    }

    /// <summary>
    /// An unknown app or table name gives an empty list, not null, which the settings endpoint
    /// turns into a 404 answer.
    /// </summary>
    public static async Task<IReadOnlyList<Level>> ReadAsync(TarvolenDbContext db, string app, string name, CancellationToken cancellationToken) =>
        await db.Levels.AsNoTracking()
            .Where(l => l.AppName == app && l.TableName == name)
            .OrderBy(l => l.Position)
            .Select(l => new Level(l.NumberOfBalls, l.SpeedOfBalls, l.TimeInSeconds))
            .ToListAsync(cancellationToken);

    /// <summary>Replaces the tables that <paramref name="tables"/> names; other tables stay as they are.</summary>
    public static async Task ImportAsync(TarvolenDbContext db, Dictionary<string, Dictionary<string, List<Level>>> tables, CancellationToken cancellationToken)
    {
        // The deletes below run at once, while the inserts wait for SaveChangesAsync. Without the
        // transaction, a failure in between would leave tables deleted with nothing in their
        // place.
        await using var transaction = await db.Database.BeginTransactionAsync(cancellationToken);
        foreach (var (app, named) in tables)
        {
            foreach (var (name, levels) in named)
            {
                // Removes the whole old table first, so a shorter new one leaves no surplus rows
                // behind.
                await db.Levels.Where(l => l.AppName == app && l.TableName == name).ExecuteDeleteAsync(cancellationToken);
                // The position is the zero-based index in the list: three levels get 0, 1 and 2.
                db.Levels.AddRange(levels.Select((level, position) => new LevelRow
                {
                    AppName = app,
                    TableName = name,
                    Position = position,
                    NumberOfBalls = level.NumberOfBalls,
                    SpeedOfBalls = level.SpeedOfBalls,
                    TimeInSeconds = level.TimeInSeconds,
                }));
            }
        }
        await db.SaveChangesAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        // The saved rows would otherwise stay tracked, and a later ExecuteDeleteAsync on the same
        // context would not remove them from the tracker.
        db.ChangeTracker.Clear();
    }

    /// <summary>
    /// Writes the stored tables in the form that Parse reads. The rows are loaded into memory first
    /// and then grouped by app and table.
    /// </summary>
    public static async Task ExportAsync(TarvolenDbContext db, Stream output, CancellationToken cancellationToken)
    {
        var rows = await db.Levels.AsNoTracking()
            .OrderBy(l => l.AppName).ThenBy(l => l.TableName).ThenBy(l => l.Position)
            .ToListAsync(cancellationToken);
        var tables = new Dictionary<string, Dictionary<string, List<Level>>>();
        foreach (var row in rows)
        {
            if (!tables.TryGetValue(row.AppName, out var named))
            {
                tables[row.AppName] = named = [];
            }
            if (!named.TryGetValue(row.TableName, out var levels))
            {
                named[row.TableName] = levels = [];
            }
            // The rows come sorted by Position, so appending restores the order of the levels.
            levels.Add(new Level(row.NumberOfBalls, row.SpeedOfBalls, row.TimeInSeconds));
        }
        await JsonSerializer.SerializeAsync(output, tables, FileJson, cancellationToken);
    }

    /// <summary>Fills the tables from the shipped file when the database has none yet.</summary>
    public static async Task SeedAsync(TarvolenDbContext db, CancellationToken cancellationToken)
    {
        // A single row of any table is enough to skip seeding, so imported levels are not
        // overwritten at the next start.
        if (await db.Levels.AnyAsync(cancellationToken))
        {
            return;
        }
        await using var stream = typeof(LevelTables).Assembly.GetManifestResourceStream(SeedResource)
            ?? throw new InvalidOperationException("The shipped level tables are missing from the build.");
        var tables = Parse(stream);
        try
        {
            await ImportAsync(db, tables, cancellationToken);
        }
        catch (DbUpdateException)
        {
            // The failed import's rows are still tracked as added, and a later save on this
            // context would try to insert them again.
            db.ChangeTracker.Clear();
            // another instance seeded the same database first
            if (!await db.Levels.AnyAsync(cancellationToken))
            {
                // With the tables still empty, no other instance can explain the failure, so the
                // error goes on to the caller.
                throw;
            }
        }
    }
}
