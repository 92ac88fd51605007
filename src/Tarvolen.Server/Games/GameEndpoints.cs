/*
 * Stores what a signed-in player's game sends: single game records, and one JSON object per app
 * that can be read back and replaced. Each handler takes the account from the request, never from
 * the body, checks its input, works on the database and answers with an Envelope. Malformed names
 * and keys are thrown as ApiProblem, while a refused record is answered directly. Quotas and
 * repeated keys are decided in RecordStore; app data is written here, with a retry loop for
 * concurrent first writes.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Data;
using Tarvolen.Server.Security;

namespace Tarvolen.Server.Games;

internal static class GameEndpoints
{
    public const string IdempotencyKeyHeader = "Idempotency-Key";
    public const string DailyQuotaText = "This account has stored as many game records as it may today; the game sends the rest tomorrow.";
    public const string QuotaText = "This account has used all the storage for game records that it may; please ask the operator.";
    public const string KeyReusedText = "This Idempotency-Key was sent before with a different record; a new record needs a key of its own.";

    /// <summary>
    /// Equal to the column length of App in TarvolenDbContext; change the two together, as with the
    /// key length below.
    /// </summary>
    private const int MaxAppNameLength = 64;
    private const int MaxIdempotencyKeyLength = 128;

    /// <summary>Maps the record and app-data operations into <paramref name="game"/>, whose filter checks the user token.</summary>
    public static void MapGames(this RouteGroupBuilder game)
    {
        game.MapPost("/create_record", CreateRecordAsync);
        game.MapPost("/get_app_data", GetAppDataAsync);
        game.MapPost("/update_app_data", UpdateAppDataAsync);
    }

    private static async Task<IResult> CreateRecordAsync(HttpContext http, TarvolenDbContext db, TimeProvider time, RecordStore records)
    {
        var userId = SignedInUser.Of(http).Id;
        // Checked before the body is read, so a malformed key is refused without reading the
        // record.
        var key = IdempotencyKey(http);
        var bytes = await RequestBody.ReadObjectBytesAsync(http, RequestBody.RecordLimit);
        var now = time.GetUtcNow().UtcDateTime;
        var record = new GameRecord { UserId = userId, ReceivedAt = now, Body = Encoding.UTF8.GetString(bytes), IdempotencyKey = key };
        // The size passed on is the UTF-8 byte count, not the string's length: "é" counts as 2.
        // Outcomes without an arm of their own answer ok, so a new kind of refusal must be given
        // one here.
        return await records.StoreAsync(db, record, bytes.Length, http.RequestAborted) switch
        {
            RecordOutcome.OverDailyQuota => Envelope.Fail(DailyQuotaText, StatusCodes.Status429TooManyRequests),
            RecordOutcome.OverQuota => Envelope.Fail(QuotaText, StatusCodes.Status403Forbidden),
            RecordOutcome.KeyReused => Envelope.Fail(KeyReusedText, StatusCodes.Status409Conflict),
            _ => Envelope.Ok(),
        };
    }

    /// <summary>The request's "Idempotency-Key": up to 128 visible ASCII characters, or none.</summary>
    private static string? IdempotencyKey(HttpContext http)
    {
        var values = http.Request.Headers[IdempotencyKeyHeader];
        if (values.Count == 0)
        {
            return null;
        }
        // A header sent twice becomes an empty key, so the check below refuses it together with a
        // header that is present but empty.
        var key = values.Count == 1 ? values[0] ?? "" : "";
        // The range '!' to '~' leaves out the space and control characters: "a b" is refused, and
        // so is a key of 129 characters.
        if (key.Length is 0 or > MaxIdempotencyKeyLength || key.Any(c => c is < '!' or > '~'))
        {
            throw ApiProblem.Invalid($"\"{IdempotencyKeyHeader}\" must be one value of 1 to {MaxIdempotencyKeyLength} visible ASCII characters.");
        }
        return key;
    }

    private static async Task<IResult> GetAppDataAsync(HttpContext http, TarvolenDbContext db)
    {
        var userId = SignedInUser.Of(http).Id;
        var request = await RequestBody.ReadAsync<AppDataRequest>(http);
        var app = RequireApp(request);
        var stored = await db.AppData.AsNoTracking()
            .Where(e => e.UserId == userId && e.App == app)
            .Select(e => e.Data)
            .FirstOrDefaultAsync(http.RequestAborted);
        // Having nothing stored yet is no error: the caller gets ok with null data.
        if (stored is null)
        {
            return Envelope.Ok<JsonElement?>(null);
        }
        // The stored text is parsed so that it goes out as a JSON object; serialising the string
        // itself would send it quoted and escaped.
        using var document = JsonDocument.Parse(stored);
        return Envelope.Ok(document.RootElement.Clone());
    }

    private static async Task<IResult> UpdateAppDataAsync(HttpContext http, TarvolenDbContext db, TimeProvider time)
    {
        var cancellationToken = http.RequestAborted;
        var userId = SignedInUser.Of(http).Id;
        var request = await RequestBody.ReadAsync<AppDataRequest>(http);
        var app = RequireApp(request);
        // A missing app_data, a JSON null, an array and a plain value all fail this pattern; an
        // empty object passes.
        if (request.AppData is not { ValueKind: JsonValueKind.Object } appData)
        {
            return Envelope.Fail("\"app_data\" must be a JSON object.", StatusCodes.Status400BadRequest);
        }
        // The object's text is kept as sent and replaces the stored one whole; keys are not
        // merged.
        var data = appData.GetRawText();
        var now = time.GetUtcNow().UtcDateTime;
        // Update first; insert when the row is new; a concurrent first insert makes the update the way again.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            // Runs straight in the database, past the change tracker, and returns the number of
            // rows changed; 0 means this account has no row for the app yet.
            var updated = await db.AppData
                .Where(e => e.UserId == userId && e.App == app)
                .ExecuteUpdateAsync(set => set.SetProperty(e => e.Data, data).SetProperty(e => e.UpdatedAt, now), cancellationToken);
            if (updated > 0)
            {
                return Envelope.Ok();
            }
            // Suppose two first writes both update 0 rows. One insert succeeds, the other breaks
            // the (UserId, App) key and lands in the catch, and its second attempt then updates 1
            // row, so the later write wins.
            db.AppData.Add(new AppDataEntry { UserId = userId, App = app, Data = data, UpdatedAt = now });
            try
            {
                await db.SaveChangesAsync(cancellationToken);
                return Envelope.Ok();
            }
            catch (DbUpdateException)
            {
                // The failed row would otherwise stay tracked as added, and adding another with
                // the same key on the next attempt would throw.
                db.ChangeTracker.Clear();
            }
        }
        // Reached after five failed inserts. The catch takes any DbUpdateException, so a lasting
        // cause, such as an account deleted meanwhile, ends here too.
        throw new InvalidOperationException("The app data could not be stored.");
    }

    private static string RequireApp(AppDataRequest request)
    {
        // Both handlers pass through here before touching the database; 64 characters pass, 65 do
        // not.
        if (string.IsNullOrEmpty(request.App) || request.App.Length > MaxAppNameLength)
        {
            throw ApiProblem.Invalid($"The request needs \"app\", at most {MaxAppNameLength} characters long.");
        }
        return RequestBody.PlainText(request.App)!;
    }

    /// <summary>
    /// Shared by both app-data operations; reading ignores app_data. The members are nullable so
    /// that a missing one reaches the handlers' own checks.
    /// </summary>
    private sealed record AppDataRequest(
        [property: JsonPropertyName("app")] string? App,
        [property: JsonPropertyName("app_data")] JsonElement? AppData);
}
