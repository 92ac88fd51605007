/*
 * Works the teams panel through its real controls while a service on loopback keeps the teams, and
 * checks both what is shown and what the service stored. Each panel test starts the service, signs
 * a player up and only then opens the panel. Requests run as the panel's Pending task, so Settle
 * must follow each action that sends one before anything is asserted.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.EndToEnd;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Teams;

/// <summary>The settings' "Join a team" panel, driven with the keyboard and the pointer against the service on loopback.</summary>
public sealed class TeamsPanelTests : ServiceTest
{
    /// <summary>
    /// Only the Escape test gives its team this protocol; teams added without one are ordinary
    /// teams and show no study line.
    /// </summary>
    private const string Protocol = """{"modes":["CoreTraining","SpeedTest"],"sessions":10,"speed_test":{"balls":8,"trials":40},"seeds":[11,22,33]}""";

    private static StartMenuSceneController Menu => MenuDriver.Menu;

    /// <summary>
    /// Looked up again at each use, so it follows whichever menu is open.
    /// </summary>
    private static TeamsPanelController Panel => Menu.teamsPanel!.GetComponent<TeamsPanelController>()!;

    /// <summary>
    /// Clicks its way from the start menu through the settings to the panel. The half second lets
    /// the settings menu finish opening before its entry is clicked. The caller owns the host and
    /// must dispose it.
    /// </summary>
    private static HeadlessHost OpenPanel()
    {
        var host = MenuDriver.OpenStartMenu();
        SceneDriver.Click(host, SceneDriver.ButtonNamed(GameObject.Find("Settings Button")!, "Settings Button"));
        host.RunSeconds(0.5f);
        SceneDriver.Click(host, SceneDriver.ButtonNamed(Menu.settingsMenuAnimator!.GameObject, "Join Team Entry"));
        Settle(host);
        return host;
    }

    /// <summary>
    /// The answer comes over a real connection, so this waits in real time, not game time, until no
    /// request is pending. The extra frame lets the panel show the result.
    /// </summary>
    private static void Settle(HeadlessHost host)
    {
        host.RunUntilReal(() => Panel.Pending is null or { IsCompleted: true }, SceneDriver.RealLimit);
        host.RunFrame();
    }

    [Fact]
    public async Task A_player_previews_joins_and_leaves_a_team_and_the_list_follows_at_once()
    {
        await using var service = await TeamsService.StartAsync(PathOf("service"));
        var team = await service.AddTeamAsync("K7QF-3MZP", "Harbour Juniors", "coach@example.org");
        await ProgressRecords.SignUpWithAsync();
        using var host = OpenPanel();
        Assert.True(Menu.teamsPanel!.ActiveSelf);
        // The code field has the focus from the start, which is why the test can type without
        // clicking first.
        Assert.Same(Panel.codeField!.GameObject, MenuDriver.Focused);
        Assert.Equal(TeamsPanelController.NoTeamsLine, Panel.teamsText!.Value);

        // typed loosely: small letters, no dash
        MenuDriver.Type(host, "k7qf 3mzp", Key.Enter);
        Settle(host);
        Assert.True(Panel.previewBlock!.ActiveSelf);
        Assert.Equal("Harbour Juniors", Panel.previewNameText!.Value);
        Assert.Equal("Coach: coach@example.org", Panel.previewCoachText!.Value);
        Assert.Equal("coach@example.org will see:\n\u2022 your e-mail address\n\u2022 your Speed-test thresholds and their intervals\n\u2022 your Core level in each session"
            + "\n\u2022 your plan and how well you keep to it\n\u2022 how even each session's timing was",
            Panel.previewSeesText!.Value);
        // This team has no protocol, so the study line stays empty.
        Assert.Equal("", Panel.previewProtocolText!.Value);
        // A preview must not join: the service has no membership until the join button is pressed.
        Assert.Empty(await service.JoinedAsync());

        SceneDriver.Click(host, Panel.joinButton!);
        Settle(host);
        Assert.False(Panel.previewBlock.ActiveSelf);
        Assert.Equal([team], await service.JoinedAsync());
        Assert.Equal("Your teams", Panel.teamsText.Value);
        Assert.True(Panel.teamRows[0].Root.ActiveSelf);
        Assert.False(Panel.teamRows[1].Root.ActiveSelf);
        Assert.Equal("Harbour Juniors \u00B7 coach@example.org", Panel.teamRows[0].Label.Value);
        // The local list is checked beside the service's, since both have to change together.
        Assert.Equal([team], Account.Teams.Teams.Select(t => t.TeamId));

        // The row's button only asks; the membership is still there until the question is
        // confirmed.
        SceneDriver.Click(host, Panel.teamRows[0].Leave);
        Assert.Equal("Leave Harbour Juniors? coach@example.org will no longer see your figures.", Panel.confirmText!.Value);
        Assert.Equal([team], await service.JoinedAsync());
        SceneDriver.Click(host, Panel.confirmLeaveButton!);
        Settle(host);
        Assert.Empty(await service.JoinedAsync());
        Assert.False(Panel.teamRows[0].Root.ActiveSelf);
        Assert.Equal(TeamsPanelController.NoTeamsLine, Panel.teamsText.Value);

        // kept beside the programme for the next start, offline too
        Assert.Empty(new TeamStore(() => Account.Outbox.AccountFolder).Teams);
    }

    /// <summary>
    /// The second code differs from the real team's in its last character alone, so near misses are
    /// refused too. The empty code gets a line of its own.
    /// </summary>
    [Theory]
    // the code typed, whether the service is out of reach, the start of the line shown
    [InlineData("NOPE-0000", false, "There is no team with this code.")]
    [InlineData("K7QF-3MZQ", false, "There is no team with this code.")]
    [InlineData("", false, TeamsPanelController.NoCodeLine)]
    [InlineData("K7QF-3MZP", true, "The service at ")]
    public async Task A_code_that_leads_nowhere_shows_one_line_and_the_panel_stays_usable(string code, bool down, string line)
    {
        await using var service = await TeamsService.StartAsync(PathOf("service"));
        await service.AddTeamAsync("K7QF-3MZP", "Harbour Juniors", "coach@example.org");
        await ProgressRecords.SignUpWithAsync();
        using var host = OpenPanel();
        // The service goes down only after sign-up and opening have succeeded, so the code request
        // is the one that fails.
        service.Down = down;

        MenuDriver.Type(host, code, Key.Enter);
        Settle(host);

        Assert.StartsWith(line, Panel.errorText!.Value, StringComparison.Ordinal);
        Assert.False(Panel.previewBlock!.ActiveSelf);
        Assert.Empty(await service.JoinedAsync());

        // back online, the right code still works from the same panel
        service.Down = false;
        // Setting the text replaces the code typed before; typing again could add to it.
        Panel.codeField!.Text = "K7QF-3MZP";
        Panel.SubmitCode();
        Settle(host);
        Assert.Equal("", Panel.errorText.Value);
        Assert.Equal("Harbour Juniors", Panel.previewNameText!.Value);
    }

    [Fact]
    public async Task Escape_closes_the_panels_question_first_then_the_panel()
    {
        await using var service = await TeamsService.StartAsync(PathOf("service"));
        await service.AddTeamAsync("ST7D-Y9QX", "Tracking Study", "lab@example.org", Protocol);
        await ProgressRecords.SignUpWithAsync();
        using var host = OpenPanel();
        MenuDriver.Type(host, "ST7D-Y9QX", Key.Enter);
        Settle(host);
        Assert.Equal("Study: 10 sessions of Core training and Speed test; Speed tests of 8 balls, 40 trials, the same trials for every participant.",
            Panel.previewProtocolText!.Value);

        // The first Escape is used up by the open preview and the second reaches the panel. Each
        // needs its own frame to take effect.
        host.Tap(Key.Escape);
        host.RunFrame();
        Assert.False(Panel.previewBlock!.ActiveSelf);
        Assert.True(Menu.teamsPanel!.ActiveSelf);
        host.Tap(Key.Escape);
        host.RunFrame();
        Assert.False(Menu.teamsPanel.ActiveSelf);
        Assert.True(Menu.IsSelectTrainingModePanelOpen);
        Assert.Empty(await service.JoinedAsync());
    }

    [Fact]
    public async Task Consent_band_and_level_go_to_the_service_and_its_answer_is_shown_in_words()
    {
        await using var service = await TeamsService.StartAsync(PathOf("service"));
        await ProgressRecords.SignUpWithAsync();
        // The player's own result, 21.5 at 8 balls, is what the others are compared with.
        await service.AddSpeedTestAsync(ProgressRecords.Email, 21.5, balls: 8);
        using var host = OpenPanel();
        Assert.Equal("Not counted: you have not agreed.", Panel.normsText!.Value);

        SceneDriver.Click(host, Panel.consentToggle!);
        Settle(host);
        Assert.True(Panel.consentToggle!.IsOn);
        // With consent given the player is counted but stands alone, which is too few for a
        // comparison.
        Assert.Equal("Not enough players yet.", Panel.normsText.Value);

        // forty more of the same band and level, 25 of them slower: (25 + 1/2) / 41 is 62 %; and some who do not compare
        await service.AddOthersAsync(Enumerable.Range(0, 40).Select(i => i < 25 ? 10.0 + i * 0.1 : 30.0 + i), balls: 8, band: "18-29", level: "club");
        // These 40 results at 6 balls would all rank below the player. Were they counted, the line
        // would read 81% of 81 players, not 62% of 41.
        await service.AddOthersAsync(Enumerable.Repeat(5.0, 40), balls: 6, band: "18-29", level: "club");
        var band = Panel.ageChoices[2];
        SceneDriver.Click(host, band.Button);
        Settle(host);
        Assert.Equal("Faster than 62% of 41 players aged 18\u201329 at 8 balls", Panel.normsText.Value);
        Assert.True(band.ChosenMark.ActiveSelf);
        // The level is still null, because only the age band has been chosen.
        Assert.Equal((true, "18-29", null), await service.ConsentOfAsync(ProgressRecords.Email));

        SceneDriver.Click(host, Panel.levelChoices[1].Button);
        Settle(host);
        // The figures do not move when the level narrows the group, since all forty others are
        // club players too.
        Assert.Equal("Faster than 62% of 41 players aged 18\u201329 (Club) at 8 balls", Panel.normsText.Value);

        // the chosen band again takes it back
        SceneDriver.Click(host, band.Button);
        Settle(host);
        Assert.False(band.ChosenMark.ActiveSelf);
        // Taking back the band leaves consent and level as they were.
        Assert.Equal((true, null, "club"), await service.ConsentOfAsync(ProgressRecords.Email));

        SceneDriver.Click(host, Panel.consentToggle!);
        Settle(host);
        Assert.Equal("Not counted: you have not agreed.", Panel.normsText.Value);
        // Withdrawing consent keeps the stored level, so only the flag turns false.
        Assert.Equal((false, null, "club"), await service.ConsentOfAsync(ProgressRecords.Email));
    }

    [Fact]
    public async Task The_coaches_dashboard_opens_on_the_service_the_game_signs_in_to()
    {
        await using var service = await TeamsService.StartAsync(PathOf("service"));
        await ProgressRecords.SignUpWithAsync();
        using var host = OpenPanel();
        var opened = new List<Uri>();
        // Catches the address instead of starting a browser. The override is static, so it is
        // cleared in the finally block even if the click fails; otherwise later tests would
        // inherit it.
        Application.OpenUrlOverride = opened.Add;
        try
        {
            SceneDriver.Click(host, SceneDriver.ButtonNamed(Menu.teamsPanel!, "Dashboard Button"));
        }
        finally
        {
            Application.OpenUrlOverride = null;
        }

        var address = Assert.Single(opened);
        Assert.Equal(new Uri(service.Service.Address, "dashboard"), address);
        // Redirects are not followed, so the 303 answer and its target can be seen directly.
        // Without a signed-in browser session the dashboard sends the visitor to its sign-in page.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var answer = await http.GetAsync(address);
        Assert.Equal(System.Net.HttpStatusCode.SeeOther, answer.StatusCode);
        Assert.Equal("/dashboard/sign-in", answer.Headers.Location?.OriginalString);
    }

    /// <summary>
    /// The open-ended bands become phrases, while a closed range only swaps its hyphen for an en
    /// dash.
    /// </summary>
    [Theory]
    [InlineData("under-13", "under 13")]
    [InlineData("13-17", "13\u201317")]
    [InlineData("60-plus", "60 and over")]
    public void Age_bands_read_as_words(string band, string words) => Assert.Equal(words, TeamsPanelController.AgeBandWords(band));
}
