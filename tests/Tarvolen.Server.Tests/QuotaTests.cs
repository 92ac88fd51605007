/*
 * Checks the two limits on stored game records, one per day and one on total bytes, by posting
 * records of known size. Each test starts the service with small limits, so a few requests reach
 * them, and moves the test clock to tell the daily limit from the lasting one. Replies are checked
 * together with the number of rows, so a refused record that was stored all the same would be
 * noticed.
 */
using System.Net;
using Tarvolen.Server.Games;
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

/// <summary>One account cannot fill the disk: game records per day and their bytes in all are capped.</summary>
public abstract class QuotaTests(Backend backend) : ServiceTestBase(backend)
{
    private static Task<Reply> CreateAsync(TestService service, Tokens tokens, int bytes = 100) =>
        service.PostAsync("/api/game/create_record", RequestBodyTests.RecordOfSize(bytes), tokens.User);

    [SkippableFact]
    public async Task Records_beyond_the_daily_quota_are_refused_until_the_next_day()
    {
        var service = await StartAsync(o => o.MaxRecordsPerDay = 3);
        var (_, tokens) = await service.NewPlayerAsync();
        var (_, other) = await service.NewPlayerAsync();

        for (var i = 0; i < 3; i++)
        {
            (await CreateAsync(service, tokens)).Ok();
        }
        // The fourth record of the day for this account; the other player's first one still
        // passes, as the count is kept per account.
        var refused = await CreateAsync(service, tokens);
        (await CreateAsync(service, other)).Ok();
        service.Time.Advance(TimeSpan.FromDays(1));
        (await CreateAsync(service, tokens)).Ok();

        Assert.Equal((HttpStatusCode.TooManyRequests, "error", GameEndpoints.DailyQuotaText), (refused.Code, refused.Status, refused.Error));
        // Three on the first day, one by the other player and one on the next day.
        Assert.Equal(5, await service.CountRecordsAsync());
    }

    [SkippableFact]
    public async Task Records_beyond_the_bytes_quota_are_refused_for_good_while_smaller_ones_still_fit()
    {
        // Two records of 400 make 800. A third would give 1,200 and is refused, while one of 200
        // gives exactly 1,000 and fits. After that even 100 more is too much, on the next day as
        // well.
        var service = await StartAsync(o => o.MaxRecordBytesPerAccount = 1_000);
        var (_, tokens) = await service.NewPlayerAsync();

        (await CreateAsync(service, tokens, 400)).Ok();
        (await CreateAsync(service, tokens, 400)).Ok();
        var tooMuch = await CreateAsync(service, tokens, 400);
        (await CreateAsync(service, tokens, 200)).Ok();
        service.Time.Advance(TimeSpan.FromDays(1));
        var stillTooMuch = await CreateAsync(service, tokens, 100);

        Assert.Equal((HttpStatusCode.Forbidden, GameEndpoints.QuotaText), (tooMuch.Code, tooMuch.Error));
        Assert.Equal((HttpStatusCode.Forbidden, GameEndpoints.QuotaText), (stillTooMuch.Code, stillTooMuch.Error));
        Assert.Equal(3, await service.CountRecordsAsync());
    }

    [SkippableFact]
    public async Task Concurrent_records_never_take_more_than_the_quota()
    {
        var service = await StartAsync(o => o.MaxRecordsPerDay = 5);
        var (_, tokens) = await service.NewPlayerAsync();

        // If counting and storing were separate steps, several of the 24 requests could see the
        // same free place and overshoot the limit of 5.
        var replies = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => CreateAsync(service, tokens)));

        Assert.Equal(5, replies.Count(r => r.Succeeded));
        Assert.All(replies.Where(r => !r.Succeeded), r => Assert.Equal(GameEndpoints.DailyQuotaText, r.Error));
        Assert.Equal(5, await service.CountRecordsAsync());
    }
}

public sealed class QuotaTestsOnSqlite() : QuotaTests(Backend.Sqlite);

public sealed class QuotaTestsOnPostgres() : QuotaTests(Backend.Postgres);
