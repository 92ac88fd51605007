/*
 * Runs the whole player rig on a headless host and checks how it behaves on each platform: which
 * rays it turns on, when it recenters, how Cardboard stereo starts and stops, and what the mouse
 * may click. A test first calls On to set the static platform, model and Cardboard flag, then
 * touches Rig, which creates the player, and then runs frames, the first of which does the
 * platform set-up. Balls report their aim events into a shared list, so order and count can be
 * compared exactly.
 */
using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Rig;

public class PlayerControllerTests : ServiceTest
{
    /// <summary>
    /// A sixteenth is exact in binary, so frame times add up without rounding and a gap of four
    /// frames is exactly 0.25 s.
    /// </summary>
    private const float FrameTime = 1f / 16f;

    private readonly HeadlessHost host = new(frameTime: FrameTime);
    private MyPlayerController? rig;

    public override void Dispose()
    {
        host.Dispose();
        XRDevice.Model = "";
        base.Dispose();
    }

    /// <summary>
    /// Created on first use, so that a test can choose the platform with On before the rig exists.
    /// Tests that need no reference still read it once to create the player.
    /// </summary>
    private MyPlayerController Rig => rig ??= PlayerRig.Create(Vector3.Zero);

    /// <summary>
    /// Sets all three inputs of the rig's platform choice together, so that none is left over from
    /// an earlier test.
    /// </summary>
    private void On(RuntimePlatform platform, string model = "", bool cardboard = false)
    {
        Application.Platform = platform;
        XRDevice.Model = model;
        GlobalVariables.UseCardboard = cardboard;
    }

    /// <summary>
    /// Names the object expected to carry the MenuInputRay, if there is one.
    /// </summary>
    public enum MenuRayOn
    {
        None,
        Head,
        Hand,
    }

    /// <summary>
    /// The Cardboard flag matters on phones alone: there it swaps pointing for the head ray and
    /// stereo. The Linux and OSX editor rows set it and still point, and the Oculus Go row sets it
    /// and still gets the hand ray.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "", true, false, true, false, MenuRayOn.Head, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, "", true, false, true, false, MenuRayOn.Head, true)]
    [InlineData(RuntimePlatform.Android, "", false, true, false, false, MenuRayOn.None, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, "", true, true, false, false, MenuRayOn.None, false)]
    [InlineData(RuntimePlatform.WindowsEditor, "", false, true, false, false, MenuRayOn.None, false)]
    [InlineData(RuntimePlatform.OSXEditor, "", true, true, false, false, MenuRayOn.None, false)]
    [InlineData(RuntimePlatform.Android, "Oculus Go", true, false, false, true, MenuRayOn.Hand, false)]
    public void The_first_frame_sets_the_rig_up_for_the_platform(RuntimePlatform platform, string model, bool cardboard,
        bool pointing, bool headRay, bool handRay, MenuRayOn menuRay, bool stereo)
    {
        On(platform, model, cardboard);
        var r = Rig;
        // The ball lies straight ahead at 6 units, so whichever ray is on must enter it in the
        // first frame, and no ray means no enter.
        var ball = Ball("ball", new Vector3(0, 0, 6));
        // The plane is opaque before any frame has run, so the scene is not seen while the rig
        // sets itself up.
        Assert.Equal(1f, r.FadingCanvas!.fadingPlaneGroup!.Alpha);

        host.RunFrame();

        Assert.Equal(pointing, r.pointingEnabled);
        Assert.Equal(headRay, r.headRaycast!.Enabled);
        Assert.Equal(headRay || handRay, ball.GetComponent<Aimable>()!.isEntered);
        Assert.Equal(headRay, r.headRaycastReticle!.ActiveSelf);
        Assert.Equal(headRay, r.headRaycast.rayBeam!.GameObject.ActiveSelf);
        Assert.Equal(handRay, r.rightHandRaycast!.Enabled);
        Assert.Equal(handRay, r.RightHand!.ActiveSelf);
        Assert.Equal(menuRay == MenuRayOn.Head, r.head!.GetComponent<MenuInputRay>() is not null);
        Assert.Equal(menuRay == MenuRayOn.Hand, r.RightHand.GetComponent<MenuInputRay>() is not null);
        Assert.Equal(0f, r.lastTimeOfMouseButtonUp);
        Assert.Equal(FadingCanvasState.FadingOut, r.FadingCanvas.State);
        // After one frame the fade has taken one or two steps of 1/16, so alpha lies between 0.875
        // and 0.9375.
        Assert.InRange(r.FadingCanvas.Alpha, 1f - 2 * FrameTime, 1f - FrameTime);

        // Stereo is not on straight away, since the device has to load first; three frames cover
        // that.
        host.RunFrames(3);
        Assert.Equal(stereo, XRSettings.Enabled);
        Assert.Equal(stereo ? "cardboard" : "", XRSettings.LoadedDeviceName);
        host.RunSeconds(1f);
        Assert.Equal(0f, r.FadingCanvas.fadingPlaneGroup.Alpha);
    }

