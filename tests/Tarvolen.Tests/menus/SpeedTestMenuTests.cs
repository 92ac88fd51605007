/*
 * Walks a signed-up player through the Speed test panel and checks what reaches the game's shared
 * state. Each test starts its own recording service and signs up before the menu is opened, so the
 * menu comes up past the login panel. The panel keeps the chosen balls and trials to itself; Start
 * copies them to Context.SpeedTest, sets the mode and map in GlobalVariables, and then the scene
 * changes. The tests therefore compare the panel with the shared state before and after Start. The
 * last test plays nothing and measures the layout of the cards and texts instead.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.EndToEnd;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Menus;

/// <summary>
/// The start menu's Speed test card and panel, signed in against the real service: the way from the card through the
/// settings to the training scene, by pointer, by keyboard and, in the stereo variants, by looking and pressing.
/// </summary>
public sealed class SpeedTestMenuTests : ServiceTest
{
    private static StartMenuSceneController Menu => MenuDriver.Menu;

    /// <summary>
    /// Looked up again on each read, so the same expression reaches the rebuilt panel after the
    /// menu scene has been left and loaded again.
    /// </summary>
    private static SpeedTestSettingsPanel Panel => Menu.speedTestPanel!.GetComponent<SpeedTestSettingsPanel>()!;

    private static Button Named(string name) => SceneDriver.ButtonNamed(Menu.speedTestPanel!, name);

    /// <summary>
    /// Gives the names of the choices whose mark is showing, in row order. Comparing the result
    /// with a one-element array proves two things at once: the right choice is marked, and no
    /// second mark was left on.
    /// </summary>
    private static string[] Chosen(SpeedTestSettingsPanel.Choice[] row) => [.. row.Where(c => c.ChosenMark.ActiveSelf).Select(c => c.Button.GameObject.Name)];

    [Fact]
    public async Task The_card_opens_the_panel_whose_start_takes_the_chosen_test_on_the_fixed_map_into_the_training_scene()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        await ProgressRecords.SignUpWithAsync();
        // The last map chosen for Core must not carry over: every Speed test plays on the same one.
        GlobalVariables.scenePropIndex = MapIndex.DuskPlain;
        using var host = MenuDriver.OpenStartMenu();

        SceneDriver.Click(host, SceneDriver.ButtonNamed(Menu.selectTrainingModePanel!, "Speed Test Button"));
        Assert.True(Menu.IsSpeedTestPanelOpen);
        Assert.False(Menu.IsSelectTrainingModePanelOpen);
        Assert.True(Menu.backButton!.ActiveSelf);
        Assert.Equal(["Balls 8 Button"], Chosen(Panel.ballChoices));
        Assert.Equal(["Trials 40 Button"], Chosen(Panel.trialChoices));
        // Half the balls are tracked: 4 of 8 here, 5 of 10 below. Both durations agree with three
        // trials a minute: 40 / 3 is about 13, and 60 / 3 is 20.
        Assert.Equal("8 balls, 4 to track \u00B7 40 trials \u00B7 about 13 minutes", Panel.summaryText!.Value);

        SceneDriver.Click(host, Named("Balls 10 Button"));
        SceneDriver.Click(host, Named("Trials 60 Button"));
        Assert.Equal(["Balls 10 Button"], Chosen(Panel.ballChoices));
        Assert.Equal(["Trials 60 Button"], Chosen(Panel.trialChoices));
        Assert.Equal("10 balls, 5 to track \u00B7 60 trials \u00B7 about 20 minutes", Panel.summaryText.Value);
        // Choosing is not starting: nothing of the game changes until Start.
        Assert.Equal(new SpeedTestSettings(), Context.SpeedTest);
        // Zero is what the mode holds until a test or training is started.
        Assert.Equal((TrainingMode)0, GlobalVariables.TrainingMode);

        SceneDriver.Click(host, Named("Start Button"));
        // Mode, settings and map are checked before waiting for the scene change, because the
        // training scene depends on finding them in place when it loads.
        Assert.Equal(TrainingMode.SpeedTest, GlobalVariables.TrainingMode);
        Assert.Equal(new SpeedTestSettings { Balls = 10, Trials = 60 }, Context.SpeedTest);
        // Start has to overwrite the DuskPlain index stored at the top of the test.
        Assert.Equal(SpeedTestSettings.Map, GlobalVariables.scenePropIndex);
        // through the fade, as the map cards go
        host.RunSeconds(0.5f);
        // Half a second after Start the menu is still the active scene, which shows that the
        // change waits for the fade and does not cut straight over.
        Assert.Equal(StartMenuScene2D.Name, SceneManager.ActiveSceneName);
        host.RunUntil(() => SceneManager.ActiveSceneName == TrainingScene2D.Name, 2);
        host.RunSeconds(1.3f);

        var controller = SceneDriver.Controller;
        Assert.True(controller.speedTestPanel!.ActiveSelf);
        // Single also fails when the line is missing or appears twice, so the panel must carry
        // exactly one text of this name.
        Assert.Equal("10 balls, 5 to track \u00B7 60 trials \u00B7 about 20 minutes",
            controller.speedTestPanel.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "Settings Line").Value);

        // Back from the training scene, the menu opens on the Speed test panel with the test last chosen.
        controller.ExitGame();
        host.RunUntil(() => SceneManager.ActiveSceneName == StartMenuScene2D.Name, 3);
        MenuDriver.WaitForCheck(host);
        host.RunSeconds(1.1f);
        // The mode and the settings live outside the scene and survive the change. The new panel
        // must read 10 and 60 back from them; falling back to its defaults would mark 8 and 40.
        Assert.True(Menu.IsSpeedTestPanelOpen);
        Assert.Equal(["Balls 10 Button"], Chosen(Panel.ballChoices));
        Assert.Equal(["Trials 60 Button"], Chosen(Panel.trialChoices));
    }

    [Fact]
    public async Task By_keyboard_the_panel_opens_on_its_first_choice_tab_and_enter_choose_and_escape_or_back_return_to_the_modes()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        await ProgressRecords.SignUpWithAsync();
        using var host = MenuDriver.OpenStartMenu();

        Menu.SelectSpeedTest();
        host.RunFrame();
        // Focus and choice are separate: the focus starts on the row's first button, although 8
        // balls is the default choice. Enter is needed to make it 6.
        Assert.Equal(Named("Balls 6 Button").GameObject, MenuDriver.Focused);
        host.Tap(Key.Enter);
        Assert.Equal(6, Panel.Balls);

        // three Tabs on: past 8 and 10 to the first trial count; Shift+Tab one back
        host.Tap(Key.Tab);
        host.Tap(Key.Tab);
        host.Tap(Key.Tab);
        Assert.Equal(Named("Trials 30 Button").GameObject, MenuDriver.Focused);
        // Shift must stay down across the tap for Tab to step backwards; it is released before the
        // next Tab, which has to go forwards again.
        host.Press(Key.LeftShift);
        host.Tap(Key.Tab);
        host.Release(Key.LeftShift);
        host.RunFrame();
        Assert.Equal(Named("Balls 10 Button").GameObject, MenuDriver.Focused);
        host.Tap(Key.Tab);
        host.Tap(Key.Enter);
        // These are the panel's pending settings. Start is not pressed in this test, so they are
        // not expected in the shared state.
        Assert.Equal(new SpeedTestSettings { Balls = 6, Trials = 30 }, Panel.Settings);

        // Escape closes the panel as it closes the menu's other panels, and does not quit from it
        host.Tap(Key.Escape);
        host.RunFrames(2);
        Assert.True(Menu.IsSelectTrainingModePanelOpen);
        Assert.False(Menu.IsSpeedTestPanelOpen);
        Assert.False(host.Loop.QuitRequested);

        Menu.SelectSpeedTest();
        SceneDriver.Click(host, Menu.backButton!.GetComponent<Button>()!);
        Assert.True(Menu.IsSelectTrainingModePanelOpen);
        // Opening the panel twice and choosing in it has left the mode untouched.
        Assert.Equal((TrainingMode)0, GlobalVariables.TrainingMode);
    }

    [Theory]
    [InlineData(false, "VR_StartMenu", "VR_Tarvolen")]
    [InlineData(true, "PicoVR_StartMenu", "PicoVR_Tarvolen")]
    public async Task In_the_stereo_menus_the_card_the_choices_and_start_are_reached_by_looking_and_pressing(bool pico, string startMenu, string training)
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        await ProgressRecords.SignUpWithAsync();
        // The two flags are opposites and are set before the host loads the scene, so the scene
        // starts up already knowing which kind of stereo it serves.
        GlobalVariables.UseCardboard = !pico;
        GlobalVariables.IsPicoVR = pico;
        using var host = new HeadlessHost(Build.Scenes, 1f / 60f, firstScene: startMenu);
        host.RunFrame();
        MenuDriver.WaitForCheck(host);
        host.RunSeconds(1.1f);
        // A login panel still showing would mean the sign-up was not accepted, and the looks and
        // presses below would then meet the wrong panel.
        Assert.False(MenuDriver.Login.loginPanel!.ActiveSelf);

        var card = SceneDriver.ButtonNamed(Menu.selectTrainingModePanel!, "Speed Test Button");
        // Looking and pressing needs a canvas that stands in the world, so this confirms the card
        // is on one before it is clicked that way.
        Assert.Equal(RenderMode.WorldSpace, card.Rect().Canvas!.RenderMode);
        StereoDriver.Click(host, card);
        Assert.True(Menu.IsSpeedTestPanelOpen);
        StereoDriver.Click(host, Named("Balls 6 Button"));
        StereoDriver.Click(host, Named("Trials 50 Button"));
        StereoDriver.Click(host, Named("Start Button"));

        Assert.Equal(new SpeedTestSettings { Balls = 6, Trials = 50 }, Context.SpeedTest);
        host.RunUntil(() => SceneManager.ActiveSceneName == training, 3);
    }

    [Fact]
    public async Task The_four_mode_cards_fit_the_menu_and_every_text_of_the_cards_and_the_panel_fits_its_place()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        await ProgressRecords.SignUpWithAsync();
        using var host = MenuDriver.OpenStartMenu();
        host.RunFrame();

        var cards = Menu.selectTrainingModePanel!.Transform.Find("Cards")!.Children.Select(c => c.GetComponent<RectTransform>()!.CanvasRect).ToList();
        Assert.Equal(4, cards.Count);
        // The upper bound is for the left edge, so the card's width is taken off too. With a
        // margin of 40, for example, a card 280 wide could start no further right than 960.
        Assert.All(cards, c => Assert.InRange(c.X, Look.Margin, 1280 - Look.Margin - c.Width));
        // the window tests click the Core card at this point of the menu
        Assert.True(cards[0].Contains(new System.Numerics.Vector2(315, 428)), $"The Core card lies at {cards[0]}.");
        AllTextFits(Menu.selectTrainingModePanel);

        Menu.SelectSpeedTest();
        host.RunFrame();
        AllTextFits(Menu.speedTestPanel!);
    }

    /// <summary>
    /// Checks that each non-empty text under the panel fits its own rectangle, first in height and
    /// then in width.
    /// </summary>
    private static void AllTextFits(GameObject panel)
    {
        var texts = panel.GetComponentsInChildren<Text>().Where(t => t.Value.Length > 0).ToList();
        // Assert.All passes on an empty list, so without this check a panel with no texts would
        // count as fitting.
        Assert.NotEmpty(texts);
        Assert.All(texts, text =>
        {
            var room = text.Rect().CanvasRect;
            // The height is measured with lines broken at the rectangle's real width. Half a unit
            // of overshoot is allowed: 20.4 units in a room of 20 pass, 20.6 do not.
            Assert.True(text.PreferredHeight(room.Width) <= room.Height + 0.5f, $"'{text.Value}' needs {text.PreferredHeight(room.Width):0} units and has {room.Height:0}.");
            // A wrapping text breaks its lines to suit the width, so its overflow shows in the
            // height above; a text that does not wrap has to fit on its line.
            Assert.True(text.Wrap || text.MeasureWidth(text.Value) <= room.Width, $"'{text.Value}' is wider than its {room.Width:0} units.");
        });
    }
}
