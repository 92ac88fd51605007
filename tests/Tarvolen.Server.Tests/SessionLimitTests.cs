/*
 * Checks when sessions end, through the HTTP interface of a service started on the backend of the
 * derived class. Each test makes accounts, moves the service's fake clock where age matters, and
 * then probes the user tokens it kept to see which still work. The abstract class holds the tests,
 * and the two sealed classes at the end run them once per backend. No test waits in real time, so
 * the order of clock moves and requests decides the outcome.
 */
using System.Net;
using Tarvolen.Server.Cli;
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

/// <summary>A stolen token does not live for ever: sessions end at a fixed time, are capped, and can all be ended.</summary>
public abstract class SessionLimitTests(Backend backend) : ServiceTestBase(backend)
{
    private const string GetAppData = """{"app":"tarvolen_mobile"}""";

    /// <summary>
    /// Uses an ordinary authenticated request as the probe. Any error counts as not live, so tests
    /// that care about the reason check the status code and error themselves.
    /// </summary>
    private static async Task<bool> IsLiveAsync(TestService service, string userToken) =>
        (await service.PostAsync("/api/game/get_app_data", GetAppData, userToken)).Succeeded;

    /// <summary>
    /// Fails the test when the renewal is refused, so callers can rely on getting fresh tokens.
    /// </summary>
    private static async Task<Tokens> RenewAsync(TestService service, string userToken) =>
        TestService.ReadTokens((await service.PostAsync("/api/user/renew_auth_token", "", userToken)).Ok());

    [SkippableFact]
    public async Task Renewals_never_carry_a_session_past_its_lifetime_from_the_sign_in()
    {
        var service = await StartAsync(o =>
        {
            // The token lifetime must exceed the two days between renewals, or the chain would
            // break before the session limit is reached.
            o.TokenLifetime = TimeSpan.FromDays(3);
            o.SessionLifetime = TimeSpan.FromDays(10);
        });
        var (_, tokens) = await service.NewPlayerAsync();

        // Renews on days 2, 4, 6 and 8. The last token would, by its own three days, run until day
        // 11, so an end at day 10 can only come from the session limit.
        for (var day = 2; day <= 8; day += 2)
        {
            service.Time.Advance(TimeSpan.FromDays(2));
            tokens = await RenewAsync(service, tokens.User);
        }
        // Stops one minute before day 10; the two minutes added below land one minute after it.
        service.Time.Advance(TimeSpan.FromDays(2) - TimeSpan.FromMinutes(1));
        var liveJustBefore = await IsLiveAsync(service, tokens.User);
        service.Time.Advance(TimeSpan.FromMinutes(2));

        Assert.True(liveJustBefore);
        Assert.False(await IsLiveAsync(service, tokens.User));
        // An ended session cannot be revived by renewal either.
        var renewal = await service.PostAsync("/api/user/renew_auth_token", "", tokens.User);
        Assert.Equal((HttpStatusCode.Unauthorized, "bad_token"), (renewal.Code, renewal.Error));
    }

    [SkippableFact]
    public async Task Sign_ins_beyond_the_cap_end_the_oldest_sessions_first()
    {
        // Registration opens a session too, so with a cap of 3 the third sign-in below makes the
        // fourth session and pushes out the one from registration.
        var service = await StartAsync(o => o.MaxSessionsPerAccount = 3);
        var (email, first) = await service.NewPlayerAsync();
        var (_, other) = await service.NewPlayerAsync();
        var later = new List<Tokens>();
        for (var i = 0; i < 3; i++)
        {
            // Gives each sign-in its own time, so that which session is oldest is never a tie.
            service.Time.Advance(TimeSpan.FromMinutes(1));
            later.Add(TestService.ReadTokens((await service.SignInAsync(email)).Ok()));
        }
        service.Time.Advance(TimeSpan.FromMinutes(1));
        // Renews the session begun at minute 1, now the oldest left, to find out whether renewal
        // makes it count as younger.
        var renewedSecond = await RenewAsync(service, later[0].User);

        Assert.False(await IsLiveAsync(service, first.User));
        Assert.True(await IsLiveAsync(service, renewedSecond.User));
        Assert.True(await IsLiveAsync(service, later[2].User));
        // The cap is counted per account, so the other player is untouched.
        Assert.True(await IsLiveAsync(service, other.User));
        service.Time.Advance(TimeSpan.FromMinutes(1));
        TestService.ReadTokens((await service.SignInAsync(email)).Ok());
        // The session from minute 1 goes although it was renewed at minute 4, while the one from
        // minute 2 stays: age runs from the sign-in, not from the renewal.
        Assert.False(await IsLiveAsync(service, renewedSecond.User));
        Assert.True(await IsLiveAsync(service, later[1].User));
    }

    [SkippableFact]
    public async Task Signing_out_everywhere_ends_every_session_of_the_account_the_callers_included()
    {
        var service = await StartAsync();
        var (email, first) = await service.NewPlayerAsync();
        var second = TestService.ReadTokens((await service.SignInAsync(email)).Ok());
        var (_, other) = await service.NewPlayerAsync();

        var reply = await service.PostAsync("/api/user/sign_out_everywhere", "", second.User);
        // Repeats the call with the token that the first call has just ended, so it must be
        // refused as a bad token.
        var again = await service.PostAsync("/api/user/sign_out_everywhere", "", second.User);
        // Leaves out the version header. The request must be refused before it takes effect, which
        // the live check on this account confirms below.
        var unversioned = await service.PostAsync("/api/user/sign_out_everywhere", "", other.User, version: null);

        Assert.Equal((HttpStatusCode.OK, "ok"), (reply.Code, reply.Status));
        Assert.False(await IsLiveAsync(service, first.User));
        Assert.False(await IsLiveAsync(service, second.User));
        Assert.Equal((HttpStatusCode.Unauthorized, "bad_token"), (again.Code, again.Error));
        Assert.Equal(HttpStatusCode.BadRequest, unversioned.Code);
        Assert.True(await IsLiveAsync(service, other.User));
        // Only the sessions ended; the account can still sign in.
        TestService.ReadTokens((await service.SignInAsync(email)).Ok());
    }

    [SkippableFact]
    public async Task The_operator_signs_an_account_out_everywhere()
    {
        var service = await StartAsync();
        var (email, first) = await service.NewPlayerAsync();
        var second = TestService.ReadTokens((await service.SignInAsync(email)).Ok());
        var (_, other) = await service.NewPlayerAsync();

        using var output = new StringWriter();
        // Runs the command against the database the service is using, with fresh options for it.
        // The upper-case address shows that the command matches without regard to case.
        var code = await OperatorCommands.RunAsync(
            (await DatabaseAsync()).Options(), "sign-out-everywhere", [email.ToUpperInvariant()], TextReader.Null, output, TextWriter.Null);

        Assert.Equal(0, code);
        // The two sessions are the one from registration and the one from the sign-in.
        Assert.Contains("Ended 2 sessions", output.ToString());
        Assert.False(await IsLiveAsync(service, first.User));
        Assert.False(await IsLiveAsync(service, second.User));
        Assert.True(await IsLiveAsync(service, other.User));
    }
}

public sealed class SessionLimitTestsOnSqlite() : SessionLimitTests(Backend.Sqlite);

public sealed class SessionLimitTestsOnPostgres() : SessionLimitTests(Backend.Postgres);
