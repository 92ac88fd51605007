/*
 * Checks which panel the start menu shows, where its buttons lead and what they leave behind in
 * the mode, the map index and the saved sign-in. Shared values such as the mode and the links are
 * set before the menu is opened, because the menu sets itself up from them. Most steps call the
 * controller's methods directly and look at the result at once; frames are run where a fade or a
 * scene change needs time. The sign-out tests save a sign-in first and point the service at an
 * address where nothing answers.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.EndToEnd;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Menus;

/// <summary>The start menu "StartMenu" as built: its panels, the way into the training scene, the way back and the settings menu.</summary>
public sealed class StartMenuTests : ServiceTest
{
    private static StartMenuSceneController Menu => MenuDriver.Menu;

    [Theory]
    [InlineData((TrainingMode)0, "Select Training Mode Panel")]
    [InlineData(TrainingMode.Assessment, "Select Training Mode Panel")]
    [InlineData(TrainingMode.Core, "Select Map Panel")]
    [InlineData(TrainingMode.Custom, "Select Map Panel")]
    [InlineData(TrainingMode.SpeedTest, "Speed Test Panel")]
    public void The_menu_opens_on_the_map_panel_after_core_or_custom_the_speed_test_panel_after_a_test_and_on_the_mode_panel_otherwise(TrainingMode mode, string panel)
    {
        GlobalVariables.TrainingMode = mode;
        using var host = MenuDriver.OpenStartMenu();

        Assert.Equal(panel, Menu.currDisplayedPanel!.Name);
        // The controller's own idea of the current panel is not enough: another panel could still
        // be showing beside it. Collecting the active ones and demanding a single one rules that
        // out.
        var shown = new[] { Menu.selectTrainingModePanel!, Menu.selectMapPanel!, Menu.speedTestPanel!, Menu.pressToBeginPanel!, Menu.logoutPanel! }.Where(p => p.ActiveSelf);
        Assert.Equal(panel, Assert.Single(shown).Name);
        Assert.True(Menu.backButton!.ActiveSelf);
        // The fade has to be fully clear by the time the menu is ready.
        Assert.Equal(0f, Menu.fadingCanvas!.Alpha);
    }

    [Fact]
    public void Assessment_always_plays_on_map_one_after_the_fade_and_core_plays_on_the_map_chosen()
    {
        using var host = MenuDriver.OpenStartMenu();
        Menu.SelectCoreTraining();
        Assert.Equal(TrainingMode.Core, GlobalVariables.TrainingMode);
        Assert.True(Menu.IsSelectMapPanelOpen);
        // Stands for a map picked for Core. Assessment must replace it with its own map instead of
        // playing on index 2.
        GlobalVariables.scenePropIndex = 2;

        Menu.SelectAssessmentTraining();
        Assert.Equal(TrainingMode.Assessment, GlobalVariables.TrainingMode);
        Assert.Equal(MapIndex.AssessmentHall, GlobalVariables.scenePropIndex);
        host.RunSeconds(0.5f);
        // The mode and map are set at once, but the scene stays until the fade is over.
        Assert.Equal(StartMenuScene2D.Name, SceneManager.ActiveSceneName);
        host.RunUntil(() => SceneManager.ActiveSceneName == TrainingScene2D.Name, 2);
    }

    [Fact]
    public void Back_leads_from_the_map_panel_to_the_mode_panel_and_from_there_out_of_the_menu_which_without_platform_selection_signs_out()
    {
        SignedInAs(new AuthData { role = "User", token = "u" }, new AuthData { role = "SoloPlayer", token = "p" });
        Restart();
        // Nothing listens here: the check fails, and the menu is left as it was set up.
        Account.Service.BaseAddress = "http://127.0.0.1:9";
        GlobalVariables.TrainingMode = TrainingMode.Core;
        // With the platform selection left out of the build there is no scene to go back to from
        // the mode panel, so Back signs out there.
        using var host = MenuDriver.OpenStartMenu([.. Build.Scenes.Where(s => s.Name != SelectPlatformScene.Name)]);
        Assert.True(Menu.IsSelectMapPanelOpen);

        Menu.OnClickStartMenuBackButton();
        Assert.True(Menu.IsSelectTrainingModePanelOpen);
        // The first Back only changes panels; the saved sign-in must survive it and go with the
        // second.
        Assert.True(File.Exists(PathOf(LocalDataServices.UserAuthFileName)));

        Menu.OnClickStartMenuBackButton();
        host.RunFrames(3);
        Assert.False(File.Exists(PathOf(LocalDataServices.UserAuthFileName)));
        Assert.True(MenuDriver.Login.loginPanel!.ActiveSelf);
        // Signing out puts the login panel up within the same scene.
        Assert.Equal(StartMenuScene2D.Name, SceneManager.ActiveSceneName);
    }

    [Theory]
    [InlineData("press to begin")]
    [InlineData("log-out")]
    public void Back_does_nothing_while_the_press_to_begin_or_the_log_out_panel_shows(string panel)
    {
        using var host = MenuDriver.OpenStartMenu();
        if (panel == "log-out")
        {
            Menu.ShowLogoutPanel();
        }
        else
        {
            Menu.ShowPressToBeginPanel();
        }

        // Taken before Back is called, so the check below compares with the very same panel
        // object.
        var displayed = Menu.currDisplayedPanel;
        Assert.False(Menu.backButton!.ActiveSelf);
        // Called directly although the button is hidden: the handler itself must refuse, whatever
        // calls it.
        Menu.OnClickStartMenuBackButton();
        host.RunFrames(3);
        Assert.Same(displayed, Menu.currDisplayedPanel);
        Assert.True(displayed!.ActiveSelf);
        Assert.False(Menu.IsSelectTrainingModePanelOpen || Menu.IsSelectMapPanelOpen);
    }

    [Fact]
    public void The_settings_button_fires_open_then_close_and_escape_closes_the_menu_then_the_confirmation()
    {
        using var host = MenuDriver.OpenStartMenu();
        var animator = Menu.settingsMenuAnimator!;
        Menu.OnClickSettingsMenuButton();
        // Trigger and flag are compared as a pair because they have to change together. If they
        // drifted apart, the next press would play the wrong animation.
        Assert.Equal(("open", true), (animator.CurrentTrigger, Menu.isSettingsMenuOpened));
        Menu.OnClickSettingsMenuButton();
        Assert.Equal(("close", false), (animator.CurrentTrigger, Menu.isSettingsMenuOpened));

        Menu.OnClickSettingsMenuButton();
        Menu.ShowLogoutPanelFromSettings();
        // Asking to log out from the drawer also closes the drawer, so the next Escape meets the
        // confirmation alone.
        Assert.Equal(("close", false), (animator.CurrentTrigger, Menu.isSettingsMenuOpened));
        Assert.True(Menu.logoutPanel!.ActiveSelf);
        host.Tap(Key.Escape);
        Assert.True(Menu.IsSelectTrainingModePanelOpen);
        Assert.False(Menu.logoutPanel.ActiveSelf);

        Menu.OnClickSettingsMenuButton();
        // With the drawer open and no confirmation showing, Escape goes to the drawer and leaves
        // the menu running.
        host.Tap(Key.Escape);
        Assert.Equal(("close", false), (animator.CurrentTrigger, Menu.isSettingsMenuOpened));
    }

    [Fact]
    public void Signing_out_from_the_confirmation_leaves_the_mode_panel_under_the_login_panel()
    {
        SignedInAs(new AuthData { role = "User", token = "u" }, new AuthData { role = "SoloPlayer", token = "p" });
        Restart();
        Account.Service.BaseAddress = "http://127.0.0.1:9";
        using var host = MenuDriver.OpenStartMenu();
        Menu.ShowLogoutPanel();

        Menu.Logout();

        // No frame is run after Logout: the panels are switched and the saved sign-in is deleted
        // before the call returns.
        Assert.False(Menu.logoutPanel!.ActiveSelf);
        Assert.True(Menu.IsSelectTrainingModePanelOpen);
        Assert.True(MenuDriver.Login.loginPanel!.ActiveSelf);
        Assert.False(File.Exists(PathOf(LocalDataServices.UserAuthFileName)));
    }

    [Fact]
    public void The_video_and_store_entries_open_their_links_and_stay_greyed_out_without_one()
    {
        var opened = new List<string>();
        // The links and the override are static and would reach later tests, so they are put back
        // even when an assertion fails.
        try
        {
            GlobalConstans.YouTubeVideoURL = "https://video.example.org/tarvolen";
            GlobalConstans.AppLinkOnGooglePlay = "";
            using var host = MenuDriver.OpenStartMenu();
            // Collects the address instead of handing it to the system's browser, so the test can
            // count the openings and see where they lead.
            Application.OpenUrlOverride = uri => opened.Add(uri.AbsoluteUri);
            var drawer = Menu.settingsMenuAnimator!.GameObject;
            Assert.True(SceneDriver.ButtonNamed(drawer, "Video Button").Interactable);
            Assert.False(SceneDriver.ButtonNamed(drawer, "Store Button").Interactable);

            Menu.OnClickYouTubeVideoButton();
            Assert.Equal(["https://video.example.org/tarvolen"], opened);
        }
        finally
        {
            Application.OpenUrlOverride = null;
            GlobalConstans.YouTubeVideoURL = "";
            GlobalConstans.AppLinkOnGooglePlay = "";
        }
    }
}
