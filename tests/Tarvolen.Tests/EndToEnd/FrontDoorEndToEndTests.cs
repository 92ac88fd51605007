/*
 * Plays the game headless from its first scene at 60 frames a second, sending keys and clicks
 * through MenuDriver and SceneDriver to a recording service on loopback. Steps wait on scene
 * names, panels and game phases, then check the service's request list, the sign-in files and the
 * controllers' state. The first test runs two hosts in turn against one service, with a quit and a
 * restart between them; the second plays one complete Core session and follows its record. Clicks
 * come only after the scene they aim at has loaded and had time to fade in.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>
/// The game from its first scene, as a new player meets it, against the real service on loopback: the start-up clip,
/// creating an account by keyboard, a Core round, the way back, signing out, and a later start with the kept token.
/// </summary>
public sealed class FrontDoorEndToEndTests : ServiceTest
{
    private const string Email = "new.player@example.org";
    private const string Password = "Track-them-all-9";

    [Fact]
    public async Task A_new_player_creates_an_account_plays_a_core_round_comes_back_signs_out_and_a_kept_sign_in_needs_no_typing()
    {
        // Declared outside both host blocks, so the account and token made in the first run are
        // still known to the service in the second.
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        using (var host = new HeadlessHost(Build.Scenes, 1f / 60f, seed: 11))
        {
            host.RunFrame();
            Assert.Equal(StartupScene.Name, SceneManager.ActiveSceneName);
            Assert.True(GameObject.Find("Startup Video")!.GetComponent<VideoPlayer>()!.IsPlaying);
            host.RunUntil(() => SceneManager.ActiveSceneName == SelectPlatformScene.Name, 3.1f);
            // The phone choice has the focus: Enter alone plays in the window.
            host.Tap(Key.Enter);
            host.RunUntil(() => SceneManager.ActiveSceneName == StartMenuScene2D.Name, 0.2f);
            Assert.False(GlobalVariables.UseCardboard);
            MenuDriver.WaitForCheck(host);
            host.RunSeconds(1.1f);
            var login = MenuDriver.Login;
            Assert.True(login.loginPanel!.ActiveSelf);
            // With no sign-in kept yet, the start-up check has nothing to send. The empty list
            // also means the exact sequence compared after signing up starts from the first
            // request of the program.
            Assert.Empty(service.Requests);

            // The whole sign-up by keyboard, after one click on "Create an account".
            SceneDriver.Click(host, SceneDriver.ButtonNamed(login.loginPanel, "Switch Mode Button"));
            MenuDriver.Type(host, Email, Key.Tab);
            MenuDriver.Type(host, Password, Key.Tab);
            host.Tap(Key.Tab); // past Show
            MenuDriver.Type(host, Password, Key.Enter);
            MenuDriver.WaitForSignIn(host, () => !login.loginPanel.ActiveSelf);
            // The comparison is exact in order and number: registering, renewing the token, the
            // two level tables, then progress, programme and teams. An extra, missing or reordered
            // request among these seven fails here.
            Assert.Equal(
                ["/api/user/register", "/api/user/renew_auth_token", "/api/app_settings core_training_levels",
                    "/api/app_settings assessment_training_levels", "/api/game/get_app_data", "/api/game/get_programme", "/api/game/list_teams"],
                service.Requests);
            // Both files are checked now so that their absence after signing out proves they were
            // deleted, not that they were never written.
            Assert.True(File.Exists(PathOf(LocalDataServices.UserAuthFileName)));
            Assert.True(File.Exists(PathOf(LocalDataServices.PlayerAuthFileName)));

            // Core, then the first map: the training scene fades in.
            var menu = MenuDriver.Menu;
            SceneDriver.Click(host, SceneDriver.ButtonNamed(menu.selectTrainingModePanel!, "Core Training Button"));
            Assert.True(menu.IsSelectMapPanelOpen);
            SceneDriver.Click(host, SceneDriver.ButtonNamed(menu.selectMapPanel!, "Observatory Button"));
            host.RunUntil(() => SceneManager.ActiveSceneName == TrainingScene2D.Name, 3);
            // Lets the fade pass before Start is clicked.
            host.RunSeconds(1.3f);
            Assert.Equal(MapIndex.CoreRoom, GlobalVariables.scenePropIndex);

            var controller = SceneDriver.Controller;
            SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.coreTrainingPanel!, "Start Button"));
            // Targets can be picked only once the round reaches its selection phase, so the click
            // helper must not run earlier.
            host.RunUntil(() => controller.gamePhase == GamePhase.Selection, 60);
            SceneDriver.ClickTargets(host);
            Assert.Equal("Awesome! You got them all!", controller.msgDisplay!.Text);

            // Leaving the round keeps the scene; the menu's Exit goes back to the start menu, on the map panel.
            SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.pauseButton!.Transform.Parent!.GameObject, "Leave Session Button"));
            var exit = SceneDriver.ButtonNamed(controller.frontCanvas!, "Exit Button");
            host.RunFrame();
            // Read before the click, because the click leaves this scene; the point is compared
            // later with the start menu's buttons.
            var exitSpot = exit.Rect().CanvasRect.Center;
            SceneDriver.Click(host, exit);
            host.RunUntil(() => SceneManager.ActiveSceneName == StartMenuScene2D.Name, 3);
            MenuDriver.WaitForCheck(host);
            host.RunSeconds(1.1f);
            // The start menu has been loaded a second time, so its controller is fetched again
            // instead of using the one from the first visit.
            menu = MenuDriver.Menu;
            Assert.True(menu.IsSelectMapPanelOpen);
            // A second click on Exit's spot, a moment late, lands on no control of the menu it leads to.
            var canvas = menu.selectMapPanel!.Transform.Parent!.GameObject;
            // Only buttons active in the hierarchy count, since those on closed panels cannot take
            // a click. Comparing names makes a failure say which button lies under the spot.
            var under = canvas.GetComponentsInChildren<Button>().Where(b => b.GameObject.ActiveInHierarchy && b.Rect().CanvasRect.Contains(exitSpot));
            Assert.Empty(under.Select(b => b.GameObject.Name));
            Assert.False(MenuDriver.Login.loginPanel!.ActiveSelf);

            // The settings menu signs out: both files go and the login panel returns.
            SceneDriver.Click(host, SceneDriver.ButtonNamed(menu.selectMapPanel!.Transform.Parent!.GameObject, "Settings Button"));
            // Gives the animated settings menu time to open before its entry is clicked.
            host.RunSeconds(0.4f);
            SceneDriver.Click(host, SceneDriver.ButtonNamed(menu.settingsMenuAnimator!.GameObject, "Sign Out Entry"));
            SceneDriver.Click(host, SceneDriver.ButtonNamed(menu.logoutPanel!, "Sign Out Button"));
            Assert.True(MenuDriver.Login.loginPanel!.ActiveSelf);
            Assert.False(File.Exists(PathOf(LocalDataServices.UserAuthFileName)));
            Assert.False(File.Exists(PathOf(LocalDataServices.PlayerAuthFileName)));

            // Signed in again by hand, with the sign-in kept.
            MenuDriver.Type(host, Email, Key.Tab);
            // Enter in the password field submits, so signing in needs neither the Tab past Show
            // nor the repeated password of signing up.
            MenuDriver.Type(host, Password, Key.Enter);
            MenuDriver.WaitForSignIn(host, () => !MenuDriver.Login.loginPanel!.ActiveSelf);
        }

        // Runs the account's quit step by hand once the host is gone. The user file has to survive
        // it, because the next start takes its token from there.
        Account.ApplyAtQuit();
        Assert.True(File.Exists(PathOf(LocalDataServices.UserAuthFileName)));

        // A later start of the program: the kept token lands on the mode panel without a key pressed.
        Restart();
        // Drops the first run's requests so that the list below holds only what the second start
        // sends.
        service.Clear();
        using (var host = new HeadlessHost(Build.Scenes, 1f / 60f))
        {
            host.RunUntil(() => SceneManager.ActiveSceneName == SelectPlatformScene.Name, 3.1f);
            host.Tap(Key.Enter);
            host.RunUntil(() => SceneManager.ActiveSceneName == StartMenuScene2D.Name, 0.2f);
            MenuDriver.WaitForCheck(host);
            // The same sequence as after signing up but without the register call: six requests,
            // opened by the token renewal, with no credentials typed.
            Assert.Equal(
                ["/api/user/renew_auth_token", "/api/app_settings core_training_levels", "/api/app_settings assessment_training_levels", "/api/game/get_app_data", "/api/game/get_programme", "/api/game/list_teams"],
                service.Requests);
            Assert.False(MenuDriver.Login.loginPanel!.ActiveSelf);
            // A fresh start lands on the mode panel, whereas coming back from training lands on
            // the map panel.
            Assert.True(MenuDriver.Menu.IsSelectTrainingModePanelOpen);
            Assert.NotNull(LocalDataServices.PlayerDataService!.Data);
        }
    }

    [Fact]
    public async Task A_whole_core_session_in_the_window_variant_ends_on_the_board_and_goes_back_to_the_start_menu()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        // A fixed seed is given because rounds are played here; the second start above plays none
        // and passes no seed.
        using var host = new HeadlessHost(Build.Scenes, 1f / 60f, seed: 5);
        host.RunUntil(() => SceneManager.ActiveSceneName == SelectPlatformScene.Name, 3.1f);
        host.Tap(Key.Enter);
        host.RunUntil(() => SceneManager.ActiveSceneName == StartMenuScene2D.Name, 0.2f);
        MenuDriver.WaitForCheck(host);
        host.RunSeconds(1.1f);
        var login = MenuDriver.Login;
        SceneDriver.Click(host, SceneDriver.ButtonNamed(login.loginPanel!, "Switch Mode Button"));
        MenuDriver.Type(host, "whole.session@example.org", Key.Tab);
        MenuDriver.Type(host, Password, Key.Tab);
        host.Tap(Key.Tab); // past Show
        MenuDriver.Type(host, Password, Key.Enter);
        MenuDriver.WaitForSignIn(host, () => !login.loginPanel!.ActiveSelf);

        var menu = MenuDriver.Menu;
        SceneDriver.Click(host, SceneDriver.ButtonNamed(menu.selectTrainingModePanel!, "Core Training Button"));
        SceneDriver.Click(host, SceneDriver.ButtonNamed(menu.selectMapPanel!, "Observatory Button"));
        host.RunUntil(() => SceneManager.ActiveSceneName == TrainingScene2D.Name, 3);
        host.RunSeconds(1.3f);

        var controller = SceneDriver.Controller;
        SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.coreTrainingPanel!, "Start Button"));
        // Returns only when the board is up and no upload is in flight, so the zero count that
        // follows is not merely a request still on its way.
        CoreSession.PlayToTheBoard(host, SceneDriver.ClickTargets);
        Assert.Equal(0, service.Requests.Count(r => r == "/api/game/create_record"));

        SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.scoreBoard!, "Close Results Button"));
        // Waits in real time, since the upload goes to a real service whose answer does not depend
        // on simulated frames.
        host.RunUntilReal(() => Context.Uploads.InFlight == 0, SceneDriver.RealLimit);
        // Exactly one: closing the board must send the record, and must not send it twice.
        Assert.Equal(1, service.Requests.Count(r => r == "/api/game/create_record"));
        // Round 1 plays at index 0 and each perfect round moves up one, so the last round plays at
        // CoreRounds - 1 and the selector ends at CoreRounds.
        Assert.Equal(TrainingScene2D.CoreRounds, controller.trainingLevelSelector!.currentIndex);
        SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.frontCanvas!, "Exit Button"));
        host.RunUntil(() => SceneManager.ActiveSceneName == StartMenuScene2D.Name, 3);
        MenuDriver.WaitForCheck(host);
        host.RunSeconds(1.1f);
        // Leaving after a finished session must reach the same map panel as leaving in mid-round,
        // with the player still signed in.
        Assert.True(MenuDriver.Menu.IsSelectMapPanelOpen);
        Assert.False(MenuDriver.Login.loginPanel!.ActiveSelf);
    }
}
