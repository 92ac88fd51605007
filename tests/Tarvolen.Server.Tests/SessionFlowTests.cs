/*
 * Follows a player's session through the service: signing in, renewing tokens, reading level
 * tables, and storing progress and records. Further tests check how tokens are stored, when they
 * are refused, that players are kept apart, and how wrong versions and unknown operations are
 * answered. Most of them get a player and tokens from NewPlayerAsync, send requests, and then look
 * into the database to see what was really stored. The test clock is moved forward to let a
 * session expire.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

public abstract class SessionFlowTests(Backend backend) : ServiceTestBase(backend)
{
    private const string CoreTable = """{"app_name":"tarvolen","settings_name":"core_training_levels"}""";
    private const string AssessmentTable = """{"app_name":"tarvolen","settings_name":"assessment_training_levels"}""";
    private const string GetAppData = """{"app":"tarvolen_mobile"}""";

    /// <summary>
    /// With three dollar signs a value needs three braces, so the single and double braces of the
    /// JSON can stand as they are.
    /// </summary>
    private static string UpdateAppData(int core, int assessment) =>
        $$$"""{"app":"tarvolen_mobile","app_data":{"HighestCoreTrainingLevelUnlocked":{{{core}}},"HighestAssessmentLevelUnlocked":{{{assessment}}}}}""";

    /// <summary>
    /// Kept on one line and compared as text later. Details such as the long accuracy value and the
    /// time offsets would show whether the service had rewritten the body.
    /// </summary>
    private const string Record = """{"game_name":"Tarvolen","total_correct":25,"total_wrong":5,"accuracy":0.8333333333333334,"total_rounds":10,"failed_rounds":3,"duration":100.0,"time_start":"2019-06-03T14:07:21.5-05:00","time_end":"2019-06-03T14:10:02-05:00","platform":"Mobile","view_mode":"2D","timed_events":[{"name":"session_start","timestamp":"2019-06-03T14:07:21.5-05:00"},{"name":"orb_generation","timestamp":"2019-06-03T14:07:22-05:00","orbs":[{"id":1,"isTargetObject":true}]}],"highest_unlocked_level_start":2,"game_mode":"CoreTraining","start_level":2,"start_level_settings":{"numberOfBalls":4,"speedOfBalls":4.0,"timeInSeconds":9},"end_level":3,"end_level_settings":{"numberOfBalls":4,"speedOfBalls":5.0,"timeInSeconds":10},"highest_unlocked_level_end":3}""";

    [SkippableFact]
    public async Task A_player_signs_in_renews_fetches_the_tables_and_stores_progress_and_a_record()
    {
        var service = await StartAsync();
        // The tokens from registering are dropped, as this test wants those of a separate sign-in.
        var (email, _) = await service.NewPlayerAsync();

        var signIn = await service.SignInAsync(email);
        var tokens = TestService.ReadTokens(signIn.Ok());
        Assert.Equal("ok", signIn.Status);
        // 43 characters of the URL-safe base64 alphabet, which is what 32 bytes take without
        // padding.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", tokens.User);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", tokens.Player);

        // From here on the test uses the renewed token, because renewing makes the old one
        // invalid.
        var renewed = TestService.ReadTokens((await service.PostAsync("/api/user/renew_auth_token", "", tokens.User)).Ok());
        // Neither new token may equal either old one, so a mere swap of the two would fail as
        // well.
        Assert.DoesNotContain(renewed.User, new[] { tokens.User, tokens.Player });
        Assert.DoesNotContain(renewed.Player, new[] { tokens.User, tokens.Player });

        var core = (await service.PostAsync("/api/app_settings", CoreTable)).Ok();
        var levels = core.EnumerateArray().Select(l => (
            Balls: l.GetProperty("numberOfBalls").GetInt32(),
            Speed: l.GetProperty("speedOfBalls").GetSingle(),
            Time: l.GetProperty("timeInSeconds").GetInt32())).ToList();
        Assert.True(levels.Count >= 30);
        Assert.Equal((4, 2f), (levels[0].Balls, levels[0].Speed));
        Assert.Equal(10, levels[^1].Balls);
        Assert.All(levels, l => Assert.InRange(l.Time, 8, 15));
        // Pairs each level with the one after it: the number of balls may stay the same or grow,
        // but never drop.
        Assert.All(levels.Zip(levels.Skip(1)), pair => Assert.True(pair.Second.Balls >= pair.First.Balls));
        Assert.Equal(10, (await service.PostAsync("/api/app_settings", AssessmentTable)).Ok().GetArrayLength());

        var fresh = await service.PostAsync("/api/game/get_app_data", GetAppData, renewed.User);
        // A player without stored progress gets a successful answer with null data, not an error.
        Assert.Equal(JsonValueKind.Null, fresh.Ok().ValueKind);
        (await service.PostAsync("/api/game/update_app_data", UpdateAppData(3, 1), renewed.User)).Ok();
        var progress = (await service.PostAsync("/api/game/get_app_data", GetAppData, renewed.User)).Ok();
        Assert.Equal(3, progress.GetProperty("HighestCoreTrainingLevelUnlocked").GetInt32());
        Assert.Equal(1, progress.GetProperty("HighestAssessmentLevelUnlocked").GetInt32());

        (await service.PostAsync("/api/game/create_record", Record, renewed.User)).Ok();
        var stored = await service.WithDatabaseAsync(db => db.GameRecords.SingleAsync());
        var owner = await service.WithDatabaseAsync(db => db.Users.SingleAsync(u => u.Id == stored.UserId));
        Assert.Equal(Record, stored.Body);
        Assert.Equal(email, owner.Email);
        // SpecifyKind only labels the stored time as UTC and does not shift it, so the comparison
        // does not depend on the kind the database returns.
        Assert.Equal(service.Time.GetUtcNow().UtcDateTime, DateTime.SpecifyKind(stored.ReceivedAt, DateTimeKind.Utc));
    }

    [SkippableFact]
    public async Task Tokens_are_stored_only_as_their_sha256()
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();

        // A new player has exactly one session; a second row would make SingleAsync throw.
        var session = await service.WithDatabaseAsync(db => db.Sessions.SingleAsync());

        // The hash is taken over the token's text as the client sends it, not over the bytes that
        // text may encode.
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(tokens.User)), session.UserTokenHash);
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(tokens.Player)), session.PlayerTokenHash);
        // The expiry case in the next test relies on this lifetime.
        Assert.Equal(TimeSpan.FromDays(30), session.ExpiresAt - session.CreatedAt);
    }

    public static TheoryData<string> RefusedTokens => ["missing", "unknown", "expired", "rotated away", "player token"];

    [SkippableTheory]
    [MemberData(nameof(RefusedTokens))]
    public async Task Authorised_operations_refuse_a_token_that_is(string kind)
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();
        // "expired" and "rotated away" fall through to the last arm: they begin with a good token,
        // which the steps below then make invalid. The unknown token has the usual length, so it
        // is refused for matching no session and not for its form.
        string? token = kind switch
        {
            "missing" => null,
            "unknown" => "Cdpp9EVKMh0FgHKgwXNS7hG7SkiXtD2mtZcMBrBmWp0",
            "player token" => tokens.Player,
            _ => tokens.User,
        };
        if (kind == "expired")
        {
            // One second past the 30 days that a session lasts.
            service.Time.Advance(TimeSpan.FromDays(30) + TimeSpan.FromSeconds(1));
        }
        if (kind == "rotated away")
        {
            (await service.PostAsync("/api/user/renew_auth_token", "", tokens.User)).Ok();
        }

        // Holds operations that need the user token. Signing in and reading the level tables work
        // without one and so are left out.
        var replies = new[]
        {
            await service.PostAsync("/api/game/get_app_data", GetAppData, token),
            await service.PostAsync("/api/game/update_app_data", UpdateAppData(1, 1), token),
            await service.PostAsync("/api/game/create_record", Record, token),
            await service.PostAsync("/api/game/list_records", "{}", token),
            await service.PostAsync("/api/user/renew_auth_token", "", token),
        };

        // The answer is the same for each kind of bad token, so a caller cannot learn from it
        // whether a token once existed.
        Assert.All(replies, reply => Assert.Equal(("error", "bad_token"), (reply.Status, reply.Error)));
        Assert.Equal(0, await service.CountRecordsAsync());
        Assert.Equal(0, await service.CountAppDataAsync());
    }

    /// <summary>
    /// Each row has a fault of its own besides the bad token: broken JSON, a wrong type, a body of
    /// over 2 MiB, a malformed key, a missing field or a limit above 100.
    /// </summary>
    public static TheoryData<string, string, string?> RequestsAtFault => new()
    {
        { "/api/game/create_record", "not json", null },
        { "/api/game/create_record", "[]", null },
        { "/api/game/create_record", "{\"pad\":\"" + new string('x', 2 * 1024 * 1024) + "\"}", null },
        { "/api/game/create_record", Record, "not a key" },
        { "/api/game/get_app_data", "{}", null },
        { "/api/game/update_app_data", """{"app":"tarvolen_mobile","app_data":1}""", null },
        { "/api/game/list_records", """{"limit":500}""", null },
    };

    [SkippableTheory]
    [MemberData(nameof(RequestsAtFault))]
    public async Task A_refused_token_is_answered_before_anything_of_the_request_is_checked(string path, string body, string? idempotencyKey)
    {
        var service = await StartAsync();
        await service.NewPlayerAsync();

        var reply = await service.PostBytesAsync(path, Encoding.UTF8.GetBytes(body), "Cdpp9EVKMh0FgHKgwXNS7hG7SkiXtD2mtZcMBrBmWp0",
            headers: idempotencyKey is null ? null : [("Idempotency-Key", idempotencyKey)]);

        // An answer about the body or the key here would mean that the service had looked at them
        // before the token.
        Assert.Equal((HttpStatusCode.Unauthorized, "bad_token"), (reply.Code, reply.Error));
        Assert.Equal(0, await service.CountRecordsAsync());
    }

    [SkippableFact]
    public async Task A_token_renews_only_once_even_when_asked_twice_at_the_same_time()
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();

        // All eight requests carry the same token, so the service must check and replace it in one
        // step; otherwise two could both succeed.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => service.PostAsync("/api/user/renew_auth_token", "", tokens.User)));

        Assert.Single(replies, r => r.Succeeded);
        Assert.All(replies.Where(r => !r.Succeeded), r => Assert.Equal("bad_token", r.Error));
        // Renewing replaces the tokens of the session, so the count stays at one however many
        // requests arrive.
        Assert.Equal(1, await service.WithDatabaseAsync(db => db.Sessions.CountAsync()));
    }

    [SkippableFact]
    public async Task One_player_can_neither_read_nor_change_another_players_progress()
    {
        var service = await StartAsync();
        var (_, alice) = await service.NewPlayerAsync();
        var (_, bob) = await service.NewPlayerAsync();
        (await service.PostAsync("/api/game/update_app_data", UpdateAppData(7, 2), alice.User)).Ok();

        // Bob asks for the same app name under which Alice has just stored her progress, so only
        // the account can keep the two apart.
        Assert.Equal(JsonValueKind.Null, (await service.PostAsync("/api/game/get_app_data", GetAppData, bob.User)).Ok().ValueKind);
        (await service.PostAsync("/api/game/update_app_data", UpdateAppData(0, 0), bob.User)).Ok();
        (await service.PostAsync("/api/game/create_record", Record, bob.User)).Ok();

        var aliceProgress = (await service.PostAsync("/api/game/get_app_data", GetAppData, alice.User)).Ok();
        // Bob has since written 0 under the same app name; Alice must still read her 7.
        Assert.Equal(7, aliceProgress.GetProperty("HighestCoreTrainingLevelUnlocked").GetInt32());
        var owners = await service.WithDatabaseAsync(db => db.GameRecords.Select(r => r.UserId).Distinct().CountAsync());
        // Both players exist but only Bob has posted a record, so a single owner is expected.
        Assert.Equal(1, owners);
    }

    /// <summary>
    /// "1.0" is refused although it equals 1 as a number, so the header has to match as text.
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("2")]
    [InlineData("1.0")]
    public async Task Every_operation_needs_interface_version_1(string? version)
    {
        var service = await StartAsync();
        var (email, tokens) = await service.NewPlayerAsync();

        // Credentials, tokens and bodies are all good here, which leaves the version as the only
        // cause of the errors.
        var replies = new[]
        {
            await service.PostAsync("/api/auth", TestService.Credentials(email, TestService.Password), version: version),
            await service.PostAsync("/api/app_settings", CoreTable, version: version),
            await service.PostAsync("/api/game/update_app_data", UpdateAppData(1, 1), tokens.User, version),
            await service.PostAsync("/api/game/create_record", Record, tokens.User, version),
        };

        Assert.All(replies, reply =>
        {
            Assert.Equal("error", reply.Status);
            Assert.Contains("version 1", reply.Error);
        });
        Assert.Equal(0, await service.CountRecordsAsync());
        Assert.Equal(0, await service.CountAppDataAsync());
    }

    [SkippableFact]
    public async Task Unknown_settings_and_unknown_operations_answer_with_an_envelope_error()
    {
        var service = await StartAsync();

        var settings = await service.PostAsync("/api/app_settings", """{"app_name":"tarvolen","settings_name":"nope"}""");
        // Even a path that no endpoint handles must answer in the envelope, so that clients can
        // read each reply in the same way.
        var operation = await service.PostAsync("/api/game/delete_everything", "{}");

        Assert.Equal(("error", "There are no such settings."), (settings.Status, settings.Error));
        Assert.Equal(("error", "There is no such operation."), (operation.Status, operation.Error));
    }
}

/// <summary>
/// The inherited tests run once here and once in the class below, so what is added above has to
/// hold on both databases.
/// </summary>
public sealed class SessionFlowTestsOnSqlite() : SessionFlowTests(Backend.Sqlite);

public sealed class SessionFlowTestsOnPostgres() : SessionFlowTests(Backend.Postgres);
