using System.Drawing;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using OpenQA.Selenium;
using Tarvolen.Server;
using Tarvolen.Server.Cli;
using Tarvolen.Server.Data;
using Tarvolen.Tests.EndToEnd;
using Tarvolen.Tests.Support;
using Xunit.Abstractions;

namespace Tarvolen.Tests.Dashboard;

/// <summary>
/// The coaches' dashboard in a real browser against the real service on loopback, the players being the game itself:
/// a coach makes a team, players join it from the game and play, the coach sees them and loses them when they leave.
/// </summary>
public sealed class DashboardBrowserTests(ITestOutputHelper output) : ServiceTest
{
    private const string CoachEmail = "coach@example.org";
    private const string CoachPassword = "Whistle-and-clipboard-3";
    private const string PlayerEmail = "player@example.org";
    private const string PlayerPassword = "Follow-the-green-7";

    // A quoted local part makes this a well-formed address: markup the pages must show as text, never run.
    private const string ScriptEmail = "\"<script>alert(1)</script>\"@example.org";
    private const string ScriptPassword = "Nothing-runs-here-5";
    private const string TeamName = "Juniors <img src=x onerror=alert(2)> & \"friends\"";
    private const string StudyName = "Attention study 2027";

    [SkippableFact]
    public async Task A_browser_of_its_own_opens_the_service_takes_shots_at_both_sizes_and_leaves_no_profile_behind()
    {
        await using var service = await StartServiceAsync();
        string profile;
        using (var browser = Browser.Start(output, nameof(A_browser_of_its_own_opens_the_service_takes_shots_at_both_sizes_and_leaves_no_profile_behind)))
        {
            profile = browser.ProfileFolder;
            Assert.True(Directory.Exists(profile));
            browser.Open(new Uri(service.Address, "dashboard"));
            Assert.StartsWith(service.Address + "dashboard", browser.Driver.Url, StringComparison.Ordinal);

            Assert.Equal(new Size(Browser.Width, Browser.Height), PngSize(browser.Shot("dashboard")));
            browser.ViewAsPhone(375);
            Assert.Equal(375, PngSize(browser.Shot("dashboard-phone")).Width);
            browser.ViewAsPhone(null);
            Assert.Equal(Browser.Width, PngSize(browser.Shot("dashboard-again")).Width);

            Assert.Equal(["01-dashboard.png", "02-dashboard-phone.png", "03-dashboard-again.png"],
                Directory.GetFiles(browser.ShotFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            // The console is readable: the check for policy violations below depends on it.
            Assert.NotNull(browser.ConsoleMessages());
            Assert.Null(browser.OpenDialog());
        }

        Assert.False(Directory.Exists(profile), $"The browser's profile {profile} is still there.");
    }

    [SkippableFact]
    public async Task A_coach_sees_a_joined_player_and_their_session_shows_names_as_text_and_loses_the_player_who_leaves()
    {
        var options = Options();
        await using var service = await StartServiceAsync(options);
        using var http = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = service.Address };

        // The coach: an account like any other, made a coach by the operator while the service runs.
        await RegisterAsync(http, CoachEmail, CoachPassword);
        using (var said = new StringWriter())
        {
            Assert.True(await OperatorCommands.RunAsync(options, "make-coach", [CoachEmail], TextReader.Null, said, said) == 0, said.ToString());
        }

        using (var scope = service.Services.CreateScope())
        {
            var coach = await scope.ServiceProvider.GetRequiredService<TarvolenDbContext>().Users.SingleAsync(u => u.NormalizedEmail == CoachEmail);
            Assert.True(Tarvolen.Server.Teams.TeamStore.IsCoach(coach, options));
        }

        using var browser = Browser.Start(output, nameof(A_coach_sees_a_joined_player_and_their_session_shows_names_as_text_and_loses_the_player_who_leaves));
        var driver = browser.Driver;

        using (var signInPage = await http.GetAsync(new Uri("dashboard/sign-in", UriKind.Relative)))
        {
            Assert.Equal(HttpStatusCode.OK, signInPage.StatusCode);
            var policy = Assert.Single(signInPage.Headers.GetValues("Content-Security-Policy"));
            Assert.Contains("script-src 'self'", policy, StringComparison.Ordinal);
            Assert.Contains("frame-ancestors 'none'", policy, StringComparison.Ordinal);
            Assert.DoesNotContain("unsafe-inline", policy, StringComparison.Ordinal);
        }

        // Not signed in, the dashboard sends the browser to its sign-in page.
        browser.Open(new Uri(service.Address, "dashboard"));
        Assert.Equal("/dashboard/sign-in", new Uri(driver.Url).AbsolutePath);
        browser.WaitFor(By.CssSelector("#sign-in-form"));
        browser.Shot("sign-in");
        driver.FindElement(By.Id("email")).SendKeys(CoachEmail);
        driver.FindElement(By.Id("password")).SendKeys(CoachPassword);
        browser.ClickThrough(driver.FindElement(By.Id("sign-in")));
        browser.WaitFor(By.Id("new-team-form"));
        browser.Shot("overview");

        driver.FindElement(By.Id("team-name")).SendKeys(TeamName);
        browser.ClickThrough(driver.FindElement(By.Id("create-team")));
        OpenTeamPage(browser);
        var teamPage = new Uri(driver.Url);
        Assert.Equal(TeamName, driver.FindElement(By.TagName("h1")).Text);
        var code = driver.FindElement(By.Id("invite-code")).Text.Trim();
        Assert.NotEmpty(code);

        // A player whose address is markup joins from the game, and only joins.
        await DirectSignIn.SignInAsync(Context, ScriptEmail, ScriptPassword);
        await JoinTeamAsync(code);

        // The player this is about joins on a computer of their own and plays a Core session there.
        OnAnotherComputer();
        await DirectSignIn.SignInAsync(Context, PlayerEmail, PlayerPassword);
        var membership = await JoinTeamAsync(code);
        Assert.Equal(CoachEmail, membership.Coach);
        PlayCoreSession();

        driver.Navigate().Refresh();
        browser.WaitFor(By.CssSelector("#players tr.player"));
        var names = driver.FindElements(By.CssSelector("#players tr.player td.name")).Select(n => n.Text.Trim()).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(new[] { ScriptEmail, PlayerEmail }.Order(StringComparer.Ordinal), names);
        NothingInjected(browser, service);
        browser.Shot("team");

        browser.ViewAsPhone(375);
        browser.Shot("team-phone");
        Assert.True((long)driver.ExecuteScript("return document.documentElement.scrollWidth")! <= 375, "The team page scrolls sideways on a phone.");
        browser.ViewAsPhone(null);

        var row = driver.FindElements(By.CssSelector("#players tr.player")).Single(r => r.FindElement(By.CssSelector("td.name")).Text.Trim() == PlayerEmail);
        Assert.False(string.IsNullOrEmpty(row.GetAttribute("data-player")));
        browser.ClickThrough(row.FindElement(By.CssSelector("td.name a")));
        browser.WaitFor(By.CssSelector("svg#level-chart"));
        var playerPage = new Uri(driver.Url);
        Assert.Equal(PlayerEmail, driver.FindElement(By.TagName("h1")).Text);
        // One session, one point on the chart of Core end levels, one row in the table of sessions.
        Assert.Single(driver.FindElements(By.CssSelector("svg#level-chart circle")));
        Assert.Single(driver.FindElements(By.CssSelector("#sessions tr:has(td)")));
        NothingInjected(browser, service);
        browser.Shot("player");
        Assert.Equal(HttpStatusCode.OK, await StatusWithCookiesAsync(http, browser, playerPage));

        // Leaving ends the coach's access at once: the row goes, and the player's page is as if it never was.
        await new TeamClient(Account).LeaveAsync(membership.TeamId);
        browser.Open(teamPage);
        browser.WaitFor(By.Id("players"));
        Assert.Equal([ScriptEmail], driver.FindElements(By.CssSelector("#players tr.player td.name")).Select(n => n.Text.Trim()));
        Assert.DoesNotContain(PlayerEmail, driver.FindElement(By.Id("players")).Text, StringComparison.Ordinal);
        browser.Shot("after-leaving");
        Assert.Equal(HttpStatusCode.NotFound, await StatusWithCookiesAsync(http, browser, playerPage));

        // A study: participant codes, a fixed seed list; the same player joins it and the game plays its first seed.
        browser.Open(new Uri(service.Address, "dashboard"));
        driver.FindElement(By.Id("team-name")).SendKeys(StudyName);
        driver.FindElement(By.Id("team-kind")).SendKeys("Study");
        driver.FindElement(By.Id("participant-codes")).Click();
        driver.FindElement(By.Id("protocol-seeds")).SendKeys("31, 57, 82");
        browser.ClickThrough(driver.FindElement(By.Id("create-team")));
        OpenTeamPage(browser, StudyName);
        var studyPage = new Uri(driver.Url);
        var client = new TeamClient(Account);
        var participation = await client.JoinAsync(driver.FindElement(By.Id("invite-code")).Text.Trim());
        await Account.Teams.TryRefreshAsync(client);
        StudySession.Prepare(Context, TrainingMode.Core);
        PlayCoreSession();
        browser.Open(studyPage);
        browser.WaitFor(By.CssSelector("#players tr.player"));
        Assert.Equal([participation.ParticipantCode], driver.FindElements(By.CssSelector("#players tr.player td.name")).Select(n => n.Text.Trim()));
        browser.Shot("study");

        var export = await TextWithCookiesAsync(http, browser, new Uri(studyPage, studyPage.AbsolutePath + "/export.csv"));
        var lines = export.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // kept beside the screenshots, to be read as a researcher would
        File.WriteAllText(Path.Combine(browser.ShotFolder, "study-export.csv"), export);
        var header = lines[0].Split(',');
        Assert.Equal("participant", header[0]);
        Assert.Equal(2, lines.Length - 1);
        Assert.All(lines.Skip(1), line => Assert.StartsWith(participation.ParticipantCode + ",", line, StringComparison.Ordinal));
        Assert.All(lines.Skip(1), line => Assert.Equal("31", line.Split(',')[Array.IndexOf(header, "seed")]));
        Assert.DoesNotContain(PlayerEmail, export, StringComparison.Ordinal);

        var violations = browser.ConsoleMessages().Where(m => m.Message.Contains("Content Security Policy", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(violations.Count == 0, string.Join("\n", violations.Select(v => v.Message)));
        Assert.Null(browser.OpenDialog());
    }

    private ServerOptions Options() => new() { DataFolder = PathOf("service"), PasswordIterations = 1000 };

    /// <summary>The real service on a loopback port of its own, the game's sign-in pointed at it.</summary>
    private async Task<EmbeddedService> StartServiceAsync(ServerOptions? options = null)
    {
        var service = await EmbeddedService.StartAsync(options ?? Options());
        Account.Service.BaseAddress = service.Address.ToString();
        return service;
    }

    /// <summary>The new team's page: where creating it led, or else its link on the overview.</summary>
    private static void OpenTeamPage(Browser browser, string name = TeamName)
    {
        var driver = browser.Driver;
        browser.WaitFor(By.CssSelector("#invite-code, #teams"));
        if (driver.FindElements(By.Id("invite-code")).Count == 0)
        {
            browser.ClickThrough(driver.FindElements(By.CssSelector("#teams a.team-link")).Single(a => a.Text.Trim() == name));
            browser.WaitFor(By.Id("invite-code"));
        }
    }

    /// <summary>
    /// No dialog opened and none of the names' markup became elements: the page's only scripts are its own assets, and
    /// no image points at the injected "x".
    /// </summary>
    private static void NothingInjected(Browser browser, EmbeddedService service)
    {
        var driver = browser.Driver;
        Assert.Null(browser.OpenDialog());
        var assets = service.Address + "dashboard/assets/";
        foreach (var script in driver.FindElements(By.TagName("script")))
        {
            Assert.StartsWith(assets, script.GetAttribute("src") ?? "(inline)", StringComparison.Ordinal);
        }

        Assert.DoesNotContain(driver.FindElements(By.TagName("img")), i => (i.GetAttribute("src") ?? "").EndsWith("/x", StringComparison.Ordinal));
    }

    private static async Task<string> TextWithCookiesAsync(HttpClient http, Browser browser, Uri page)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, page);
        request.Headers.Add("Cookie", browser.CookieHeader());
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    private static async Task<HttpStatusCode> StatusWithCookiesAsync(HttpClient http, Browser browser, Uri page)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, page);
        request.Headers.Add("Cookie", browser.CookieHeader());
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    private static async Task RegisterAsync(HttpClient http, string email, string password)
    {
        using var content = new StringContent(JsonSerializer.Serialize(new { email, password }), Encoding.UTF8, "application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri("api/user/register", UriKind.Relative)) { Content = content };
        request.Headers.Add("Accept-version", ApiEndpoint<NoData>.API_VERSION);
        using var response = await http.SendAsync(request);
        var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.True(answer.GetProperty("error").ValueKind == JsonValueKind.Null, answer.ToString());
    }

    /// <summary>Joins the team with <paramref name="code"/> as the game's signed-in player; the membership the service answers.</summary>
    /// <summary>Joins as the game's "Join a team" panel does, after its preview.</summary>
    private async Task<TeamMembership> JoinTeamAsync(string code)
    {
        var client = new TeamClient(Account);
        await client.PreviewAsync(code);
        return await client.JoinAsync(code);
    }

    /// <summary>A two-round Core session played by clicks in the real training scene; the game sends its record itself.</summary>
    private void PlayCoreSession()
    {
        GlobalVariables.TrainingMode = TrainingMode.Core;
        using var host = SceneDriver.OpenTrainingScene(seed: 5);
        var controller = SceneDriver.Controller;
        controller.StartTrainingSessions(2);
        for (var round = 1; round <= 2; round++)
        {
            host.RunUntil(() => controller.gamePhase == GamePhase.Selection, 60);
            SceneDriver.ClickTargets(host);
        }

        host.RunUntil(() => controller.scoreBoard!.ActiveSelf, 10);
        SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.scoreBoard!, "Close Results Button"));
        host.RunUntilReal(() => Context.Uploads.InFlight == 0, SceneDriver.RealLimit);
        Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, Account.Outbox.Count);
    }

    /// <summary>The width and height a PNG file's header gives.</summary>
    private static Size PngSize(string path)
    {
        var header = new byte[24];
        using (var file = File.OpenRead(path))
        {
            file.ReadExactly(header);
        }

        Assert.Equal("\u0089PNG", Encoding.Latin1.GetString(header, 0, 4));
        return new Size(System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16)),
            System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(20)));
    }
}
