/*
 * Sends many requests at once through Task.WhenAll and checks that all succeed and that the
 * database holds just what they should leave behind. The cases are one player's overlapping
 * progress updates, records from several players, and a mix of records, progress and sign-ins.
 * Replies are gathered first and checked with Ok() afterwards, so every request has finished
 * before the assertions start. The sealed classes at the end run the same tests on both backends.
 */
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

public abstract class ConcurrencyTests(Backend backend) : ServiceTestBase(backend)
{
    /// <summary>
    /// With three dollar signs a value needs three braces, so the doubled braces that close the
    /// JSON stay literal.
    /// </summary>
    private static string Progress(int core) =>
        $$$"""{"app":"tarvolen_mobile","app_data":{"HighestCoreTrainingLevelUnlocked":{{{core}}},"HighestAssessmentLevelUnlocked":0}}""";

    [SkippableFact]
    public async Task Concurrent_updates_by_one_player_all_succeed_and_the_last_write_stays()
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();

        var replies = await Task.WhenAll(Enumerable.Range(1, 24).Select(i =>
            service.PostAsync("/api/game/update_app_data", Progress(i), tokens.User)));
        var afterRace = (await service.PostAsync("/api/game/get_app_data", """{"app":"tarvolen_mobile"}""", tokens.User)).Ok();
        (await service.PostAsync("/api/game/update_app_data", Progress(99), tokens.User)).Ok();
        var afterLast = (await service.PostAsync("/api/game/get_app_data", """{"app":"tarvolen_mobile"}""", tokens.User)).Ok();

        Assert.All(replies, r => r.Ok());
        // The racing updates may be applied in any order, so any value from 1 to 24 is right. The
        // update to 99 starts after they are all answered and therefore has to win.
        Assert.InRange(afterRace.GetProperty("HighestCoreTrainingLevelUnlocked").GetInt32(), 1, 24);
        Assert.Equal(99, afterLast.GetProperty("HighestCoreTrainingLevelUnlocked").GetInt32());
        // All 25 updates must end up in a single row.
        Assert.Equal(1, await service.CountAppDataAsync());
    }

    [SkippableFact]
    public async Task Many_concurrent_records_are_all_stored()
    {
        var service = await StartAsync();
        var players = new List<Tokens>();
        for (var i = 0; i < 4; i++)
        {
            players.Add((await service.NewPlayerAsync()).Tokens);
        }

        var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => service.PostAsync(
            "/api/game/create_record",
            JsonSerializer.Serialize(new { game_name = "Tarvolen", total_rounds = i }),
            players[i % players.Count].User)));

        Assert.All(replies, r => r.Ok());
        var rounds = await service.WithDatabaseAsync(db => db.GameRecords.Select(r => r.Body).ToListAsync());
        // Each record carries its own number, so comparing the sorted list with 0 to 199 catches a
        // lost record as well as a doubled one.
        Assert.Equal(Enumerable.Range(0, 200), rounds
            .Select(body => JsonDocument.Parse(body).RootElement.GetProperty("total_rounds").GetInt32())
            .Order());
    }

    [SkippableFact]
    public async Task Keyed_records_progress_and_sign_ins_written_at_once_all_succeed()
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();
        // another account signs in meanwhile: its sign-ins beyond the cap end its own oldest sessions, not these
        var (email, _) = await service.NewPlayerAsync();

        // The remainder of i splits the 150 requests into 50 of each kind. The keys differ, as in
        // record-0, record-3 and record-6, so 50 records must be stored. Select is lazy: the
        // requests start when WhenAll runs through the sequence.
        var writes = Enumerable.Range(0, 150).Select(i => (i % 3) switch
        {
            0 => service.PostBytesAsync(
                "/api/game/create_record", System.Text.Encoding.UTF8.GetBytes($$"""{"total_rounds":{{i}}}"""), tokens.User,
                headers: [("Idempotency-Key", $"record-{i}")]),
            1 => service.PostAsync("/api/game/update_app_data", Progress(i), tokens.User),
            _ => service.SignInAsync(email),
        });
        var replies = await Task.WhenAll(writes);

        Assert.All(replies, r => r.Ok());
        Assert.Equal(50, await service.CountRecordsAsync());
    }
}

public sealed class ConcurrencyTestsOnSqlite() : ConcurrencyTests(Backend.Sqlite);

public sealed class ConcurrencyTestsOnPostgres() : ConcurrencyTests(Backend.Postgres);
