/*
 * Turns stored game records, plans and plan entries into the figures a coach sees. LoadAsync runs
 * four queries for a team, groups the rows by user in memory, and builds one PlayerFigures per
 * member. Read parses each record's JSON and returns null for one it cannot use, while StateOf
 * rebuilds the plan state from which Programme.Of works out the weeks up to the given day.
 * Sessions must stay sorted by start time, because the "latest" properties simply take the last
 * match.
 */
extern alias game;

using System.Globalization;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Data;
using Programme = game::Tarvolen.Programme;
using ProgrammeEntry = game::Tarvolen.ProgrammeEntry;
using ProgrammePlan = game::Tarvolen.ProgrammePlan;
using ProgrammeState = game::Tarvolen.ProgrammeState;
using SessionTiming = game::Tarvolen.SessionTiming;
using SpeedTestResult = game::Tarvolen.SpeedTestResult;

namespace Tarvolen.Server.Dashboard;

/// <summary>One stored session as the dashboard shows it; a figure the record does not hold is null.</summary>
internal sealed record SessionFigure(
    long RecordId,
    DateTimeOffset Start,
    string Mode,
    int? CoreLevel,
    int RoundsPlayed,
    int TotalRounds,
    bool Partial,
    int? Balls,
    SpeedTestResult? Speed,
    SessionTiming? Timing)
{
    public const string CoreMode = "CoreTraining";
    public const string SpeedTestMode = "SpeedTest";

    /// <summary>
    /// Missing timing counts as not uneven, so a true result also guarantees that Timing is set.
    /// </summary>
    public bool IsUneven => Timing?.IsUneven == true;
}

/// <summary>A member of a team as the coach may see them: the name the team knows them by, and what they played since joining.</summary>
internal sealed record PlayerFigures(long UserId, string Name, DateTime JoinedAt, IReadOnlyList<SessionFigure> Sessions, Programme Programme)
{
    /// <summary>
    /// Takes the last session that has a result, so a later session of another kind does not hide
    /// it. Correct only while Sessions runs oldest first.
    /// </summary>
    public SessionFigure? LatestSpeedTest => Sessions.LastOrDefault(s => s.Speed is not null);

    public int? LatestCoreLevel => Sessions.LastOrDefault(s => s.CoreLevel is not null)?.CoreLevel;

    /// <summary>
    /// Max throws on an empty list of non-nullable values, so a player without sessions is handled
    /// first.
    /// </summary>
    public DateTimeOffset? LastActivity => Sessions.Count == 0 ? null : Sessions.Max(s => s.Start);

    public int UnevenSessions => Sessions.Count(s => s.IsUneven);

    /// <summary>The plan's sessions played by the end of last week against what its pace asked; null before that.</summary>
    public int? AdherencePercent => Programme.Adherence is (var played, > 0 and var asked) ? (int)Math.Round(100.0 * played / asked) : null;
}

/// <summary>Reads a team's members and their records; only what was stored since each one joined.</summary>
internal static class TeamFigures
{
    /// <summary>The name a team shows for a member: the participant code in a team that has them, else the e-mail address.</summary>
    public static string NameOf(TeamRow team, TeamMemberRow member, string email) =>
        member.ParticipantCode ?? (team.ParticipantCodes ? "participant " + member.UserId.ToString(CultureInfo.InvariantCulture) : email);

