/*
 * Exercises the XR layer through a headless host, with the mouse standing in for headset and
 * controllers. Each test sets input or XR settings, runs one or more frames so that the engine
 * takes them in, and then reads the outcome from XRSettings, HeadTracker or HeadsetSdk. xUnit
 * creates the class anew for every test case, so each case gets its own host and disposes it
 * afterwards.
 */
using System.Collections;
using System.Numerics;

namespace Tarvolen.Engine.Tests.XR;

public class XRTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    public sealed class Loader : Behaviour
    {
        public List<string> Seen { get; } = [];

        /// <summary>
        /// Takes one sample right after the load call and one after each yield, so Seen shows in
        /// which frame the device name changes.
        /// </summary>
        public IEnumerator LoadAndWatch(string device)
        {
            XRSettings.LoadDeviceByName(device);
            Seen.Add(XRSettings.LoadedDeviceName);
            yield return null;
            Seen.Add(XRSettings.LoadedDeviceName);
            yield return null;
            Seen.Add(XRSettings.LoadedDeviceName);
        }
    }

    /// <summary>
    /// With LoadFrames 2, "cardboard" gives "" at once, "" in the next frame and "cardboard" in the
    /// frame after. "none" loads like a device name, while "daydream" leaves the name empty
    /// throughout.
    /// </summary>
    [Theory]
    [InlineData(1, "cardboard", "", "cardboard", "cardboard")]
    [InlineData(2, "cardboard", "", "", "cardboard")]
    [InlineData(1, "none", "", "none", "none")]
    [InlineData(1, "daydream", "", "", "")]
    public void A_device_load_takes_effect_in_a_later_frame(int loadFrames, string device, string atOnce, string nextFrame, string frameAfter)
    {
        XRSettings.LoadFrames = loadFrames;
        var loader = new GameObject("rig").AddComponent<Loader>();
        host.RunFrame();

        loader.StartCoroutine(loader.LoadAndWatch(device));
        host.RunFrames(3);

        Assert.Equal([atOnce, nextFrame, frameAfter], loader.Seen);
    }

    [Fact]
    public void Stereo_needs_both_the_cardboard_device_and_stereo_rendering()
    {
        XRSettings.Enabled = true;
        Assert.False(XRSettings.IsStereo);
        XRSettings.LoadDeviceByName("cardboard");
        host.RunFrame();
        Assert.True(XRSettings.IsStereo);
        // The device stays loaded here, so turning stereo rendering off is enough by itself to end
        // stereo.
        XRSettings.Enabled = false;
        Assert.False(XRSettings.IsStereo);
        Assert.Equal("", XRDevice.Model);
    }

    [Fact]
    public void The_mouse_turns_the_head_only_while_the_cursor_is_locked_and_recentring_resets_the_heading()
    {
        host.MoveMouse(new Vector2(100, 0));
        host.RunFrame();
        Assert.Equal(Quaternion.Identity, HeadTracker.CenterEyeRotation);

        host.Loop.Input.CursorLocked = true;
        host.Input.MouseDelta = new Vector2(600, 0);
        host.RunFrame();
        var forward = Vector3.Transform(Vector3.UnitZ, HeadTracker.CenterEyeRotation);
        // Atan2(X, Z) measures the heading from +Z towards +X. 600 units of motion must give 90
        // degrees, which is 0.15 degrees per unit.
        Assert.Equal(90f, MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI, 2);

        host.Input.MouseDelta = new Vector2(0, 200);
        host.RunFrame();
        forward = Vector3.Transform(Vector3.UnitZ, HeadTracker.CenterEyeRotation);
        // 0.4 is the sine of about 23.6 degrees, so 200 units upwards must pitch the view by more
        // than that.
        Assert.True(forward.Y > 0.4f, "moving the mouse up looks up");

        HeadTracker.Recenter();
        forward = Vector3.Transform(Vector3.UnitZ, HeadTracker.CenterEyeRotation);
        Assert.Equal(0f, forward.X, 4);
        // Recentring clears the heading but keeps the pitch, so the view still points up.
        Assert.True(forward.Y > 0.4f);
    }

    [Fact]
    public void The_desktop_triggers_are_the_left_and_right_mouse_buttons_and_the_gaze_is_the_cameras_forward_ray()
    {
        var camera = new GameObject("head") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 1.6f, 0);
        camera.Transform.Rotation = Rotations.Euler(0, 90, 0);
        camera.AddComponent<Camera>();

        host.Press(MouseButton.Left);
        host.RunFrame();
        Assert.True(HeadsetSdk.GetTriggerDown(0) && HeadsetSdk.GetTrigger(0));
        Assert.False(HeadsetSdk.GetTriggerDown(1) || HeadsetSdk.GetTrigger(1));
        host.Release(MouseButton.Left);
        host.Press(MouseButton.Right);
        host.RunFrame();
        Assert.True(HeadsetSdk.GetTriggerUp(0) && HeadsetSdk.GetTriggerDown(1));
        host.Release(MouseButton.Right);
        host.RunFrame();
        Assert.True(HeadsetSdk.GetTriggerUp(1));
        // Trigger 0 was released a frame earlier, and an up edge lasts a single frame.
        Assert.False(HeadsetSdk.GetTriggerUp(0));
        // A controller number past the two has no trigger.
        host.Press(MouseButton.Left);
        host.Press(MouseButton.Right);
        host.RunFrame();
        // Both buttons are held here, so a false result comes from the index and not from an idle
        // mouse.
        Assert.False(HeadsetSdk.GetTrigger(2) || HeadsetSdk.GetTriggerDown(-1));

        Assert.True(HeadsetSdk.TryGetEyeGazeRay(out var gaze));
        Assert.Equal(new Vector3(0, 1.6f, 0), gaze.Origin);
        // The camera's 90 degree yaw turns the forward axis from +Z to +X.
        Assert.Equal(1f, gaze.Direction.X, 4);
    }
}
