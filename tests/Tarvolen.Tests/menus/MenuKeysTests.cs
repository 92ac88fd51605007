/*
 * Drives headless scenes with simulated keys and checks what Escape and the camera keys do in the
 * start-up scene, the start menu and a training round. Each test opens its own host, sends key
 * edges, runs frames so that the scene can react, and then reads the loop's quit flag, the menu's
 * panels or the camera rig.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.EndToEnd;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Menus;

/// <summary>Escape and the camera keys in the scenes as built.</summary>
public class MenuKeysTests : ServiceTest
{
    [Fact]
    public void In_the_start_up_scene_escape_quits_on_release_not_on_press()
    {
        using var host = new HeadlessHost(Build.Scenes, 1f / 60f, firstScene: StartupScene.Name);
        host.RunFrames(3);

        // The key stays down for two frames before the first check, so a quit raised on the press
        // would show before the release is sent.
        host.Press(Key.Escape);
        host.RunFrames(2);
        Assert.False(host.Loop.QuitRequested);
        host.Release(Key.Escape);
        host.RunFrame();

        Assert.True(host.Loop.QuitRequested);
    }

    [Fact]
    public void In_the_start_menu_escape_first_closes_what_is_open_and_asks_before_quitting_when_nothing_is()
    {
        using var host = MenuDriver.OpenStartMenu();
        var menu = MenuDriver.Menu;

        menu.OnClickSettingsMenuButton();
        host.RunFrame();
        TapEscape(host);
        Assert.False(menu.isSettingsMenuOpened);
        Assert.False(host.Loop.QuitRequested);

        menu.ShowLogoutPanelFromSettings();
        host.RunFrame();
        TapEscape(host);
        Assert.False(menu.logoutPanel!.ActiveSelf);
        Assert.False(host.Loop.QuitRequested);

        // This opens the map panel, one step below the mode panel, so a single Escape must land on
        // the mode panel and not on the quit question.
        menu.SelectCoreTraining();
        host.RunFrame();
        TapEscape(host);
        Assert.True(menu.IsSelectTrainingModePanelOpen);
        Assert.False(host.Loop.QuitRequested);

        // Nothing left to close: the question, which Escape answers with Stay and Enter with the focused Quit.
        TapEscape(host);
        Assert.True(menu.IsQuitQuestionOpen);
        TapEscape(host);
        Assert.False(menu.IsQuitQuestionOpen);
        Assert.False(host.Loop.QuitRequested);
        TapEscape(host);
        host.Tap(Key.Enter);
        host.RunFrame();
        Assert.True(host.Loop.QuitRequested);
    }

    [Fact]
    public void A_round_never_ends_the_program_on_escape()
    {
        using var host = SceneDriver.OpenTrainingScene();

        Assert.DoesNotContain(host.Loop.Objects, o => o.GetComponent<KillApp>() is not null);
        TapEscape(host);
        Assert.False(host.Loop.QuitRequested);
    }

    [Fact]
    public void The_start_menu_camera_keys_rest_while_the_sign_in_fields_take_the_letters()
    {
        using var host = MenuDriver.OpenStartMenu();
        var rig = host.Loop.Objects.Single(o => o.GetComponent<CameraMain>() is not null);
        var orbit = rig.GetComponent<CameraMain>()!;
        var start = rig.Transform.Position;
        // The rest of the test depends on the email field holding the focus; without it the held
        // keys would be free to move the camera.
        Assert.Equal(MenuDriver.Login.emailInputField!.GameObject, MenuDriver.Focused);

        foreach (var key in new[] { Key.W, Key.A, Key.S, Key.D, Key.Q, Key.Z })
        {
            host.Press(key);
            host.RunFrames(3);
            host.Release(key);
        }

        host.Type("wasdqz");
        host.RunFrames(3);
        Assert.Equal(start, rig.Transform.Position);
        Assert.Equal("wasdqz", MenuDriver.Login.emailInputField.Text);

        // With no field selected, Q reaches the camera: after half a second the zoom sum is above
        // zero and the rig is over 0.1 nearer its aim than NORMAL_PARAM.
        EventSystem.Current!.SetSelectedGameObject(null);
        host.Press(Key.Q);
        host.RunSeconds(0.5f);

        Assert.True(orbit.zoomSum > 0);
        Assert.True(System.Numerics.Vector3.Distance(orbit.vecCameraAim, rig.Transform.Position) < CameraMain.NORMAL_PARAM - 0.1f);
    }

    /// <summary>
    /// Two frames follow each edge, so handlers for both the press and the release have run before
    /// the caller asserts.
    /// </summary>
    private static void TapEscape(HeadlessHost host)
    {
        host.Press(Key.Escape);
        host.RunFrames(2);
        host.Release(Key.Escape);
        host.RunFrames(2);
    }
}
