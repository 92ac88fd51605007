/*
 * Sends faulty or oversized bodies to the service and checks that each gets an error envelope and
 * leaves no row behind, then that the largest allowed record is stored unchanged. The bad cases
 * come from one table of path, body and expected reason, and share a single test. RecordOfSize
 * builds bodies of an exact length and is also used by the quota tests.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

public abstract class RequestBodyTests(Backend backend) : ServiceTestBase(backend)
{
    private const int MiB = 1024 * 1024;

    /// <summary>A record object of exactly <paramref name="bytes"/> bytes.</summary>
    internal static string RecordOfSize(int bytes)
    {
        // The space before the closing quotes keeps the JSON quote apart from the raw string's
        // end, and counts as part of the padding.
        const string head = """{"game_name":"Tarvolen","padding":" """;
        const string tail = "\"}";
        // The text is plain ASCII, so characters equal bytes. For 100 bytes the head takes 36 and
        // the tail 2, leaving 62 for the filler. A size below 38 makes the count negative and
        // throws.
        return head + new string('x', bytes - head.Length - tail.Length) + tail;
    }

    /// <summary>
    /// The first row is one byte over the limit for records. The app data row has 16 KiB of filler
    /// alone, so the JSON around it takes it over the smaller limit. A bare string and null are
    /// valid JSON but still not objects.
    /// </summary>
    public static TheoryData<string, string, string> BadBodies => new()
    {
        { "/api/game/create_record", RecordOfSize(MiB + 1), "larger than 1024 KiB" },
        { "/api/game/create_record", "{\"game_name\":\"Tarvolen\"", "not valid JSON" },
        { "/api/game/create_record", "", "not valid JSON" },
        { "/api/game/create_record", "[{\"game_name\":\"Tarvolen\"}]", "must be a JSON object" },
        { "/api/game/create_record", "\"Tarvolen\"", "must be a JSON object" },
        { "/api/game/create_record", "null", "must be a JSON object" },
        { "/api/game/update_app_data", """{"app":"tarvolen_mobile","app_data":[3,1]}""", "\"app_data\" must be a JSON object" },
        { "/api/game/update_app_data", """{"app":"tarvolen_mobile"}""", "\"app_data\" must be a JSON object" },
        { "/api/game/update_app_data", """{"app_data":{"HighestCoreTrainingLevelUnlocked":1}}""", "needs \"app\"" },
        { "/api/game/update_app_data", """{"app":7,"app_data":{}}""", "wrong kind" },
        { "/api/game/update_app_data", """{"app":"tarvolen_mobile","app_data":{"pad":" """ + new string('x', 16 * 1024) + "\"}}", "larger than 16 KiB" },
        { "/api/auth", "email=a@b.org&password=12345678", "not valid JSON" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadBodies))]
    public async Task A_bad_body_gets_an_envelope_error_and_stores_nothing(string path, string body, string reason)
    {
        var service = await StartAsync();
        // A valid token makes the body the only reason left for a refusal.
        var (_, tokens) = await service.NewPlayerAsync();

        var reply = await service.PostAsync(path, body, tokens.User);

        Assert.Equal("error", reply.Status);
        Assert.Contains(reason, reply.Error);
        Assert.NotEqual(HttpStatusCode.OK, reply.Code);
        Assert.Equal(0, await service.CountRecordsAsync());
        Assert.Equal(0, await service.CountAppDataAsync());
    }

    [SkippableFact]
    public async Task A_record_of_exactly_1_MiB_is_stored_as_received()
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();
        var record = RecordOfSize(MiB);

        (await service.PostAsync("/api/game/create_record", record, tokens.User)).Ok();

        // SingleAsync throws unless there is exactly one row, so this also checks that the record
        // was stored once.
        Assert.Equal(record, await service.WithDatabaseAsync(db => db.GameRecords.Select(r => r.Body).SingleAsync()));
    }
}

public sealed class RequestBodyTestsOnSqlite() : RequestBodyTests(Backend.Sqlite);

public sealed class RequestBodyTestsOnPostgres() : RequestBodyTests(Backend.Postgres);