    /// <summary>
    /// The kind of release a row performs. Editors listen to the space key and phones to the mouse
    /// button, so the rows also try the wrong one.
    /// </summary>
    public enum Release
    {
        Space,
        Mouse,
    }

    /// <summary>
    /// The limit of 0.25 s is exclusive: a gap of 3 frames (0.1875 s) recenters, 4 does not. Each
    /// release is measured from the one before, so the gaps 2, 4, 2 give two recenters and 2, 2
    /// also gives two, not one per pair.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsEditor, "", false, Release.Space, new[] { 2, 2 }, 2)]
    [InlineData(RuntimePlatform.OSXEditor, "", false, Release.Space, new[] { 3 }, 1)]
    [InlineData(RuntimePlatform.OSXEditor, "", false, Release.Space, new[] { 4, 5 }, 0)]
    [InlineData(RuntimePlatform.WindowsEditor, "", false, Release.Mouse, new[] { 2, 2 }, 0)]
    [InlineData(RuntimePlatform.Android, "", true, Release.Mouse, new[] { 2, 2 }, 2)]
    [InlineData(RuntimePlatform.IPhonePlayer, "", true, Release.Mouse, new[] { 2, 4, 2 }, 2)]
    [InlineData(RuntimePlatform.Android, "", true, Release.Space, new[] { 2, 2 }, 0)]
    [InlineData(RuntimePlatform.Android, "", false, Release.Mouse, new[] { 2, 2 }, 0)]
    [InlineData(RuntimePlatform.LinuxPlayer, "", false, Release.Space, new[] { 2, 2 }, 0)]
    [InlineData(RuntimePlatform.LinuxPlayer, "", false, Release.Mouse, new[] { 2, 2 }, 0)]
    [InlineData(RuntimePlatform.Android, "Oculus Go", false, Release.Mouse, new[] { 2, 2 }, 0)]
    public void Quick_releases_recenter_each_against_the_one_before(RuntimePlatform platform, string model, bool cardboard,
        Release release, int[] framesBetween, int recenters)
    {
        On(platform, model, cardboard);
        _ = Rig;
        // Frames are a sixteenth of a second: two apart is 0.125 s, four apart exactly 0.25 s.
        var releaseFrames = new HashSet<int> { 20 };
        var last = 20;
        foreach (var gap in framesBetween)
        {
            releaseFrames.Add(last += gap);
        }

        host.InputScript = frame =>
        {
            // The button is down just in the frame before a listed one, so the release edge falls
            // on the listed frame itself.
            var held = releaseFrames.Contains(frame + 1);
            if (release == Release.Space)
            {
                if (held)
                {
                    host.Press(Key.Space);
                }
                else
                {
                    host.Release(Key.Space);
                }
            }
            else
            {
                if (held)
                {
                    host.Press(MouseButton.Left);
                }
                else
                {
                    host.Release(MouseButton.Left);
                }
            }
        };

        host.RunFrames(last);

        Assert.Equal(recenters, HeadTracker.RecenterCount);
        // Cardboard is left out of this choice: a phone without it still notes the time of a
        // release, even though it does not recenter. The run ends on the last release frame, so a
        // noted time equals the current scene time.
        var counted = (platform, model, release) switch
        {
            (RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor, _, Release.Space) => true,
            (RuntimePlatform.Android or RuntimePlatform.IPhonePlayer, "", Release.Mouse) => true,
            _ => false,
        };
        Assert.Equal(counted ? Time.SinceSceneLoad : 0f, Rig.lastTimeOfMouseButtonUp);
    }

