/*
 * Tests the listing of a player's own game records: paging, the bounds of a request, token checks
 * and the cap on page size. A page holds records and a "next_before" id; the caller sends that id
 * back as "before" to get the records older than it, and a null ends the paging. The tests create
 * records through the service first and then compare the pages with what was sent.
 */
using System.Net;
using System.Text.Json;
using Tarvolen.Server.Games;
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

public abstract class RecordHistoryTests(Backend backend) : ServiceTestBase(backend)
{
    private const string ListPath = "/api/game/list_records";

    /// <summary>
    /// The uneven spacing, and the same letter written once directly and once as an escape, would
    /// not survive parsing and writing anew, so they reveal a body that was changed.
    /// </summary>
    private static string Record(int number) => $$"""{"game_name":"Tarvolen", "total_rounds":{{number}},"note":"é\u00e9"}""";

    private static List<long> Ids(JsonElement page) =>
        page.GetProperty("records").EnumerateArray().Select(r => r.GetProperty("id").GetInt64()).ToList();

    [SkippableFact]
    public async Task Pages_run_newest_first_through_the_callers_own_records_only()
    {
        var service = await StartAsync();
        var (_, mine) = await service.NewPlayerAsync();
        var (_, theirs) = await service.NewPlayerAsync();
        // The other player's records are stored after numbers 2 and 4, which puts their ids in
        // between the caller's own.
        for (var i = 1; i <= 5; i++)
        {
            (await service.PostAsync("/api/game/create_record", Record(i), mine.User)).Ok();
            if (i % 2 == 0)
            {
                (await service.PostAsync("/api/game/create_record", Record(100 + i), theirs.User)).Ok();
            }
        }

        var pages = new List<JsonElement>();
        string body = """{"limit":2}""";
        // Follows the cursor as a client would, until the service says that nothing older is left.
        while (true)
        {
            var page = (await service.PostAsync(ListPath, body, mine.User)).Ok();
            pages.Add(page);
            if (page.GetProperty("next_before").ValueKind == JsonValueKind.Null)
            {
                break;
            }
            body = $$"""{"before":{{page.GetProperty("next_before").GetInt64()}},"limit":2}""";
        }
        var all = (await service.PostAsync(ListPath, "{}", mine.User)).Ok();
        // An explicit null for "before" must be accepted as a request for the newest page, and 100
        // is the largest limit allowed.
        var others = (await service.PostAsync(ListPath, """{"before":null,"limit":100}""", theirs.User)).Ok();

        // Five records at two a page.
        Assert.Equal([2, 2, 1], pages.Select(p => Ids(p).Count));
        var paged = pages.SelectMany(Ids).ToList();
        // The single large page and the joined small ones must agree, so paging neither skips nor
        // repeats a record.
        Assert.Equal(Ids(all), paged);
        Assert.Equal(paged.OrderDescending(), paged);
        var rounds = all.GetProperty("records").EnumerateArray().Select(r => r.GetProperty("record").GetProperty("total_rounds").GetInt32());
        Assert.Equal([5, 4, 3, 2, 1], rounds);
        var first = all.GetProperty("records")[0];
        Assert.Equal(Record(5), first.GetProperty("record").GetRawText());
        Assert.Equal(new DateTime(2026, 3, 14, 9, 26, 53, DateTimeKind.Utc), first.GetProperty("received_at").GetDateTime().ToUniversalTime());
        Assert.Equal(2, Ids(others).Count);
        Assert.Empty(Ids(others).Intersect(paged));
        // another player's id as "before" pages the caller's own records older than it, nothing of theirs
        var underTheirs = (await service.PostAsync(ListPath, $$"""{"before":{{Ids(others)[0]}}}""", mine.User)).Ok();
        Assert.All(Ids(underTheirs), id => Assert.Contains(id, paged));
    }

    /// <summary>
    /// 0 and 101 lie just outside the accepted range of 1 to 100; the other rows are a limit of the
    /// wrong type and a body that is no object.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"limit":0}""", "\"limit\"")]
    [InlineData("""{"limit":101}""", "\"limit\"")]
    [InlineData("""{"limit":"ten"}""", "wrong kind")]
    [InlineData("""[]""", "JSON object")]
    public async Task A_request_out_of_bounds_is_refused_in_the_envelope(string body, string reason)
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();

        var reply = await service.PostAsync(ListPath, body, tokens.User);

        Assert.Equal((HttpStatusCode.BadRequest, "error"), (reply.Code, reply.Status));
        Assert.Contains(reason, reply.Error);
    }

    [SkippableTheory]
    [InlineData(null)]
    [InlineData("not a token")]
    public async Task Without_a_valid_token_nothing_is_listed(string? token)
    {
        var service = await StartAsync();
        // A stored record makes sure there is something that could be listed by mistake.
        var (_, tokens) = await service.NewPlayerAsync();
        (await service.PostAsync("/api/game/create_record", Record(1), tokens.User)).Ok();

        var reply = await service.PostAsync(ListPath, "{}", token);

        Assert.Equal("bad_token", reply.Error);
        Assert.Equal(JsonValueKind.Null, reply.Data.ValueKind);
    }

    [SkippableFact]
    public async Task A_page_of_large_records_ends_early_and_the_next_page_carries_on()
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();
        // One filler of 900 KiB keeps each record below the limit of 1 MiB, while three together
        // come to about 2,700 KiB.
        var filler = new string('x', 900 * 1024);
        for (var i = 1; i <= 3; i++)
        {
            (await service.PostAsync("/api/game/create_record", $$"""{"total_rounds":{{i}},"filler":"{{filler}}"}""", tokens.User)).Ok();
        }

        var first = (await service.PostAsync(ListPath, "{}", tokens.User)).Ok();
        // GetInt64 throws on a null, so this line also requires the first page to announce another
        // one.
        var next = first.GetProperty("next_before").GetInt64();
        var second = (await service.PostAsync(ListPath, $$"""{"before":{{next}}}""", tokens.User)).Ok();

        // Whole-number division gives how many such records fit on a page. The second page holds
        // one of the three, so the result has to be 2.
        Assert.Equal(RecordHistoryEndpoints.MaxPageBytes / (900 * 1024), Ids(first).Count);
        Assert.Single(Ids(second));
        Assert.Equal(JsonValueKind.Null, second.GetProperty("next_before").ValueKind);
    }
}

public sealed class RecordHistoryTestsOnSqlite() : RecordHistoryTests(Backend.Sqlite);

public sealed class RecordHistoryTestsOnPostgres() : RecordHistoryTests(Backend.Postgres);
