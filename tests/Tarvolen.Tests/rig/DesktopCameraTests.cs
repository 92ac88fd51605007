/*
 * Covers three ways of turning a camera: the orbiting camera with keys, zoom and touch, the mouse
 * look, and the mouse control. Frames last 0.02 seconds, so an expected angle, zoom or speed can
 * be worked out from the number of frames run. The orbit tests start from the same place, 9 units
 * from the aim point. Some tests write the camera's public fields between frames to begin close to
 * a limit, and the next frame carries on from the written value.
 */
using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Rig;

public class DesktopCameraTests : ServiceTest
{
    // One physics step per frame, so key steps can be counted in frames.
    private readonly HeadlessHost host = new(frameTime: 0.02f);

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The aim point and position are set before the first frame, so the camera starts up with a
    /// distance of 9 and the aim at the origin.
    /// </summary>
    private CameraMain OrbitCamera()
    {
        var camera = new GameObject("Orbit Camera").AddComponent<CameraMain>();
        camera.vecCameraAim = Vector3.Zero;
        camera.Transform.Position = new Vector3(0, 0, -9);
        host.RunFrame();
        return camera;
    }

    [Theory]
    [InlineData(Key.W, 20f)]
    [InlineData(Key.S, -10f)]
    public void Vertical_orbit_stops_exactly_at_its_limits(Key key, float limit)
    {
        var camera = OrbitCamera();

        host.Press(key);
        host.RunFrames(40);

        Assert.Equal(limit, camera.angleVert, 4);
        // Works the angle out from the position, so the test does not rely on the camera's own
        // counter. At 20 degrees and a distance of 9 the height is 9 * sin 20, about 3.08.
        var elevation = MathF.Asin(camera.Transform.Position.Y / camera.Transform.Position.Length()) * 180 / MathF.PI;
        Assert.Equal(limit, elevation, 2);
        Assert.Equal(9f, camera.Transform.Position.Length(), 3);
        // The camera keeps looking at the aim point.
        Assert.Equal(0f, Vector3.Distance(Vector3.Normalize(-camera.Transform.Position), camera.Transform.Forward), 3);
    }

    [Fact]
    public void Horizontal_orbit_turns_about_the_vertical_axis_and_a_release_stops_it()
    {
        var camera = OrbitCamera();

        host.Press(Key.A);
        host.RunFrames(90);
        host.Release(Key.A);
        host.RunFrames(10);

        // Ninety frames make a quarter turn, one degree a frame. Ten more degrees would show here
        // if the release had not stopped the turn.
        Assert.Equal(0f, Vector3.Distance(new Vector3(-9, 0, 0), camera.Transform.Position), 2);
        Assert.False(camera.orbitHorPlus);
    }

    [Fact]
    public void A_zoom_step_past_either_end_is_dropped_whole()
    {
        var camera = OrbitCamera();

        host.Press(Key.Z);
        host.RunFrames(3);
        Assert.Equal(0f, camera.zoomSum);
        host.Release(Key.Z);
        // A step is 0.01, so the next one would give 0.805. That is past the upper end, and the
        // value stays at 0.795 instead of being cut to the limit.
        camera.zoomSum = 0.795f;
        host.Press(Key.Q);
        host.RunFrames(5);

        Assert.Equal(0.795f, camera.zoomSum, 5);
        camera.zoomSum = 0.5f;
        host.RunFrame();
        Assert.Equal(0.51f, camera.zoomSum, 5);
        // The distance follows from the zoom sum: 9 * (1 - 0.51) = 4.41. Q is still held, so a
        // single frame takes the 0.5 written above to 0.51.
        Assert.Equal(9f * 0.49f, camera.Transform.Position.Length(), 3);
    }

    [Fact]
    public void The_keys_rest_while_a_text_field_has_the_keyboard()
    {
        var camera = OrbitCamera();
        var events = EventSystem.Create();
        var canvas = Widgets.ScreenCanvas("Form");
        var field = Widgets.InputField(canvas.Transform, "name");
        host.RunFrame();
        events.SetSelectedGameObject(field.GameObject);
        var start = camera.Transform.Position;

        host.Type("wasdqz");
        host.Press(Key.W);
        host.RunFrames(5);
        Assert.Equal(start, camera.Transform.Position);

        // W is still held from before, so giving up the focus is enough to make it turn the
        // camera.
        events.SetSelectedGameObject(null);
        host.RunFrames(5);
        Assert.True(camera.angleVert > 0);
    }

