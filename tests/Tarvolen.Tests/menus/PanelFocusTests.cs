/*
 * Opens panels of the start menu and the training scene in a headless host, then checks by name
 * which control has the focus and what Enter and Escape do. The start-menu cases come from a table
 * of delegates looked up by panel name, and run in a menu switched by hand to its signed-in state.
 * The training cases set the global training mode and the level tables before they open the scene,
 * since the panel that appears follows from them.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.EndToEnd;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Menus;

/// <summary>
/// Every panel worked by keyboard alone: it opens with its first sensible control focused, Enter presses that
/// control, and Escape goes back one step.
/// </summary>
public sealed class PanelFocusTests : ServiceTest
{
    /// <summary>
    /// Read again at each use, so the delegates in the static table below reach the menu of the
    /// running test and not one captured when the table was built.
    /// </summary>
    private static StartMenuSceneController Menu => MenuDriver.Menu;

    /// <summary>A start-menu panel: how it opens, the control it focuses, what Enter on that control did, where Escape leads.</summary>
    private sealed record MenuCase(Action Open, string Focused, Func<HeadlessHost, bool> EnterDone, Func<bool> EscapeDone);

    /// <summary>
    /// The keys must match the names in the theory's InlineData, since a name missing here throws
    /// at the lookup. The values are delegates because the table is built once, without an open
    /// menu. EnterDone receives the host because some results, such as a scene change, need more
    /// frames to show.
    /// </summary>
    private static readonly Dictionary<string, MenuCase> MenuCases = new()
    {
        ["modes"] = new(() => Menu.ShowSelectTrainingModePanel(), "Core Training Button",
            _ => Menu.IsSelectMapPanelOpen && GlobalVariables.TrainingMode == TrainingMode.Core,
            () => Menu.IsQuitQuestionOpen && Menu.IsSelectTrainingModePanelOpen),
        ["maps"] = new(() => Menu.SelectCoreTraining(), "Observatory Button",
            host => LoadsTheTrainingScene(host) && GlobalVariables.scenePropIndex == MapIndex.CoreRoom,
            () => Menu.IsSelectTrainingModePanelOpen && !Menu.IsQuitQuestionOpen),
        ["speed test"] = new(() => Menu.SelectSpeedTest(), "Balls 6 Button",
            _ => Menu.speedTestPanel!.GetComponent<SpeedTestSettingsPanel>()!.Balls == 6,
            () => Menu.IsSelectTrainingModePanelOpen),
        ["how to play"] = new(() => Menu.ShowPressToBeginPanel(), "Practice Button",
            host => LoadsTheTrainingScene(host) && GameContext.Current.PracticeRound,
            () => Menu.IsSelectTrainingModePanelOpen),
        ["sign out"] = new(() => Menu.ShowLogoutPanelFromSettings(), "Stay Button",
            _ => Menu.IsSelectTrainingModePanelOpen && !Menu.logoutPanel!.ActiveSelf,
            () => Menu.IsSelectTrainingModePanelOpen),
        // With nothing to export yet the export is greyed out, so the panel opens on the first control that takes focus.
        ["progress"] = new(() => Menu.ShowProgressPanel(), "Plan Sessions 10 Button",
            _ => Menu.progressPanel!.ActiveSelf,
            () => Menu.IsSelectTrainingModePanelOpen),
        ["teams"] = new(() => Menu.ShowTeamsPanelFromSettings(), "Code Field",
            _ => Menu.teamsPanel!.ActiveSelf,
            () => Menu.IsSelectTrainingModePanelOpen),
        ["settings"] = new(() => Menu.OnClickSettingsMenuButton(), "Full Screen Toggle",
            _ => GameContext.Current.Settings.Current.FullScreen,
            () => !Menu.isSettingsMenuOpened && MenuDriver.Focused?.Name == "Core Training Button"),
        ["quit question"] = new(() => Menu.AskToQuit(), "Quit Button",
            host => host.Loop.QuitRequested,
            () => !Menu.IsQuitQuestionOpen && MenuDriver.Focused?.Name == "Core Training Button"),
    };

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a key and the test fetches the
    /// delegates from the table.
    /// </summary>
    [Theory]
    [InlineData("modes")]
    [InlineData("maps")]
    [InlineData("speed test")]
    [InlineData("how to play")]
    [InlineData("sign out")]
    [InlineData("progress")]
    [InlineData("teams")]
    [InlineData("settings")]
    [InlineData("quit question")]
    public void A_start_menu_panel_opens_focused_takes_enter_and_steps_back_on_escape(string panel)
    {
        var c = MenuCases[panel];
        using var host = SignedInMenu();

        c.Open();
        host.RunFrames(2);
        // Checked before Enter is sent, because Enter acts on whatever has the focus; a wrong
        // focus would otherwise show up as a puzzling failure of EnterDone.
        Assert.Equal(c.Focused, MenuDriver.Focused?.Name);
        host.Tap(Key.Enter);
        host.RunFrames(2);
        Assert.True(c.EnterDone(host), $"Enter on '{c.Focused}' did not do its work.");
        // The quit question is the one case in which Enter may ask the program to quit.
        Assert.True(panel == "quit question" || !host.Loop.QuitRequested);

        // When Enter has loaded another scene or asked to quit, there is no start menu left to
        // send Escape to, so the case ends here.
        if (SceneManager.ActiveSceneName != StartMenuScene2D.Name || host.Loop.QuitRequested)
        {
            return;
        }

        // The settings button is a toggle. If the menu were left open, the second c.Open() would
        // close it and Escape would be tested on the wrong panel.
        if (Menu.isSettingsMenuOpened)
        {
            Menu.OnClickSettingsMenuButton();
        }

        // Opening the panel from the mode panel again gives Escape a known place to return to,
        // whatever Enter changed.
        Menu.ShowSelectTrainingModePanel();
        host.RunFrames(2);
        c.Open();
        host.RunFrames(2);
        TapEscape(host);
        Assert.True(c.EscapeDone(), $"Escape from the {panel} panel did not go back one step; the focus is on '{MenuDriver.Focused?.Name}'.");
        Assert.False(host.Loop.QuitRequested);
    }

    /// <summary>
    /// Escape leads to the panel from which the mode is started: Core and Custom go back to the map
    /// choice, Assessment to the mode panel, and the Speed test to its own settings panel.
    /// </summary>
    [Theory]
    [InlineData(TrainingMode.Core, "Core Training Panel", "Select Map Panel")]
    [InlineData(TrainingMode.Custom, "Custom Training Panel", "Select Map Panel")]
    [InlineData(TrainingMode.Assessment, "Assessment Panel", "Select Training Mode Panel")]
    [InlineData(TrainingMode.SpeedTest, "Speed Test Panel", "Speed Test Panel")]
    public void A_training_menu_panel_opens_on_start_enter_plays_and_escape_goes_back_to_the_start_menu(TrainingMode mode, string panel, string backTo)
    {
        OneLevelEach();
        GlobalVariables.TrainingMode = mode;
        // Enter starts play and hides the front canvas, so Escape needs a scene of its own. This
        // host is disposed at the end of the block, before the second one opens.
        using (var host = SceneDriver.OpenTrainingScene())
        {
            Assert.Equal("Start Button", MenuDriver.Focused?.Name);
            Assert.Equal(panel, MenuDriver.Focused!.Transform.Parent!.Name);
            host.Tap(Key.Enter);
            host.RunFrames(2);
            Assert.False(SceneDriver.Controller.frontCanvas!.ActiveSelf);
        }

        using var again = SceneDriver.OpenTrainingScene();
        TapEscape(again);
        again.RunUntil(() => SceneManager.ActiveSceneName == StartMenuScene2D.Name, 3);
        // The panel is read after the menu's check and two more frames, not as soon as the scene's
        // name changes.
        MenuDriver.WaitForCheck(again);
        again.RunFrames(2);
        Assert.Equal(backTo, Menu.currDisplayedPanel!.Name);
        Assert.False(again.Loop.QuitRequested);
    }

    [Fact]
    public void The_results_board_and_the_terms_open_on_their_close_and_escape_closes_them_with_the_focus_back_where_it_was()
    {
        OneLevelEach();
        GlobalVariables.TrainingMode = TrainingMode.Core;
        using var host = SceneDriver.OpenTrainingScene();
        var c = SceneDriver.Controller;

        // The Start button has the focus when the scene opens, so closing the popup must hand the
        // focus back to it.
        c.termsOfServicePopup();
        host.RunFrames(2);
        Assert.Equal("Close Popup Button", MenuDriver.Focused?.Name);
        TapEscape(host);
        Assert.False(c.termsAndPrivacyWindow!.ActiveSelf);
        Assert.Equal("Start Button", MenuDriver.Focused?.Name);

        // The board shows in place of the level panels, as a session's end shows it.
        c.scoreBoard!.SetActive(true);
        c.trainingPanel!.SetActive(false);
        host.RunFrames(2);
        Assert.Equal("Close Results Button", MenuDriver.Focused?.Name);
        TapEscape(host);
        Assert.False(c.scoreBoard.ActiveSelf);
        Assert.Equal("Start Button", MenuDriver.Focused?.Name);
        Assert.Equal(TrainingScene2D.Name, SceneManager.ActiveSceneName);
    }

    // Start stays greyed out until the level tables are known; one level of each is enough here.
    private static void OneLevelEach()
    {
        // Both tables are static and the scene reads them, so call this before opening it.
        AppSettings.tarvolenCoreTrainingLevels = [new TarvolenLevel(4, 6, 5)];
        AppSettings.tarvolenAssessmentTrainingLevels = [new TarvolenLevel(4, 6, 5)];
    }

    [Fact]
    public void Tab_goes_through_the_mode_panel_in_reading_order_row_by_row()
    {
        using var host = SignedInMenu();
        Menu.ShowSelectTrainingModePanel();
        host.RunFrames(2);

        var names = EventSystem.Current!.FocusOrder().Select(s => s.GameObject.Name).ToList();

        Assert.Equal(["Back Button", "Settings Button"], names.Take(2));
        string[] cards = ["Core Training Button", "Custom Training Button", "Assessment Button", "Speed Test Button"];
        // Filtering keeps the focus order, so this compares the order of the four cards among
        // themselves, whatever controls stand between them.
        Assert.Equal(cards, names.Where(cards.Contains));
        Assert.True(names.IndexOf("Speed Test Button") < names.IndexOf("Progress Button"));
        // The baseline's strip above the cards: Skip for now on its left, then Take the baseline, then the cards.
        Assert.Equal(["Back Button", "Settings Button", "Programme Skip Button", "Programme Start Button", "Core Training Button"], names.Take(5));
    }

    /// <summary>
    /// Loading takes further frames after Enter, so this runs the host on and then answers by the
    /// active scene. It moves the caller's host forward as a side effect.
    /// </summary>
    private static bool LoadsTheTrainingScene(HeadlessHost host)
    {
        host.RunUntil(() => SceneManager.ActiveSceneName == TrainingScene2D.Name, 3);
        return SceneManager.ActiveSceneName == TrainingScene2D.Name;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The signed-in objects are switched on
    /// before the login panel is hidden, and two frames then let the menu settle on its new state.
    /// </summary>
    private HeadlessHost SignedInMenu()
    {
        var host = MenuDriver.OpenStartMenu();
        // The menu as a signed-in player sees it; these cases need the menu, not an account.
        MenuDriver.Login.activate_auth_depandant_objects(true);
        MenuDriver.Login.loginPanel!.SetActive(false);
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Holds Escape for two frames and waits two more after the release, so the panel and the focus
    /// have changed before the caller looks.
    /// </summary>
    private static void TapEscape(HeadlessHost host)
    {
        host.Press(Key.Escape);
        host.RunFrames(2);
        host.Release(Key.Escape);
        host.RunFrames(2);
    }
}
