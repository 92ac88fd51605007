/*
 * Plays the stereo variants from the platform choice to a training session and back, with a
 * recording service answering the uploads. Both theories start with SignUpAndOpenTheTrainingScene,
 * which hands over a running host that the caller disposes, and end with LeaveBackwards. In
 * between, one leaves after a single round, and the other plays on to the results board and counts
 * the requests that reached the service. Clicks go through StereoDriver, which turns what points
 * by mouse, so they need a locked mouse and controls on a world canvas.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>
/// The two stereo variants from the first scene against the real service on loopback: the platform choice, signing up
/// by keyboard on the menu round the head, a Core round played by turning the head and pressing, the way back to
/// the variant's own start menu, and leaving it backwards to the platform choice with the stereo view switched off.
/// </summary>
public sealed class StereoEndToEndTests : ServiceTest
{
    private const string Password = "Track-them-all-9";

    public override void Dispose()
    {
        Context.Headset = HeadsetKind.None;
        base.Dispose();
    }

    /// <summary>
    /// The Go row shares its scenes with the row without a headset and differs in what points: on
    /// an Oculus Go StereoDriver turns the hand instead of the head.
    /// </summary>
    [Theory]
    [InlineData(HeadsetKind.None, "VR_StartMenu", "VR_Tarvolen", MouseButton.Left)]
    [InlineData(HeadsetKind.Pico, "PicoVR_StartMenu", "PicoVR_Tarvolen", MouseButton.Left)]
    [InlineData(HeadsetKind.Go, "VR_StartMenu", "VR_Tarvolen", MouseButton.Left)]
    public async Task A_core_session_from_the_first_scene_and_back(HeadsetKind headset, string startMenu, string training, MouseButton button)
    {
        // Declared before the host, so it is disposed after it and still answers while the host
        // shuts down.
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        using var host = SignUpAndOpenTheTrainingScene(headset, startMenu, training, button);

        var controller = SceneDriver.Controller;
        StereoDriver.Click(host, SceneDriver.ButtonNamed(controller.coreTrainingPanel!, "Start Button"), button);
        host.RunUntil(() => controller.gamePhase == GamePhase.Selection, 60);
        StereoDriver.ClickTargets(host, button);
        Assert.Equal("Awesome! You got them all!", controller.msgDisplay!.Text);

        StereoDriver.Click(host, SceneDriver.ButtonNamed(controller.pauseButton!.Transform.Parent!.GameObject, "Leave Session Button"), button);
        StereoDriver.Click(host, SceneDriver.ButtonNamed(controller.frontCanvas!, "Exit Button"), button);
        LeaveBackwards(host, startMenu, button);
    }

    [Theory]
    [InlineData(HeadsetKind.None, "VR_StartMenu", "VR_Tarvolen", MouseButton.Left)]
    [InlineData(HeadsetKind.Pico, "PicoVR_StartMenu", "PicoVR_Tarvolen", MouseButton.Left)]
    [InlineData(HeadsetKind.Go, "VR_StartMenu", "VR_Tarvolen", MouseButton.Left)]
    public async Task A_whole_core_session_to_the_results_board_and_back_to_the_variants_start_menu(
        HeadsetKind headset, string startMenu, string training, MouseButton button)
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        using var host = SignUpAndOpenTheTrainingScene(headset, startMenu, training, button);

        var controller = SceneDriver.Controller;
        StereoDriver.Click(host, SceneDriver.ButtonNamed(controller.coreTrainingPanel!, "Start Button"), button);
        CoreSession.PlayToTheBoard(host, h => StereoDriver.ClickTargets(h, button));
        // Reaching the board has not sent the record yet; closing it does, which the count of 1
        // further down confirms.
        Assert.Equal(0, service.Requests.Count(r => r == "/api/game/create_record"));

        StereoDriver.Click(host, SceneDriver.ButtonNamed(controller.scoreBoard!, "Close Results Button"), button);
        // Waits in real time, since the upload runs over loopback outside the simulated frames;
        // counting requests earlier could miss it.
        host.RunUntilReal(() => Context.Uploads.InFlight == 0, SceneDriver.RealLimit);
        Assert.Equal(1, service.Requests.Count(r => r == "/api/game/create_record"));
        // The index counts from 0, so one level gained per round from the first level on leaves it
        // equal to the number of rounds.
        Assert.Equal(TrainingScene2D.CoreRounds, controller.trainingLevelSelector!.currentIndex);
        StereoDriver.Click(host, SceneDriver.ButtonNamed(controller.frontCanvas!, "Exit Button"), button);
        LeaveBackwards(host, startMenu, button);
    }

    /// <summary>From the first scene through the platform choice and signing up by keyboard to the training scene of the variant.</summary>
    private HeadlessHost SignUpAndOpenTheTrainingScene(HeadsetKind headset, string startMenu, string training, MouseButton button)
    {
        // Set before the host starts, because the variant depends on it: with Pico, IsPicoVR must
        // be true once the start menu has loaded.
        Context.Headset = headset;
        var host = new HeadlessHost(Build.Scenes, 1f / 60f, seed: 11);
        host.RunUntil(() => SceneManager.ActiveSceneName == SelectPlatformScene.Name, 3.1f);
        host.Tap(Key.Right);
        host.Tap(Key.Enter);
        host.RunUntil(() => SceneManager.ActiveSceneName == startMenu, 0.2f);
        Assert.Equal(headset == HeadsetKind.Pico, GlobalVariables.IsPicoVR);
        MenuDriver.WaitForCheck(host);
        host.RunSeconds(1.1f);
        Assert.True(XRSettings.IsStereo);

        var login = MenuDriver.Login;
        Assert.True(login.loginPanel!.ActiveSelf);
        StereoDriver.Click(host, SceneDriver.ButtonNamed(login.loginPanel, "Switch Mode Button"), button);
        // The address carries headset and button, so each row registers an account of its own; the
        // Pico row gets PicoLeft in it.
        MenuDriver.Type(host, "stereo." + headset + button + "@example.org", Key.Tab);
        MenuDriver.Type(host, Password, Key.Tab);
        host.Tap(Key.Tab); // past Show
        MenuDriver.Type(host, Password, Key.Enter);
        MenuDriver.WaitForSignIn(host, () => !login.loginPanel.ActiveSelf);

        var menu = MenuDriver.Menu;
        StereoDriver.Click(host, SceneDriver.ButtonNamed(menu.selectTrainingModePanel!, "Core Training Button"), button);
        Assert.True(menu.IsSelectMapPanelOpen);
        StereoDriver.Click(host, SceneDriver.ButtonNamed(menu.selectMapPanel!, "Observatory Button"), button);
        host.RunUntil(() => SceneManager.ActiveSceneName == training, 3);
        host.RunSeconds(1.3f);
        Assert.True(XRSettings.IsStereo);
        return host;
    }

    /// <summary>Back in the variant's own start menu on the map panel, then back twice: out of it with the stereo view off.</summary>
    private void LeaveBackwards(HeadlessHost host, string startMenu, MouseButton button)
    {
        host.RunUntil(() => SceneManager.ActiveSceneName == startMenu, 3);
        MenuDriver.WaitForCheck(host);
        host.RunSeconds(1.1f);
        var menu = MenuDriver.Menu;
        // Coming from training, the menu opens on the map panel and not on the login. One press of
        // back leads to the training modes, the next one out of the variant.
        Assert.True(menu.IsSelectMapPanelOpen);
        Assert.True(XRSettings.IsStereo);

        var back = menu.backButton!.GetComponent<Button>()!;
        StereoDriver.Click(host, back, button);
        Assert.True(menu.IsSelectTrainingModePanelOpen);
        StereoDriver.Click(host, back, button);
        host.RunUntil(() => SceneManager.ActiveSceneName == SelectPlatformScene.Name, 1);
        // Leaving must undo both the stereo view and the mouse lock that head turning relies on,
        // so that the platform choice has a free cursor again.
        Assert.False(XRSettings.Enabled);
        Assert.False(Input.CursorLocked);
        Assert.True(LogLines.Contains("MyPlayerController::DisableCardboard"));
    }
}
