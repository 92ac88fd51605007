/*
 * Sends records to the create-record endpoint and checks what repeated, clashing, concurrent and
 * malformed idempotency keys do to the replies and to the stored rows. Every test goes through
 * CreateAsync, whose round number is the only part of the body that varies: the same key and round
 * is a resend, the same key with another round is a clash. Each test also counts or reads the
 * stored rows, since a successful reply does not show whether a record was stored twice. The tests
 * sit in an abstract class and run through the two sealed classes at the end, once for each
 * database backend.
 */
using System.Net;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Games;
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

/// <summary>A record resent with the same "Idempotency-Key" (its answer lost, say) is stored once per account.</summary>
public abstract class IdempotencyTests(Backend backend) : ServiceTestBase(backend)
{
    /// <summary>
    /// A null key sends no header at all, while an empty string sends the header with an empty
    /// value; the test of malformed keys depends on that difference.
    /// </summary>
    private static Task<Reply> CreateAsync(TestService service, Tokens tokens, string? key, int round = 1) =>
        service.PostBytesAsync(
            "/api/game/create_record",
            Encoding.UTF8.GetBytes($$"""{"game_name":"Tarvolen","total_rounds":{{round}}}"""),
            tokens.User,
            headers: key is null ? null : [("Idempotency-Key", key)]);

    [SkippableFact]
    public async Task A_resend_with_the_same_key_succeeds_without_storing_or_counting_again_even_at_the_quota()
    {
        var service = await StartAsync(o => o.MaxRecordsPerDay = 2);
        var (_, tokens) = await service.NewPlayerAsync();

        (await CreateAsync(service, tokens, "record-1", 1)).Ok();
        (await CreateAsync(service, tokens, "record-1", 1)).Ok();
        (await CreateAsync(service, tokens, "record-2", 2)).Ok();
        // Three replies have succeeded by now, but the resend of record-1 added no row, so the
        // quota of 2 has only just been reached. A new key is refused here, while the resend of
        // record-2 below still succeeds.
        var third = await CreateAsync(service, tokens, "record-3", 3);
        var resendAtQuota = await CreateAsync(service, tokens, "record-2", 2);

        Assert.Equal(GameEndpoints.DailyQuotaText, third.Error);
        resendAtQuota.Ok();
        Assert.Equal(2, await service.CountRecordsAsync());
    }

    [SkippableFact]
    public async Task A_key_sent_again_with_another_record_is_refused_and_the_first_record_stays()
    {
        var service = await StartAsync(o => o.MaxRecordsPerDay = 3);
        var (_, tokens) = await service.NewPlayerAsync();

        (await CreateAsync(service, tokens, "record-1", 1)).Ok();
        // Only one of the three allowed records is stored at this point, so this refusal can come
        // from the key alone and not from the quota.
        var reused = await CreateAsync(service, tokens, "record-1", 2);
        (await CreateAsync(service, tokens, "record-2", 2)).Ok();
        // sent together, of eight records under one key one is stored and the others refused
        var together = await Task.WhenAll(Enumerable.Range(10, 8).Select(round => CreateAsync(service, tokens, "record-3", round)));
        // at the quota, too, the store answers from the record stored under the key
        var reusedAtQuota = await CreateAsync(service, tokens, "record-2", 3);
        // Ordering by Id gives the order of storing: round 1, round 2, then whichever of rounds 10
        // to 17 won the race. The winner is not predictable, so the third body is only counted.
        var bodies = await service.WithDatabaseAsync(db => db.GameRecords.OrderBy(r => r.Id).Select(r => r.Body).ToListAsync());

        Assert.Equal((HttpStatusCode.Conflict, GameEndpoints.KeyReusedText), (reused.Code, reused.Error));
        Assert.Single(together, r => r.Succeeded);
        Assert.All(together.Where(r => !r.Succeeded), r => Assert.Equal((HttpStatusCode.Conflict, GameEndpoints.KeyReusedText), (r.Code, r.Error)));
        Assert.Equal((HttpStatusCode.Conflict, GameEndpoints.KeyReusedText), (reusedAtQuota.Code, reusedAtQuota.Error));
        Assert.Equal(3, bodies.Count);
        Assert.EndsWith("\"total_rounds\":1}", bodies[0], StringComparison.Ordinal);
        Assert.EndsWith("\"total_rounds\":2}", bodies[1], StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Keys_belong_to_one_account_and_records_without_a_key_are_all_stored()
    {
        var service = await StartAsync();
        var (_, first) = await service.NewPlayerAsync();
        var (_, second) = await service.NewPlayerAsync();

        (await CreateAsync(service, first, "same-key")).Ok();
        (await CreateAsync(service, second, "same-key")).Ok();
        (await CreateAsync(service, first, null)).Ok();
        (await CreateAsync(service, first, null)).Ok();

        // One record for each account under the shared key, plus two without a key whose bodies
        // are identical: 1 + 1 + 2 = 4.
        Assert.Equal(4, await service.CountRecordsAsync());
    }

    [SkippableFact]
    public async Task Concurrent_resends_of_one_key_store_it_once()
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();

        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => CreateAsync(service, tokens, "3f0c1d52-raced")));

        // The requests that lose the race must succeed like the winner, not report a conflict,
        // because their bodies are identical.
        Assert.All(replies, r => r.Ok());
        Assert.Equal(1, await service.CountRecordsAsync());
    }

    [SkippableFact]
    public async Task Records_arriving_together_are_each_judged_on_their_own_key_and_account()
    {
        var service = await StartAsync(o => o.MaxRecordsPerDay = 3);
        var (_, full) = await service.NewPlayerAsync();
        var (_, resending) = await service.NewPlayerAsync();

        // records that arrive at once are written together; one's taken key or quota must not fail the others
        var fills = Enumerable.Range(0, 8).Select(i => CreateAsync(service, full, $"full-{i}", i));
        // Indexes 0 and 1 have keys of their own, and 2 to 7 share "resent" with round 9. That
        // makes three different records, exactly the quota, so all eight requests must succeed.
        var resends = Enumerable.Range(0, 8).Select(i => CreateAsync(service, resending, i < 2 ? $"own-{i}" : "resent", i < 2 ? i : 9));
        // The replies come back in the order of the tasks, whichever finishes first, so the first
        // eight belong to the full account and the rest to the resending one.
        var replies = await Task.WhenAll(fills.Concat(resends));

        Assert.Equal(3, replies[..8].Count(r => r.Succeeded));
        Assert.All(replies[..8].Where(r => !r.Succeeded), r => Assert.Equal(GameEndpoints.DailyQuotaText, r.Error));
        Assert.All(replies[8..], r => r.Ok());
        Assert.Equal(6, await service.CountRecordsAsync());
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("with space")]
    [InlineData("tab\there")]
    [InlineData("x129")]
    public async Task A_malformed_key_is_refused_and_nothing_is_stored(string key)
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();

        // "x129" is a marker in the test data, replaced here by a key of 129 characters; the other
        // values are sent as they stand.
        var reply = await CreateAsync(service, tokens, key == "x129" ? new string('x', 129) : key);

        Assert.Equal((HttpStatusCode.BadRequest, "error"), (reply.Code, reply.Status));
        Assert.Contains("Idempotency-Key", reply.Error);
        Assert.Equal(0, await service.CountRecordsAsync());
    }
}

public sealed class IdempotencyTestsOnSqlite() : IdempotencyTests(Backend.Sqlite);

public sealed class IdempotencyTestsOnPostgres() : IdempotencyTests(Backend.Postgres);