    [Fact]
    public void A_first_release_soon_after_the_scene_opened_recenters()
    {
        On(RuntimePlatform.WindowsEditor);
        _ = Rig;
        // The last release time starts at 0, so a release within 0.25 s of the opening is measured
        // against that and recenters without a partner.
        host.Press(Key.Space);
        host.RunFrame();
        host.Release(Key.Space);
        host.RunFrame();

        Assert.Equal(1, HeadTracker.RecenterCount);
    }

    [Fact]
    public void Enabling_cardboard_while_stereo_is_on_does_nothing_and_never_calls_back()
    {
        On(RuntimePlatform.LinuxPlayer);
        var r = Rig;
        host.RunFrame();
        // Stereo is switched on by hand. EnableCardboard then logs its first line and stops, so no
        // device is loaded and the routine's own line is missing.
        XRSettings.Enabled = true;
        var calls = 0;

        r.EnableCardboard(() => calls++);
        host.RunFrames(5);

        Assert.Equal(0, calls);
        Assert.Equal("", XRSettings.LoadedDeviceName);
        Assert.True(LogLines.Contains("MyPlayerController::EnableCardboard"));
        Assert.False(LogLines.Contains("GoogleCheck.EnableCardboard"));
    }

    /// <summary>
    /// The callback comes after the load but no later than frame 2. With 3 load frames it therefore
    /// runs while the old device is still loaded: none when enabling, "cardboard" when disabling.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 1, false, "cardboard")]
    [InlineData(true, 2, 2, true, "cardboard")]
    [InlineData(true, 3, 2, true, "")]
    [InlineData(false, 1, 1, false, "none")]
    [InlineData(false, 2, 2, true, "none")]
    [InlineData(false, 3, 2, true, "cardboard")]
    public void A_device_that_is_slow_to_load_gets_one_extra_frame_with_a_warning(bool enable, int loadFrames,
        int callbackFrame, bool warned, string loadedAtCallback)
    {
        On(RuntimePlatform.LinuxPlayer);
        var r = Rig;
        host.RunFrame();
        // Disabling needs something to disable, so the device is loaded and stereo turned on
        // first. The side-by-side flag is set as well, so that the last check shows it being
        // cleared.
        if (!enable)
        {
            XRSettings.LoadDeviceByName("cardboard");
            host.RunFrame();
            XRSettings.Enabled = true;
            r.disableSideBySideRendering = true;
        }

        // Set after the preparation above, so the delay applies to the load under test alone.
        XRSettings.LoadFrames = loadFrames;
        var called = new List<(int Frame, string Device, bool Stereo)>();
        var startFrame = Time.FrameCount;
        // Capturing starts here to keep the log lines of the set-up out of the exact comparisons
        // below.
        using var lines = Log.Capture();
        Action done = () => called.Add((Time.FrameCount - startFrame, XRSettings.LoadedDeviceName, XRSettings.Enabled));
        if (enable)
        {
            r.EnableCardboard(done);
        }
        else
        {
            r.DisableCardboard(done);
        }

        // Running well past the callback frame shows that it is called once and not again.
        host.RunFrames(6);

        Assert.Equal([(callbackFrame, loadedAtCallback, enable)], called);
        Assert.Equal(warned ? ["Waiting extra frame…"] : [], lines.Texts(LogLevel.Warning));
        Assert.Equal(enable
                ? ["MyPlayerController::EnableCardboard", "GoogleCheck.EnableCardboard"]
                : ["MyPlayerController::DisableCardboard", "MyPlayerController::DisableCardboardRoutine"],
            lines.Texts(LogLevel.Info));
        Assert.False(r.disableSideBySideRendering);
    }

