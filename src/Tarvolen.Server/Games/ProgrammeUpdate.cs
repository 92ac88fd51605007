using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tarvolen.Server.Games;

/// <summary>
/// A programme update as checked at the door: the plan (if any) and the entries, each kept as the JSON object it
/// came as, so that keys a later game adds survive, with the few values the service itself reads taken out of it.
/// </summary>
internal sealed record ProgrammeUpdate(ProgrammeUpdate.Plan? NewPlan, IReadOnlyList<ProgrammeUpdate.Entry> Entries)
{
    public const int MaxEntriesPerRequest = 100;
    public const int MaxObjectBytes = 4096;
    public const int MaxRounds = 1000;
    public const int MaxPerWeek = 7;

    // The game's own words. The service shares none of the game's code, so they are repeated here.
    public static readonly IReadOnlyList<string> Kinds = ["core", "custom", "assessment", "speed_test"];
    public static readonly IReadOnlyList<string> Roles = ["baseline", "plan", "check", "extra"];
    public static readonly IReadOnlyList<string> Baselines = ["taking", "skipped"];
    public static readonly IReadOnlyList<int> SessionChoices = [10, 15, 20];

    private const string DayFormat = "yyyy-MM-dd";

    public bool IsEmpty => NewPlan is null && Entries.Count == 0;

    /// <summary>The plan: its JSON text as sent and when the player changed it (UTC).</summary>
    public sealed record Plan(JsonElement Json, DateTime ChangedAt);

    /// <summary>One entry: its id, its JSON object as sent and when its session ended (UTC).</summary>
    public sealed record Entry(string Id, JsonElement Json, DateTime At);

