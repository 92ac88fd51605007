/*
 * Drives the coaches' dashboard over HTTP against a service started for each test, then checks the
 * returned pages together with the rows left in the database. A test typically starts the service,
 * seeds a team through TeamSeed, signs a DashboardBrowser in, then submits forms or fetches pages;
 * SignedInCoachAsync bundles the first three steps. The tests live in an abstract class, and the
 * two sealed classes at the end run them on SQLite and on PostgreSQL. Browsers opened along the
 * way are gathered in one list and disposed before the base class tears down the rest.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Security;
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

/// <summary>The coaches' dashboard in a real browser's place: its cookie, its forms' tokens, what it shows and to whom.</summary>
public abstract class DashboardTests(Backend backend) : ServiceTestBase(backend), IAsyncLifetime
{
    /// <summary>
    /// Compared with the whole header value, so a change to a directive, its order or its spacing
    /// in the service has to be repeated here.
    /// </summary>
    private const string Csp =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>
    /// xUnit builds a new instance for each test case, so the list holds one case's browsers. Those
    /// made with WithCookie do not pass through Browser and have to be added by hand.
    /// </summary>
    private readonly List<DashboardBrowser> browsers = [];

    private DashboardBrowser Browser(TestService service)
    {
        var browser = new DashboardBrowser(service.Service.Address);
        browsers.Add(browser);
        return browser;
    }

    /// <summary>
    /// The sign-in is asserted here so that a broken one fails at this point and not as a puzzling
    /// redirect later in a test. Callers start from one seeded team and one signed-in coach, and
    /// the counts they check rest on that.
    /// </summary>
    private async Task<(TestService Service, SeededTeam Seed, DashboardBrowser Coach)> SignedInCoachAsync(Action<ServerOptions>? configure = null)
    {
        var service = await StartAsync(configure);
        var seed = await TeamSeed.CreateAsync(service);
        var coach = Browser(service);
        Assert.Equal(HttpStatusCode.SeeOther, (await coach.SignInAsync(seed.CoachEmail)).Code);
        return (service, seed, coach);
    }

    /// <summary>
    /// Counts the teams of all coaches. The seed brings one, so after a refused creation the count
    /// is still 1, and after an accepted one it is 2.
    /// </summary>
    private static Task<int> CountTeamsAsync(TestService service) => service.WithDatabaseAsync(db => db.Teams.CountAsync());

    /// <summary>
    /// The same browser signs in twice, and the first cookie is then replayed from a second browser
    /// to show that the new sign-in ended the old session on the service.
    /// </summary>
    [SkippableFact]
    public async Task A_sign_in_sets_a_strict_http_only_cookie_and_ends_the_session_the_browser_held()
    {
        var service = await StartAsync();
        var seed = await TeamSeed.CreateAsync(service);
        var coach = Browser(service);

        var first = await coach.SignInAsync(seed.CoachEmail);
        // Has to be read before the second sign-in, which replaces the value the browser holds.
        var firstCookie = coach.SessionCookie!;
        var second = await coach.SignInAsync(seed.CoachEmail);
        var thief = coach.WithCookie("tarvolen_dashboard", firstCookie);
        browsers.Add(thief);

        Assert.Equal((HttpStatusCode.SeeOther, "/dashboard"), (first.Code, first.Location));
        // Cookie attribute names are case-insensitive, so the whole header is lowered once and the
        // checks below can look for lower-case text.
        var set = Assert.Single(first.SetCookies, c => c.StartsWith("tarvolen_dashboard=", StringComparison.Ordinal)).ToLowerInvariant();
        Assert.Contains("httponly", set);
        Assert.Contains("samesite=strict", set);
        Assert.Contains("path=/dashboard", set);
        // Nothing here says that the browser came over https, and a browser may refuse or withhold
        // a Secure cookie on plain http. The proxy test below covers the opposite case.
        Assert.DoesNotContain("secure", set);
        Assert.NotEqual(firstCookie, coach.SessionCookie);
        Assert.Equal(HttpStatusCode.SeeOther, second.Code);
        Assert.Equal(HttpStatusCode.OK, (await coach.GetAsync("/dashboard")).Code);
        Assert.Equal((HttpStatusCode.SeeOther, "/dashboard/sign-in"), ((await thief.GetAsync("/dashboard")).Code, (await thief.GetAsync("/dashboard")).Location));
        // One row after two sign-ins: the second took the place of the first session and did not
        // merely add to it.
        Assert.Equal(1, await service.WithDatabaseAsync(db => db.WebSessions.CountAsync()));
        // the database holds the token's hash only
        Assert.False(await service.WithDatabaseAsync(db => db.WebSessions.AnyAsync(s => s.CsrfToken == coach.SessionCookie)));
    }

    [SkippableTheory]
    [InlineData(true, HttpStatusCode.SeeOther)]
    [InlineData(false, HttpStatusCode.Forbidden)]
    public async Task Behind_a_proxy_on_loopback_the_browsers_https_address_is_the_one_checked_and_the_cookie_is_secure(bool forwarded, HttpStatusCode expected)
    {
        var service = await StartAsync();
        var seed = await TeamSeed.CreateAsync(service);
        // Cookies and redirects are left to the test: it sends the sign-in cookie back itself, and
        // it has to see the 303 and its Set-Cookie header, not the page they lead to.
        using var http = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = service.Service.Address };
        // A request message can be sent only once, so each call builds a new one. The form's GET
        // and its POST must carry the same forwarded headers, as they would behind a real proxy.
        HttpRequestMessage Request(HttpMethod method, string path)
        {
            var request = new HttpRequestMessage(method, path);
            if (forwarded)
            {
                request.Headers.Add("X-Forwarded-Proto", "https");
                request.Headers.Add("X-Forwarded-Host", "coach.example.org");
            }
            return request;
        }

        using var form = await http.SendAsync(Request(HttpMethod.Get, "dashboard/sign-in"));
        // Single also checks that the sign-in form sets exactly one cookie.
        var signInCookie = form.Headers.GetValues("Set-Cookie").Single();
        // Takes the hidden field's value up to its closing quote. It has to come from the same
        // answer as the cookie, since the service matches one against the other.
        var token = Regex.Match(await form.Content.ReadAsStringAsync(), "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value;
        using var post = Request(HttpMethod.Post, "dashboard/sign-in");
        post.Headers.Add("Origin", "https://coach.example.org");
        // Only the name=value pair before the first semicolon goes back; the path and the flags
        // after it are instructions to the browser and have no place in a Cookie header.
        post.Headers.Add("Cookie", signInCookie.Split(';')[0]);
        post.Content = new FormUrlEncodedContent([new("csrf", token), new("email", seed.CoachEmail), new("password", TestService.Password)]);
        using var signedIn = await http.SendAsync(post);

        Assert.Equal(expected, signedIn.StatusCode);
        // The form's own cookie follows the scheme in both cases. The session cookie can be
        // checked only where the sign-in was accepted, hence the condition below.
        Assert.Equal(forwarded, signInCookie.Contains("secure", StringComparison.OrdinalIgnoreCase));
        if (forwarded)
        {
            Assert.Contains("secure", signedIn.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith("tarvolen_dashboard=", StringComparison.Ordinal)), StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>
    /// A copy of the cookie is replayed after signing out. Clearing the cookie in the first browser
    /// could not stop that copy, so its redirect shows that the session itself is gone, and the
    /// empty table confirms it.
    /// </summary>
    [SkippableFact]
    public async Task Signing_out_ends_the_session_on_the_service_not_only_in_the_browser()
    {
        var (service, _, coach) = await SignedInCoachAsync();
        // Kept before signing out, while the browser still holds it.
        var cookie = coach.SessionCookie!;

        var signOut = await coach.SubmitAsync("/dashboard", "/dashboard/sign-out");
        var copy = coach.WithCookie("tarvolen_dashboard", cookie);
        browsers.Add(copy);

        Assert.Equal((HttpStatusCode.SeeOther, "/dashboard/sign-in"), (signOut.Code, signOut.Location));
        Assert.Equal(HttpStatusCode.SeeOther, (await copy.GetAsync("/dashboard")).Code);
        Assert.Equal(0, await service.WithDatabaseAsync(db => db.WebSessions.CountAsync()));
    }

    /// <summary>
    /// With the limit at 5, the five wrong passwords each get 401 and the sixth attempt gets 429
    /// although its password is right, so the throttle has the last word over a correct password.
    /// </summary>
    [SkippableFact]
    public async Task Wrong_passwords_meet_the_games_own_throttle_and_messages()
    {
        var service = await StartAsync(o => o.MaxFailedSignIns = 5);
        var seed = await TeamSeed.CreateAsync(service);
        var browser = Browser(service);

        var wrong = new List<Page>();
        for (var i = 0; i < 5; i++)
        {
            wrong.Add(await browser.SignInAsync(seed.CoachEmail, "not the password"));
        }
        var right = await browser.SignInAsync(seed.CoachEmail);
        // Goes through the game's own sign-in, with the right password too. Getting the same text
        // shows that failures on the dashboard count against the account in the game as well.
        var game = await service.SignInAsync(seed.CoachEmail);

        Assert.All(wrong, page => Assert.Contains("The e-mail address or the password is wrong.", page.Text));
        Assert.All(wrong, page => Assert.Equal(HttpStatusCode.Unauthorized, page.Code));
        Assert.Equal(HttpStatusCode.TooManyRequests, right.Code);
        // The page encodes its text, so the expected message must be encoded the same way before
        // it is looked for.
        Assert.Contains($"<p class=\"error\">{WebUtility.HtmlEncode(SignInThrottle.CoolingDownText)}</p>", right.Text);
        Assert.Null(browser.SessionCookie);
        Assert.Equal(SignInThrottle.CoolingDownText, game.Error);
    }

    /// <summary>
    /// With a limit of 4, the seed's two registrations and the two wrong passwords use up the
    /// window, so the fifth request is refused whatever its password. The game's sign-in that
    /// follows is the sixth and is refused too, as both draw on one count.
    /// </summary>
    [SkippableFact]
    public async Task Too_many_sign_ins_from_one_address_meet_the_games_rate_limit_as_a_page()
    {
        // the seed's two registrations count against the same limit
        var service = await StartAsync(o => o.SignInsPerWindow = 4);
        var seed = await TeamSeed.CreateAsync(service);
        var browser = Browser(service);

        var allowed = new[] { await browser.SignInAsync(seed.CoachEmail, "wrong one"), await browser.SignInAsync(seed.CoachEmail, "wrong two") };
        var refused = await browser.SignInAsync(seed.CoachEmail);
        var game = await service.SignInAsync(seed.CoachEmail);

        Assert.All(allowed, page => Assert.Equal(HttpStatusCode.Unauthorized, page.Code));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Code);
        // The refusal has to reach a browser as a readable page, so the type and the wording are
        // checked along with the status.
        Assert.StartsWith("text/html", refused.Header("Content-Type"));
        Assert.Contains("Too many sign-in attempts from this address; please wait a minute and try again.", refused.Text);
        Assert.Equal(HttpStatusCode.TooManyRequests, game.Code);
    }

    /// <summary>
    /// The first two break the token and the last two break where the form says it comes from. Each
    /// is tried alone, so that neither check can hide a failure of the other.
    /// </summary>
    public enum Forgery
    {
        NoToken,
        WrongToken,
        ForeignOrigin,
        ForeignReferer,
    }

    /// <summary>
    /// Every case has a signed-in coach's valid session cookie, just as a forged form sent by the
    /// coach's browser might. The refusal must therefore come from the token or the origin, not
    /// from a missing session.
    /// </summary>
    [SkippableTheory]
    [InlineData(Forgery.NoToken)]
    [InlineData(Forgery.WrongToken)]
    [InlineData(Forgery.ForeignOrigin)]
    [InlineData(Forgery.ForeignReferer)]
    public async Task A_forged_form_is_refused_and_changes_nothing(Forgery forgery)
    {
        var (service, seed, coach) = await SignedInCoachAsync();
        var token = (await coach.GetAsync("/dashboard")).Csrf;
        // The wrong token keeps the length of the real one and all but its last two characters, so
        // checking only for presence, length or a prefix would let it through. The foreign cases
        // carry the true token, which leaves the header as the only thing wrong.
        List<KeyValuePair<string, string>> fields = forgery switch
        {
            Forgery.NoToken => [],
            Forgery.WrongToken => [new("csrf", token[..^2] + "xx")],
            _ => [new("csrf", token)],
        };
        // For the foreign referer the origin is passed as null, so that the Referer has to decide
        // the matter.
        var origin = forgery switch
        {
            Forgery.ForeignOrigin => "http://evil.example",
            Forgery.ForeignReferer => null,
            _ => "own",
        };
        var referer = forgery == Forgery.ForeignReferer ? "http://evil.example/page" : null;

        var create = await coach.PostAsync("/dashboard/teams", [.. fields, new("name", "Forged"), new("kind", "team")], origin, referer);
        var delete = await coach.PostAsync(seed.TeamPath + "/delete", [.. fields, new("confirm", "yes")], origin, referer);
        var signOut = await coach.PostAsync("/dashboard/sign-out", fields, origin, referer);

        Assert.Equal([HttpStatusCode.Forbidden, HttpStatusCode.Forbidden, HttpStatusCode.Forbidden], new[] { create.Code, delete.Code, signOut.Code });
        Assert.Contains("class=\"error\"", create.Text);
        // One team left answers for two forms at once: the forged team was not added and the
        // seeded one was not deleted. The page fetched next does the same for the forged sign-out,
        // since an ended session would be redirected.
        Assert.Equal(1, await CountTeamsAsync(service));
        Assert.Equal(HttpStatusCode.OK, (await coach.GetAsync("/dashboard")).Code);
    }

    /// <summary>
    /// The token and the other fields are in order, so only the hundred thousand characters of
    /// seeds can cause the 413. The team count shows that the form was not stored in part.
    /// </summary>
    [SkippableFact]
    public async Task An_oversized_form_is_refused_as_a_page_and_stores_nothing()
    {
        var (service, _, coach) = await SignedInCoachAsync();
        var token = (await coach.GetAsync("/dashboard")).Csrf;

        var page = await coach.PostAsync("/dashboard/teams", [new("csrf", token), new("name", "Big"), new("kind", "study"), new("seeds", new string('7', 100_000))]);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, page.Code);
        Assert.StartsWith("text/html", page.Header("Content-Type"));
        Assert.Equal(1, await CountTeamsAsync(service));
    }

    /// <summary>
    /// The address and the password are right and only the token is made up, so the 403 shows that
    /// knowing the credentials is not enough to start a session from a foreign form.
    /// </summary>
    [SkippableFact]
    public async Task A_sign_in_posted_from_elsewhere_starts_no_session()
    {
        var service = await StartAsync();
        var seed = await TeamSeed.CreateAsync(service);
        var browser = Browser(service);

        // a forged page cannot read the sign-in cookie, so its token cannot match it
        var forged = await browser.PostAsync("/dashboard/sign-in", [new("csrf", "guess"), new("email", seed.CoachEmail), new("password", TestService.Password)]);

        Assert.Equal(HttpStatusCode.Forbidden, forged.Code);
        Assert.Null(browser.SessionCookie);
        Assert.Equal(0, await service.WithDatabaseAsync(db => db.WebSessions.CountAsync()));
    }

    /// <summary>
    /// Error answers and assets are covered besides ordinary pages, because an unknown path, even
    /// one with a file extension, must get the dashboard's own page and headers and not a bare
    /// default answer.
    /// </summary>
    [SkippableTheory]
    [InlineData("/dashboard", HttpStatusCode.OK, "text/html")]
    [InlineData("/dashboard/sign-in", HttpStatusCode.OK, "text/html")]
    [InlineData("/dashboard/no-such-page", HttpStatusCode.NotFound, "text/html")]
    [InlineData("/dashboard/teams/1/no-such-page.txt", HttpStatusCode.NotFound, "text/html")]
    [InlineData("/dashboard/assets/dashboard.css", HttpStatusCode.OK, "text/css")]
    [InlineData("/dashboard/assets/other.js", HttpStatusCode.NotFound, "text/html")]
    public async Task Every_dashboard_answer_is_its_own_with_the_security_headers(string path, HttpStatusCode code, string type)
    {
        var (_, _, coach) = await SignedInCoachAsync();

        var page = await coach.GetAsync(path);

        Assert.Equal(code, page.Code);
        Assert.StartsWith(type, page.Header("Content-Type"));
        Assert.Equal(Csp, page.Header("Content-Security-Policy"));
        Assert.Equal("nosniff", page.Header("X-Content-Type-Options"));
        Assert.Equal("same-origin", page.Header("Referrer-Policy"));
        // The policy permits no inline script or style, so a page that relied on either would
        // break in the browser without any error from the service.
        Assert.DoesNotContain("<script", page.Text);
        Assert.DoesNotContain("style=", page.Text);
        // Pages can hold players' data and must not stay in a cache; the stylesheet holds none, so
        // nothing is demanded of it here.
        if (type == "text/html")
        {
            Assert.Equal("no-store", page.Header("Cache-Control"));
        }
    }

    /// <summary>
    /// The path /dashboardx only begins with the same letters, so it tells whether the dashboard
    /// claims its paths by whole segment or by bare prefix.
    /// </summary>
    [SkippableFact]
    public async Task The_games_paths_still_answer_the_envelope()
    {
        var service = await StartAsync();

        var missing = await service.PostAsync("/api/no_such_operation", "{}");
        var dashboardLookalike = await service.PostAsync("/dashboardx", "{}");

        Assert.Equal((HttpStatusCode.NotFound, "There is no such operation."), (missing.Code, missing.Error));
        Assert.Equal(HttpStatusCode.NotFound, dashboardLookalike.Code);
    }

    /// <summary>
    /// Markup reaches the pages from two sides: a team name typed by the coach and the e-mail
    /// address of a seeded player. Each is checked both ways, raw text absent and encoded text
    /// present, since a page that dropped the name altogether would pass the first check alone.
    /// </summary>
    [SkippableFact]
    public async Task Names_typed_by_players_and_coaches_render_as_text()
    {
        var (service, seed, coach) = await SignedInCoachAsync();
        var created = await coach.SubmitAsync("/dashboard", "/dashboard/teams", ("name", "<img src=x onerror=alert(1)>"), ("kind", "team"));

        var overview = await coach.GetAsync("/dashboard");
        // The creation answers with a redirect, and its Location is the new team's page.
        var team = await coach.GetAsync(created.Location!);
        var members = await coach.GetAsync(seed.TeamPath);
        var player = await coach.GetAsync($"{seed.TeamPath}/players/{seed.FirstPlayer}");

        Assert.Equal(2, await CountTeamsAsync(service));
        foreach (var page in new[] { overview, team, members, player })
        {
            Assert.DoesNotContain("<img src=x", page.Text);
            Assert.DoesNotContain("<script>alert", page.Text);
        }
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;", overview.Text);
        Assert.Contains("<h1>&lt;img src=x onerror=alert(1)&gt;</h1>", team.Text);
        Assert.Contains(WebUtility.HtmlEncode(seed.FirstEmail), members.Text);
        Assert.Contains($"<h1>{WebUtility.HtmlEncode(seed.FirstEmail)}</h1>", player.Text);
    }

    /// <summary>
    /// The figures come from the rounds that TeamSeed stores, so a change to the seed's data or to
    /// how the pages round and format numbers shows up here as a text mismatch.
    /// </summary>
    [SkippableFact]
    public async Task The_team_and_player_pages_show_what_was_played_since_joining()
    {
        var (_, seed, coach) = await SignedInCoachAsync();

        var team = await coach.GetAsync(seed.TeamPath);
        var player = await coach.GetAsync($"{seed.TeamPath}/players/{seed.FirstPlayer}");
        var second = await coach.GetAsync($"{seed.TeamPath}/players/{seed.SecondPlayer}");

        Assert.Contains($"<tr class=\"player\" data-player=\"{seed.FirstPlayer}\">", team.Text);
        Assert.Contains($"<tr class=\"player\" data-player=\"{seed.SecondPlayer}\">", team.Text);
        Assert.Contains("<svg id=\"team-trend\"", team.Text);
        Assert.Contains("<li>your e-mail address</li>", team.Text);
        Assert.Contains("41.5 (33.2–52.9) °/s", team.Text);
        // This is the second player's session: the first player's page says below that all of
        // theirs were even, and the second's carries the flag.
        Assert.Contains("1 uneven", team.Text);
        Assert.Contains($"<a id=\"export\" href=\"{seed.TeamPath}/export.csv\">", team.Text);
        Assert.Contains("<svg id=\"speed-chart\"", player.Text);
        Assert.Contains("<svg id=\"level-chart\"", player.Text);
        Assert.Contains("class=\"whisker\"", player.Text);
        // the session from before joining (end level 2 shown) is not the coach's to see; the one after (5) is
        Assert.Contains("<td>5</td>", player.Text);
        Assert.DoesNotContain("<td>2</td>", player.Text);
        Assert.Contains("Every session's timing was even.", player.Text);
        Assert.Contains("<span class=\"flag\">uneven</span>", second.Text);
    }

    /// <summary>
    /// Runs once with participants named by e-mail address and once with codes such as P-001; the
    /// rows must be the same in number and differ only in that naming.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_export_is_one_file_of_the_teams_rounds_since_joining_named_as_the_team_knows_them(bool participantCodes)
    {
        var service = await StartAsync();
        var seed = await TeamSeed.CreateAsync(service, "Study #1 / \"pilot\"", participantCodes);
        var coach = Browser(service);
        await coach.SignInAsync(seed.CoachEmail);

        var csv = await coach.GetAsync(seed.TeamPath + "/export.csv");
        var columns = await coach.GetAsync(seed.TeamPath + "/columns.md");
        // Empty entries are dropped so that the line break at the end of the file does not count
        // as a row. The first entry is the header, which the row count below takes off again.
        var lines = csv.Text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(HttpStatusCode.OK, csv.Code);
        Assert.StartsWith("text/csv", csv.Header("Content-Type"));
        // The name Study #1 / "pilot" becomes study-1-pilot: lower case, each run of other
        // characters turned into one hyphen, and none left at the end. Quotes or slashes kept from
        // the name could break the header or the file name.
        Assert.Equal($"attachment; filename=\"tarvolen-team-{seed.TeamId}-study-1-pilot.csv\"", csv.Header("Content-Disposition"));
        Assert.StartsWith("participant,record id,session start,", lines[0]);
        // two Core rounds and one Speed-test round of the first player after joining, two of the second; none from before
        Assert.Equal(5, lines.Length - 1);
        Assert.Equal(3, lines.Count(l => l.StartsWith((participantCodes ? "P-001" : seed.FirstEmail) + ",", StringComparison.Ordinal)));
        Assert.Contains("| participant |", columns.Text);
        // Looks through the whole file and not just the first column, as an address in any column
        // would undo the codes.
        if (participantCodes)
        {
            Assert.DoesNotContain("@", csv.Text);
        }
    }

    /// <summary>
    /// The bad form fails on 45 trials, which is not one of the four allowed numbers, and it does
    /// so although the Speed test is not among its modes. The two good forms cover seeds typed by
    /// hand and seeds the service generates.
    /// </summary>
    [SkippableFact]
    public async Task A_study_is_made_with_its_protocol_and_a_bad_one_is_explained()
    {
        var (service, _, coach) = await SignedInCoachAsync();

        var bad = await coach.SubmitAsync("/dashboard", "/dashboard/teams",
            ("name", "Pilot"), ("kind", "study"), ("modes", "CoreTraining"), ("sessions", "10"), ("balls", "8"), ("trials", "45"), ("seeds", ""));
        // The field name modes is sent twice, as a browser does for two ticked boxes, and both
        // values must arrive in the protocol.
        var good = await coach.SubmitAsync("/dashboard", "/dashboard/teams",
            ("name", "Pilot"), ("kind", "study"), ("participant_codes", "yes"), ("modes", "CoreTraining"), ("modes", "SpeedTest"),
            ("sessions", "12"), ("balls", "10"), ("trials", "30"), ("seeds", "7, 11, -3"));
        var generated = await coach.SubmitAsync("/dashboard", "/dashboard/teams",
            ("name", "Pilot 2"), ("kind", "study"), ("modes", "SpeedTest"), ("sessions", "4"), ("balls", "6"), ("trials", "60"), ("seeds", "generate 5"));
        // The filter leaves out the seeded team, and ordering by id puts the studies in the order
        // they were made, so index 0 is the one with typed seeds.
        var studies = await service.WithDatabaseAsync(db => db.Teams.Where(t => t.IsStudy).OrderBy(t => t.Id).ToListAsync());

        Assert.Equal(HttpStatusCode.BadRequest, bad.Code);
        Assert.Contains("<p class=\"error\">The Speed test&#39;s trials must be 30, 40, 50 or 60.</p>", bad.Text);
        Assert.Equal([HttpStatusCode.SeeOther, HttpStatusCode.SeeOther], new[] { good.Code, generated.Code });
        Assert.Equal(2, studies.Count);
        Assert.True(studies[0].ParticipantCodes);
        // An exact text comparison, so the property order and the lack of spaces count. The typed
        // seeds "7, 11, -3" have to arrive as numbers, the negative one included.
        Assert.Equal("""{"modes":["CoreTraining","SpeedTest"],"sessions":12,"speed_test":{"balls":10,"trials":30},"seeds":[7,11,-3]}""", studies[0].Protocol);
        // Generated seeds are not known beforehand, so only their number is checked against the
        // "generate 5" that was typed.
        Assert.Equal(5, System.Text.Json.JsonDocument.Parse(studies[1].Protocol!).RootElement.GetProperty("seeds").GetArrayLength());
        Assert.Matches("^[A-HJ-NP-Z2-9]{8}$", studies[0].InviteCode);
        Assert.NotEqual(studies[0].InviteCode, studies[1].InviteCode);
    }

    /// <summary>
    /// The steps build on one another: the code is renewed first, while the team exists, then
    /// deletion is tried without the tick and finally with it.
    /// </summary>
    [SkippableFact]
    public async Task Deleting_asks_for_the_tick_and_a_new_invite_code_replaces_the_old()
    {
        var (service, seed, coach) = await SignedInCoachAsync();
        // SingleAsync throws unless there is exactly one team, which holds because the seed's is
        // the only one.
        var before = await service.WithDatabaseAsync(db => db.Teams.Select(t => t.InviteCode).SingleAsync());

        var renewed = await coach.SubmitAsync(seed.TeamPath, seed.TeamPath + "/invite-code");
        var after = await service.WithDatabaseAsync(db => db.Teams.Select(t => t.InviteCode).SingleAsync());
        var shown = await coach.GetAsync(seed.TeamPath);
        var unticked = await coach.SubmitAsync(seed.TeamPath, seed.TeamPath + "/delete");
        // Counted between the two deletions; afterwards the count could no longer tell which of
        // them removed the team.
        var stillThere = await CountTeamsAsync(service);
        var deleted = await coach.SubmitAsync(seed.TeamPath, seed.TeamPath + "/delete", ("confirm", "yes"));

        Assert.Equal(HttpStatusCode.SeeOther, renewed.Code);
        Assert.NotEqual(before, after);
        // The page shows the code as Display formats it, while the database value is the plain
        // one, so the two cannot be compared directly.
        Assert.Contains($"<span id=\"invite-code\">{Tarvolen.Server.Teams.InviteCodes.Display(after)}</span>", shown.Text);
        Assert.Equal((HttpStatusCode.BadRequest, 1), (unticked.Code, stillThere));
        Assert.Equal((HttpStatusCode.SeeOther, "/dashboard"), (deleted.Code, deleted.Location));
        Assert.Equal(0, await CountTeamsAsync(service));
        // The memberships must go with the team, or rows would be left pointing at a team that is
        // no longer there.
        Assert.Equal(0, await service.WithDatabaseAsync(db => db.TeamMembers.CountAsync()));
    }

    /// <summary>
    /// The forms are submitted from the coach's own dashboard page with a valid session, so the
    /// refusal has to rest on ownership. It is a 404 and not a 403, which avoids confirming that
    /// the other team exists.
    /// </summary>
    [SkippableFact]
    public async Task Another_coachs_team_can_be_neither_deleted_nor_given_a_new_code()
    {
        var (service, _, coach) = await SignedInCoachAsync();
        var other = await TeamSeed.CreateAsync(service, "Other coach's");
        var before = await service.WithDatabaseAsync(db => db.Teams.Where(t => t.Id == other.TeamId).Select(t => t.InviteCode).SingleAsync());

        var renew = await coach.SubmitAsync("/dashboard", other.TeamPath + "/invite-code");
        var delete = await coach.SubmitAsync("/dashboard", other.TeamPath + "/delete", ("confirm", "yes"));

        Assert.Equal((HttpStatusCode.NotFound, HttpStatusCode.NotFound), (renew.Code, delete.Code));
        Assert.Equal(before, await service.WithDatabaseAsync(db => db.Teams.Where(t => t.Id == other.TeamId).Select(t => t.InviteCode).SingleAsync()));
        Assert.Equal(2, await service.WithDatabaseAsync(db => db.TeamMembers.CountAsync(m => m.TeamId == other.TeamId)));
    }

    /// <summary>
    /// Ways of asking for pages one may not see. ArrangeAsync turns each into a sign-in, a database
    /// change or a pair of ids, and the test then requests the same four paths for all of them.
    /// </summary>
    public enum Intruder
    {
        AnotherCoachsTeam,
        PlayerWhoLeft,
        RemovedTeam,
        GuessedId,
        NotANumber,
        OverflowingId,
        NotACoach,
        CoachRemovedByOperator,
        SignedOut,
    }

    /// <summary>
    /// The expected code applies to all four answers, except for PlayerWhoLeft, where it concerns
    /// the player's page alone.
    /// </summary>
    [SkippableTheory]
    [InlineData(Intruder.AnotherCoachsTeam, HttpStatusCode.NotFound)]
    [InlineData(Intruder.PlayerWhoLeft, HttpStatusCode.NotFound)]
    [InlineData(Intruder.RemovedTeam, HttpStatusCode.NotFound)]
    [InlineData(Intruder.GuessedId, HttpStatusCode.NotFound)]
    [InlineData(Intruder.NotANumber, HttpStatusCode.NotFound)]
    [InlineData(Intruder.OverflowingId, HttpStatusCode.NotFound)]
    [InlineData(Intruder.NotACoach, HttpStatusCode.Forbidden)]
    [InlineData(Intruder.CoachRemovedByOperator, HttpStatusCode.Forbidden)]
    [InlineData(Intruder.SignedOut, HttpStatusCode.SeeOther)]
    public async Task A_coach_sees_only_their_own_teams_and_only_the_players_who_stay(Intruder intruder, HttpStatusCode expected)
    {
        var service = await StartAsync();
        var seed = await TeamSeed.CreateAsync(service);
        // A second coach's team exists in every case, so data that must stay hidden is really
        // there to be leaked.
        var other = await TeamSeed.CreateAsync(service, "Other coach's");
        var browser = Browser(service);
        var (teamId, player) = await ArrangeAsync(service, browser, intruder, seed, other);
        var team = $"/dashboard/teams/{teamId}";

        var pages = new[] { team, $"{team}/players/{player}", $"{team}/export.csv", $"{team}/columns.md" };
        var answers = new List<Page>();
        foreach (var path in pages)
        {
            answers.Add(await browser.GetAsync(path));
        }

        if (intruder == Intruder.PlayerWhoLeft)
        {
            // the team is still the coach's; the player who left is no longer in it, on the page or in the export
            Assert.Equal(HttpStatusCode.NotFound, answers[1].Code);
            Assert.DoesNotContain($"data-player=\"{player}\"", answers[0].Text);
            Assert.DoesNotContain(TeamSeed.Script, answers[2].Text);
            return;
        }
        Assert.All(answers, a => Assert.Equal(expected, a.Code));
        Assert.All(answers, a => Assert.DoesNotContain("alert(1)", a.Text));
        if (expected == HttpStatusCode.NotFound)
        {
            // Foreign, removed, unknown and malformed ids all get the same sentence, so the answer
            // does not tell a coach which of them it was.
            Assert.All(answers, a => Assert.Contains("There is no such page, or it is not yours to see.", a.Text));
        }
        if (expected == HttpStatusCode.Forbidden)
        {
            Assert.All(answers, a => Assert.Contains("<p class=\"error\">This account is not a coach&#39;s.", a.Text));
        }
    }

    /// <summary>
    /// Signs in first and changes the database afterwards, so the session is older than the change
    /// and the pages have to notice it on the next request. The ids are returned as text because
    /// some cases need values that are not numbers.
    /// </summary>
    private static async Task<(string TeamId, string Player)> ArrangeAsync(
        TestService service, DashboardBrowser browser, Intruder intruder, SeededTeam seed, SeededTeam other)
    {
        var (teamId, player) = (seed.TeamId.ToString(), seed.FirstPlayer.ToString());
        // A player's sign-in on the dashboard succeeds with 303 as well; the 403 comes only when a
        // page is asked for.
        var coachEmail = intruder == Intruder.NotACoach ? seed.SecondEmail : seed.CoachEmail;
        if (intruder != Intruder.SignedOut)
        {
            Assert.Equal(HttpStatusCode.SeeOther, (await browser.SignInAsync(coachEmail)).Code);
        }
        switch (intruder)
        {
            case Intruder.AnotherCoachsTeam:
                return (other.TeamId.ToString(), other.FirstPlayer.ToString());
            case Intruder.PlayerWhoLeft:
                // Removes the membership alone. The account and its rounds stay, so their absence
                // from the team's pages must follow from the membership.
                await service.WithDatabaseAsync(db => db.TeamMembers.Where(m => m.UserId == seed.FirstPlayer).ExecuteDeleteAsync());
                break;
            case Intruder.RemovedTeam:
                await service.WithDatabaseAsync(db => Teams.TeamStore.DeleteTeamsAsync(db, db.Teams.Where(t => t.Id == seed.TeamId), default));
                break;
            case Intruder.GuessedId:
                // Only two teams are made in this test, so an id 1000 above the second belongs to
                // none.
                return ((other.TeamId + 1000).ToString(), player);
            case Intruder.NotANumber:
                // 1e3 is a number in exponent notation, so a lenient parser could read it as 1000;
                // abc is none at all.
                return ("1e3", "abc");
            case Intruder.OverflowingId:
                // Digits only, but far above the largest 64-bit integer, about 9.2 × 10^18. It
                // must end as a 404 and not as a failed conversion.
                return ("99999999999999999999999", "99999999999999999999999");
            case Intruder.CoachRemovedByOperator:
                // The flag is cleared while the coach's session is still open, so a right checked
                // only at sign-in would be caught out here.
                await service.WithDatabaseAsync(db => db.Users.Where(u => u.Id == seed.CoachId).ExecuteUpdateAsync(u => u.SetProperty(x => x.IsCoach, false)));
                break;
        }
        return (teamId, player);
    }

    /// <summary>
    /// The class names IAsyncLifetime again, so xUnit's call through the interface lands here and
    /// not in the base class. The plain DisposeAsync call below is the inherited method, not this
    /// one, and it comes last so that the browsers are closed before the base class cleans up.
    /// </summary>
    async Task IAsyncLifetime.DisposeAsync()
    {
        browsers.ForEach(b => b.Dispose());
        await DisposeAsync();
    }
}

/// <summary>
/// xUnit does not run an abstract class by itself; each sealed class inherits all the tests and
/// fixes the database they run on, so a test added above runs on both.
/// </summary>
public sealed class DashboardTestsOnSqlite() : DashboardTests(Backend.Sqlite);

public sealed class DashboardTestsOnPostgres() : DashboardTests(Backend.Postgres);