    [Fact]
    public void Phone_head_tracking_turns_the_head_with_the_tracked_eye_in_a_mono_view()
    {
        On(RuntimePlatform.Android);
        var r = Rig;
        host.RunFrame();
        // Stereo is turned on so that the next check can show phone tracking switching it off
        // inside the call, without a frame.
        XRSettings.Enabled = true;

        r.EnablePhoneHeadTracking();
        Assert.False(XRSettings.Enabled);
        Input.CursorLocked = true;
        host.MoveMouse(new Vector2(100, 0));
        host.RunFrame();

        Assert.True(r.disableSideBySideRendering);
        Assert.Equal("cardboard", XRSettings.LoadedDeviceName);
        // The eye must really have turned, or the equality on the next line would also hold for a
        // head that never moved.
        Assert.NotEqual(Quaternion.Identity, HeadTracker.CenterEyeRotation);
        Assert.Equal(HeadTracker.CenterEyeRotation, r.head!.Transform.LocalRotation);
        Assert.True(LogLines.Contains("MyPlayerController.EnablePhoneHeadTracking"));

        // Stereo coming back on leaves the phone tracking in charge of the head.
        r.EnableCardboard(null);
        host.RunFrames(2);
        Assert.True(XRSettings.Enabled);
        Assert.True(r.disableSideBySideRendering);

        // Disabling Cardboard ends phone tracking too: the flag clears and the head returns to its
        // unturned rotation.
        r.DisableCardboard(null);
        host.RunFrames(2);
        Assert.False(r.disableSideBySideRendering);
        Assert.Equal(Quaternion.Identity, r.head.Transform.LocalRotation);
    }

    private readonly List<string> calls = [];

