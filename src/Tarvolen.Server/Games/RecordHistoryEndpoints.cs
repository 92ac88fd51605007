using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Data;
using Tarvolen.Server.Security;

namespace Tarvolen.Server.Games;

/// <summary>The signed-in player's own game records, newest first, a page at a time.</summary>
internal static class RecordHistoryEndpoints
{
    public const int MaxPageRecords = 100;

    /// <summary>
    /// The record bodies one page carries at most. A record may be up to 1 MiB, so a hundred of them could be far
    /// more than the game reads in one answer; a page ends early instead, and always holds at least one record.
    /// </summary>
    public const int MaxPageBytes = 2 * 1024 * 1024;

    /// <summary>Maps the page of records into <paramref name="game"/>, whose filter checks the user token.</summary>
    public static void MapRecordHistory(this RouteGroupBuilder game) =>
        game.MapPost("/list_records", ListRecordsAsync);

    private static async Task<IResult> ListRecordsAsync(HttpContext http, TarvolenDbContext db)
    {
        var userId = SignedInUser.Of(http).Id;
        var request = await RequestBody.ReadAsync<ListRecordsRequest>(http);
        var limit = request.Limit ?? MaxPageRecords;
        if (limit is < 1 or > MaxPageRecords)
        {
            throw ApiProblem.Invalid($"\"limit\" must be from 1 to {MaxPageRecords}.");
        }
        var page = await Page(db, userId, request.Before, limit, http.RequestAborted);
        return Envelope.Ok(page);
    }

    internal static async Task<RecordPage> Page(TarvolenDbContext db, long userId, long? before, int limit, CancellationToken cancellationToken)
    {
        var query = db.GameRecords.AsNoTracking().Where(r => r.UserId == userId);
        if (before is { } id)
        {
            query = query.Where(r => r.Id < id);
        }
        // One more than asked tells whether an older page exists without a second query.
        var rows = await query.OrderByDescending(r => r.Id).Take(limit + 1).ToListAsync(cancellationToken);
        var records = new List<StoredRecord>(Math.Min(rows.Count, limit));
        long bytes = 0;
        foreach (var row in rows)
        {
            bytes += Encoding.UTF8.GetByteCount(row.Body);
            if (records.Count == limit || (records.Count > 0 && bytes > MaxPageBytes))
            {
                break;
            }
            records.Add(new StoredRecord(row.Id, DateTime.SpecifyKind(row.ReceivedAt, DateTimeKind.Utc), new RawJson(row.Body)));
        }
        var more = records.Count < rows.Count;
        return new RecordPage(records, more ? records[^1].Id : null);
    }

    private sealed record ListRecordsRequest(
        [property: JsonPropertyName("before")] long? Before,
        [property: JsonPropertyName("limit")] int? Limit);
}

/// <summary>One page: the records, newest first, and the "before" that asks for the next older page (null at the end).</summary>
internal sealed record RecordPage(
    [property: JsonPropertyName("records")] IReadOnlyList<StoredRecord> Records,
    [property: JsonPropertyName("next_before")] long? NextBefore);

internal sealed record StoredRecord(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("received_at")] DateTime ReceivedAt,
    [property: JsonPropertyName("record")] RawJson Record);

/// <summary>
/// A stored record's text, written into the answer as it was received: it was checked to be a JSON object when it
/// was stored, and parsing it again for every page would only cost time and change its escapes.
/// </summary>
[JsonConverter(typeof(Converter))]
internal sealed record RawJson(string Text)
{
    private sealed class Converter : JsonConverter<RawJson>
    {
        public override RawJson Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            using var document = JsonDocument.ParseValue(ref reader);
            return new RawJson(document.RootElement.GetRawText());
        }

        public override void Write(Utf8JsonWriter writer, RawJson value, JsonSerializerOptions options) =>
            writer.WriteRawValue(value.Text, skipInputValidation: true);
    }
}