    [Fact]
    public void After_a_pinch_one_finger_is_ignored_for_a_tenth_of_a_second_while_the_speeds_coast()
    {
        var camera = OrbitCamera();
        IReadOnlyList<TouchPoint> fingers = [new(new Vector2(100, 100), new Vector2(-10, 0)), new(new Vector2(200, 100), new Vector2(10, 0))];
        // The lambda reads the variable anew on each call, so assigning new fingers below changes
        // what the camera sees.
        camera.touches = () => fingers;
        camera.rotationHorSpeed = 2f;
        host.RunFrame();
        Assert.True(camera.zoomSpeed > 0);
        // The speed does not decay during the pinch frame itself, so the coasting below starts
        // from exactly 2.
        Assert.Equal(2f, camera.rotationHorSpeed);

        fingers = [new(new Vector2(100, 100), new Vector2(30, 0))];
        var speeds = new List<float>();
        // A tenth of a second is five frames, and these four stay within it. The finger's 30 units
        // are ignored while the speed falls by 5 percent a frame: 1.9 after the first, about 1.63
        // after the fourth.
        for (var i = 0; i < 4; i++)
        {
            host.RunFrame();
            speeds.Add(camera.rotationHorSpeed);
        }

        Assert.Equal(2f * 0.95f, speeds[0], 4);
        Assert.Equal(2f * 0.95f * 0.95f * 0.95f * 0.95f, speeds[3], 4);
        host.RunFrames(4);
        // Past the block, the finger turns the camera again.
        Assert.True(camera.rotationHorSpeed > 5f, $"speed {camera.rotationHorSpeed}");
    }

    [Fact]
    public void Coasting_stops_turning_once_the_speed_is_small_but_the_speed_keeps_decaying()
    {
        var camera = OrbitCamera();
        camera.rotationHorSpeed = 0.054f;
        host.RunFrame();
        var turned = camera.Transform.Position;
        Assert.NotEqual(new Vector3(0, 0, -9), turned);

        host.RunFrame();
        host.RunFrame();

        // The speed runs 0.0513, 0.0487, 0.0463 over the three frames, and the camera moves in the
        // first of them only.
        Assert.Equal(turned, camera.Transform.Position);
        Assert.Equal(0.054f * 0.95f * 0.95f * 0.95f, camera.rotationHorSpeed, 5);
    }

    [Fact]
    public void Mouse_look_is_free_around_and_limited_to_a_right_angle_up_and_down()
    {
        var look = new GameObject("Look").AddComponent<VRMouseLook>();
        host.RunFrame();
        look.SetMouselookActive(true);

        host.InputScript = _ => host.Input.MouseDelta = new Vector2(200, 200);
        host.RunFrames(60);
        // Sixty still frames let any movement that trails behind the input run out before the
        // angles are read.
        host.InputScript = _ => host.Input.MouseDelta = Vector2.Zero;
        host.RunFrames(60);

        // More than two full turns: the angle around is neither limited nor wrapped at 360.
        Assert.True(look._mouseAbsolute.X > 720, $"around: {look._mouseAbsolute.X}");
        Assert.Equal(90f, look._mouseAbsolute.Y, 3);
        var forward = look.Transform.Forward;
        Assert.Equal(1f, MathF.Abs(forward.Y), 2);
        Assert.True(Input.CursorLocked);
        Assert.False(Input.CursorVisible);

        look.SetMouselookActive(false);
        host.RunFrame();
        // Switching the look off does not give the cursor back.
        Assert.True(Input.CursorLocked);
    }

    [Fact]
    public void The_mouse_control_turns_its_camera_from_its_own_rotation()
    {
        var control = new GameObject("Control").AddComponent<CameraMouseControl>();
        // The control turns its own transform, so each frame starts from the last frame's result.
        // That is why three frames add up to 15 degrees and do not stay at 5.
        control.camera = control.Transform;
        host.InputScript = _ => host.Input.MouseDelta = new Vector2(10, 0);

        host.RunFrames(3);

        // Accumulates: 5 degrees a unit, one unit a frame.
        var yaw = MathF.Atan2(control.Transform.Forward.X, control.Transform.Forward.Z) * 180 / MathF.PI;
        Assert.Equal(15f, yaw, 2);
    }
}