    /// <summary>
    /// The caller supplies today, so the programme does not depend on the server's clock here. With
    /// onlyUserId the list holds that one member, or is empty when the user is not in the team. The
    /// queries are awaited one after another because a DbContext does not support parallel
    /// operations.
    /// </summary>
    public static async Task<IReadOnlyList<PlayerFigures>> LoadAsync(
        TarvolenDbContext db, TeamRow team, DateOnly today, CancellationToken cancellationToken, long? onlyUserId = null)
    {
        var members = await db.TeamMembers.AsNoTracking()
            .Where(m => m.TeamId == team.Id && (onlyUserId == null || m.UserId == onlyUserId))
            .Join(db.Users, m => m.UserId, u => u.Id, (m, u) => new { Member = m, u.Email })
            .ToListAsync(cancellationToken);
        var ids = members.Select(m => m.Member.UserId).ToList();
        // Joins the membership again so that the database itself compares each record with its
        // owner's joining time. The test uses the time of receipt, not of play: a session played
        // on the 8th but received on the 11th counts for someone who joined on the 10th. A record
        // received at the very moment of joining counts too.
        var records = await db.TeamMembers.AsNoTracking()
            .Where(m => m.TeamId == team.Id && ids.Contains(m.UserId))
            .Join(db.GameRecords, m => m.UserId, r => r.UserId, (m, r) => new { m.JoinedAt, Record = r })
            .Where(x => x.Record.ReceivedAt >= x.JoinedAt)
            .Select(x => x.Record)
            .OrderBy(r => r.ReceivedAt).ThenBy(r => r.Id)
            .ToListAsync(cancellationToken);
        // Relies on at most one plan row per user; a second would make the dictionary throw.
        var plans = await db.ProgrammePlans.AsNoTracking().Where(p => ids.Contains(p.UserId)).ToDictionaryAsync(p => p.UserId, cancellationToken);
        var entries = (await db.ProgrammeEntries.AsNoTracking().Where(e => ids.Contains(e.UserId)).ToListAsync(cancellationToken))
            .ToLookup(e => e.UserId);
        // A lookup returns an empty sequence for an unknown key, so members without records need
        // no special case.
        var byUser = records.ToLookup(r => r.UserId);
        // Null results from Read are dropped by OfType. The sort by start is stable, so sessions
        // with equal starts keep their order of receipt. Players are sorted by the name shown,
        // ignoring case.
        return [.. members
            .Select(m => new PlayerFigures(
                m.Member.UserId,
                NameOf(team, m.Member, m.Email),
                m.Member.JoinedAt,
                [.. byUser[m.Member.UserId].Select(Read).OfType<SessionFigure>().OrderBy(s => s.Start)],
                Programme.Of(StateOf(plans.GetValueOrDefault(m.Member.UserId), entries[m.Member.UserId]), today)))
            .OrderBy(p => p.Name, StringComparer.OrdinalIgnoreCase)];
    }

    /// <summary>A record the dashboard cannot read (not an object, no start time) is left out rather than failing the page.</summary>
    public static SessionFigure? Read(GameRecord record)
    {
        try
        {
            using var document = JsonDocument.Parse(record.Body);
            var root = document.RootElement;
            // The object test must come first: looking up a property on an array or number throws
            // InvalidOperationException, which the catch below does not handle. A start time
            // without an offset is taken as the server's local time.
            if (root.ValueKind != JsonValueKind.Object || Text(root, "time_start") is not { } start
                || !DateTimeOffset.TryParse(start, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
            {
                return null;
            }
            var mode = Text(root, "game_mode") ?? "";
            // The default element has kind Undefined, which the later checks treat as "no speed
            // test".
            var speedTest = root.TryGetProperty("speed_test", out var test) && test.ValueKind == JsonValueKind.Object ? test : default;
            // The level shown is one above the stored end_level, so 4 becomes 5, and only Core
            // sessions have one. Missing round counts become 0. The values are extracted before
            // the document is disposed.
            return new SessionFigure(
                record.Id,
                at,
                mode,
                mode == SessionFigure.CoreMode && Integer(root, "end_level") is { } end ? end + 1 : null,
                Integer(root, "rounds_played") ?? 0,
                Integer(root, "total_rounds") ?? 0,
                root.TryGetProperty("partial_session", out var partial) && partial.ValueKind == JsonValueKind.True,
                speedTest.ValueKind == JsonValueKind.Object ? Integer(speedTest, "balls") : null,
                Deserialize<SpeedTestResult>(speedTest, "result"),
                Deserialize<SessionTiming>(root, "timing"));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// An unreadable plan counts as no plan, and an unreadable entry is skipped without losing the
    /// others.
    /// </summary>
    private static ProgrammeState StateOf(ProgrammePlanRow? plan, IEnumerable<ProgrammeEntryRow> entries) => new()
    {
        Plan = plan is null ? null : Parse<ProgrammePlan>(plan.Body),
        Entries = [.. entries.Select(e => Parse<ProgrammeEntry>(e.Body)).OfType<ProgrammeEntry>()],
    };

    private static T? Parse<T>(string json)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Checks the owner's kind first, because Read passes an Undefined element when there is no
    /// speed test and a property lookup on it would throw. A malformed part costs only that figure;
    /// the session is kept.
    /// </summary>
    private static T? Deserialize<T>(JsonElement owner, string key)
        where T : class
    {
        if (owner.ValueKind != JsonValueKind.Object || !owner.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        try
        {
            return value.Deserialize<T>();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonElement owner, string key) =>
        owner.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. 12.5, the
    /// string "12" and values beyond int all give null.
    /// </summary>
    private static int? Integer(JsonElement owner, string key) =>
        owner.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) ? n : null;
}