    /// <summary>
    /// Makes an aimable sphere that logs its enter, exit, down and click events as "name event", so
    /// one list shows which ball reacted and in what order.
    /// </summary>
    private GameObject Ball(string name, Vector3 position)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>();
        var a = o.AddComponent<Aimable>();
        a.OnEnterEvent += () => calls.Add($"{name} enter");
        a.OnExitEvent += () => calls.Add($"{name} exit");
        a.OnDownEvent += () => calls.Add($"{name} down");
        a.OnClickEvent += () => calls.Add($"{name} click");
        return o;
    }

    /// <summary>
    /// Projects through the main camera as it stands now, so the point is good for a click until
    /// the camera moves. The depth in Z is dropped.
    /// </summary>
    private Vector2 ScreenPointOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_mouse_press_clicks_only_the_aimable_it_lands_on_and_hands_the_ray_to_the_canvas_module()
    {
        On(RuntimePlatform.LinuxPlayer);
        _ = Rig;
        var ahead = Ball("ahead", new Vector3(0, 0, 6));
        Ball("aside", new Vector3(2, 0, 6));
        var hidden = Ball("hidden", new Vector3(-2, 0, 8));
        var wall = new GameObject("wall");
        // The wall spans x from -3 to -1 at z = 6. The line from the origin to the hidden ball
        // crosses that depth at x = -1.5, so the wall takes the hit.
        wall.Transform.Position = new Vector3(-2, 0, 6);
        wall.Transform.LocalScale = new Vector3(2, 2, 0.2f);
        wall.AddComponent<BoxCollider>();
        var module = CurvedCanvasInputModule.Instance!;
        host.RunFrame();

        host.MoveMouse(ScreenPointOf(ahead.Transform.Position));
        host.Press(MouseButton.Left);
        host.RunFrame();
        // The click is raised on the press, before any release, and holding on adds no second one.
        // The canvas module, in contrast, sees the button as down for as long as it is held.
        Assert.Equal(["ahead click"], calls);
        var expected = Camera.Main!.ScreenPointToRay(Input.MousePosition);
        Assert.Equal(expected.Origin, module.CustomControllerRay.Origin);
        Assert.Equal(expected.Direction, module.CustomControllerRay.Direction);
        Assert.True(module.CustomControllerButtonState);
        host.RunFrame();
        Assert.Equal(["ahead click"], calls);
        Assert.True(module.CustomControllerButtonState);
        host.Release(MouseButton.Left);
        host.RunFrame();
        Assert.False(module.CustomControllerButtonState);

        calls.Clear();
        host.Click(ScreenPointOf(hidden.Transform.Position));
        host.Click(new Vector2(5, 5));
        Assert.Empty(calls);
        // A click that hits no ball still passes its ray on, because a canvas may be what lies
        // under the mouse.
        Assert.Equal(Camera.Main.ScreenPointToRay(new Vector2(5, 5)).Direction, module.CustomControllerRay.Direction);
    }

    [Fact]
    public void A_press_on_a_screen_control_clicks_the_control_and_not_the_ball_behind_it()
    {
        On(RuntimePlatform.LinuxPlayer);
        _ = Rig;
        var ball = Ball("ball", new Vector3(0, 0, 6));
        var at = ScreenPointOf(ball.Transform.Position);
        var pressed = 0;
        var canvas = Widgets.ScreenCanvas("HUD");
        var pause = Widgets.Button(canvas.Transform, "Pause", () => pressed++);
        var onCanvas = Canvas.ScreenToCanvas(at);
        // Offsets of half the size centre the 120 by 40 button on the ball's screen point, so both
        // are under the same click.
        pause.At(onCanvas.X - 60, onCanvas.Y - 20, 120, 40);
        // The rig's plane fades away first; until then it covers the control.
        host.RunSeconds(1.2f);

        host.Click(at);
        Assert.Equal(1, pressed);
        Assert.Empty(calls);

        // With the control hidden, the same click reaches the ball, which shows that the control
        // and not the aim kept it out before.
        canvas.GameObject.SetActive(false);
        host.Click(at);
        Assert.Equal(["ball click"], calls);
    }

    /// <summary>
    /// On Android the mouse clicks nothing, with or without Cardboard, although a phone's release
    /// can still recenter.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "", false, true)]
    [InlineData(RuntimePlatform.WindowsEditor, "", false, true)]
    [InlineData(RuntimePlatform.Android, "", false, false)]
    [InlineData(RuntimePlatform.Android, "", true, false)]
    [InlineData(RuntimePlatform.Android, "Oculus Go", false, false)]
    public void The_mouse_points_only_where_the_rig_points_with_the_mouse(RuntimePlatform platform, string model, bool cardboard, bool clicks)
    {
        On(platform, model, cardboard);
        _ = Rig;
        // The ball's centre is about 0.67 off the forward axis, more than its radius of 0.5, so a
        // ray straight ahead misses it and any click must come from the mouse.
        var ball = Ball("ball", new Vector3(0.6f, 0.3f, 6));
        host.RunFrame();
        // The Cardboard gaze ray looks straight ahead, past the ball.
        calls.Clear();

        host.Click(ScreenPointOf(ball.Transform.Position));

        Assert.Equal(clicks ? ["ball click"] : [], calls);
    }

    [Fact]
    public void Pointing_can_be_switched_off_and_on_again()
    {
        On(RuntimePlatform.LinuxPlayer);
        var r = Rig;
        var ball = Ball("ball", new Vector3(0, 0, 6));
        host.RunFrame();

        r.DisablePointingDevice();
        host.Click(ScreenPointOf(ball.Transform.Position));
        Assert.Empty(calls);
        // With pointing off, the click is also kept from the canvas module, which has not received
        // a ray at all.
        Assert.False(CurvedCanvasInputModule.Instance!.HasRay);

        r.EnablePointingDevice();
        host.Click(ScreenPointOf(ball.Transform.Position));
        Assert.Equal(["ball click"], calls);
    }

    [Fact]
    public void The_head_ray_can_be_switched_on_and_off_from_outside()
    {
        On(RuntimePlatform.LinuxPlayer);
        var r = Rig;
        Ball("ball", new Vector3(0, 0, 6));
        host.RunFrame();

        r.EnableRaycast();
        host.RunFrame();
        Assert.Equal(["ball enter"], calls);
        Assert.True(r.headRaycastReticle!.ActiveSelf);
        // The beam ends at the ball's surface: 6 minus the radius 0.5 gives 5.5.
        Assert.Equal(5.5f, r.headRaycast!.rayBeam!.LocalScale.Z, 4);

        r.DisableRaycast();
        // Switching off takes effect inside the call; no frame runs between it and these checks.
        Assert.False(r.headRaycastReticle.ActiveSelf);
        Assert.False(r.headRaycast.Enabled);
    }
}