    /// <summary>Checks the request's "plan" and "entries", or throws the 400 that names the first fault.</summary>
    public static ProgrammeUpdate Read(JsonElement request)
    {
        var plan = request.TryGetProperty("plan", out var planValue) && planValue.ValueKind != JsonValueKind.Null
            ? ReadPlan(planValue)
            : null;
        var entries = new List<Entry>();
        if (request.TryGetProperty("entries", out var list) && list.ValueKind != JsonValueKind.Null)
        {
            if (list.ValueKind != JsonValueKind.Array)
            {
                throw ApiProblem.Invalid("\"entries\" must be a JSON array of entries.");
            }
            if (list.GetArrayLength() > MaxEntriesPerRequest)
            {
                throw ApiProblem.Invalid($"\"entries\" may hold at most {MaxEntriesPerRequest} entries in one request; send the rest in another.");
            }
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                entries.Add(ReadEntry(item, $"entries[{index++}]"));
            }
        }
        return new ProgrammeUpdate(plan, Distinct(entries));
    }

    /// <summary>The entries with a resend inside the request itself dropped; one id with two contents is a conflict.</summary>
    private static List<Entry> Distinct(List<Entry> entries)
    {
        var seen = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var distinct = new List<Entry>(entries.Count);
        foreach (var entry in entries)
        {
            if (seen.TryGetValue(entry.Id, out var first))
            {
                if (!JsonElement.DeepEquals(first.Json, entry.Json))
                {
                    throw Conflict(entry.Id);
                }
                continue;
            }
            seen.Add(entry.Id, entry);
            distinct.Add(entry);
        }
        return distinct;
    }

    public static ApiProblem Conflict(string id) => new(
        $"The programme already holds the entry \"{id}\" with other contents, and an entry is never changed; nothing of this request was stored.",
        StatusCodes.Status409Conflict);

    private static Plan ReadPlan(JsonElement plan)
    {
        const string name = "plan";
        RequireSmallObject(plan, name);
        var sessions = RequireInt(plan, name, "sessions");
        if (!SessionChoices.Contains(sessions))
        {
            throw Field(name, "sessions", $"must be {string.Join(", ", SessionChoices.SkipLast(1))} or {SessionChoices[^1]}");
        }
        var perWeek = RequireInt(plan, name, "per_week");
        if (perWeek is < 1 or > MaxPerWeek)
        {
            throw Field(name, "per_week", $"must be a whole number from 1 to {MaxPerWeek}");
        }
        RequireDay(plan, name, "started_on");
        RequireOneOf(plan, name, "baseline", Baselines);
        return new Plan(plan, RequireDateTime(plan, name, "changed_at"));
    }

    private static Entry ReadEntry(JsonElement entry, string name)
    {
        RequireSmallObject(entry, name);
        var id = RequireText(entry, name, "id");
        if (id.Length != 32 || !id.All(char.IsAsciiHexDigitLower))
        {
            throw Field(name, "id", "must be 32 lower-case hexadecimal digits");
        }
        RequireOneOf(entry, name, "kind", Kinds);
        RequireOneOf(entry, name, "role", Roles);
        RequireDay(entry, name, "day");
        var at = RequireDateTime(entry, name, "at");
        var planned = RequireInt(entry, name, "rounds_planned");
        if (planned is < 0 or > MaxRounds)
        {
            throw Field(name, "rounds_planned", $"must be a whole number from 0 to {MaxRounds}");
        }
        var played = RequireInt(entry, name, "rounds_played");
        if (played < 0 || played > planned)
        {
            throw Field(name, "rounds_played", "must be a whole number from 0 to \"rounds_planned\"");
        }
        if (!entry.TryGetProperty("partial", out var partial) || partial.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            throw Field(name, "partial", "must be true or false");
        }
        return new Entry(id, entry, at);
    }

    private static void RequireSmallObject(JsonElement value, string name)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw ApiProblem.Invalid($"{name} must be a JSON object.");
        }
        if (Encoding.UTF8.GetByteCount(value.GetRawText()) > MaxObjectBytes)
        {
            throw ApiProblem.Invalid($"{name} is larger than {MaxObjectBytes} bytes as JSON.");
        }
        // Readers differ on which of two equal keys counts; the one this service checked must be the one the game reads.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in value.EnumerateObject())
        {
            if (!keys.Add(property.Name))
            {
                throw ApiProblem.Invalid($"{name} holds the key \"{property.Name}\" more than once.");
            }
        }
    }

    private static string RequireText(JsonElement value, string name, string field) =>
        value.TryGetProperty(field, out var text) && text.ValueKind == JsonValueKind.String
            ? text.GetString()!
            : throw Field(name, field, "is required, as text");

    private static int RequireInt(JsonElement value, string name, string field) =>
        value.TryGetProperty(field, out var number) && number.ValueKind == JsonValueKind.Number && number.TryGetInt32(out var whole)
            ? whole
            : throw Field(name, field, "is required, as a whole number");

    private static void RequireOneOf(JsonElement value, string name, string field, IReadOnlyList<string> allowed)
    {
        if (!value.TryGetProperty(field, out var text) || text.ValueKind != JsonValueKind.String || !allowed.Contains(text.GetString()))
        {
            throw Field(name, field, $"must be one of {string.Join(", ", allowed.Select(a => $"\"{a}\""))}");
        }
    }

    private static void RequireDay(JsonElement value, string name, string field)
    {
        if (!value.TryGetProperty(field, out var text) || text.ValueKind != JsonValueKind.String
            || !DateOnly.TryParseExact(text.GetString(), DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
        {
            throw Field(name, field, "must be a date written yyyy-MM-dd");
        }
    }

    /// <summary>
    /// An ISO 8601 date and time with its offset (a time without one means a different moment on every machine),
    /// in UTC and to the microsecond, the finest that both databases keep, so that a comparison made here and one
    /// made on the stored value agree.
    /// </summary>
    private static DateTime RequireDateTime(JsonElement value, string name, string field)
    {
        if (value.TryGetProperty(field, out var text) && text.ValueKind == JsonValueKind.String && text.TryGetDateTimeOffset(out var moment))
        {
            var written = text.GetString()!;
            var time = written.IndexOf('T', StringComparison.Ordinal);
            if (time > 0 && (written.EndsWith('Z') || written.AsSpan(time).IndexOfAny('+', '-') > 0))
            {
                var utc = moment.UtcDateTime;
                return new DateTime(utc.Ticks - (utc.Ticks % 10), DateTimeKind.Utc);
            }
        }
        throw Field(name, field, "is required, as an ISO 8601 date and time with its offset, such as 2026-03-14T09:26:53Z");
    }

    private static ApiProblem Field(string name, string field, string rule) => ApiProblem.Invalid($"{name}: \"{field}\" {rule}.");
}
