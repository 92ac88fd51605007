/*
 * Plays the physics demo scene headless and checks its balls, its click picking and its stereo
 * mode. The constructor opens the scene with a fixed seed and runs it in, and the properties look
 * up the controller and camera again at each use. Tests act through mouse and keys on the host,
 * then read the controller's texts, the balls' flags and the colours on their renderers. FrontBall
 * supplies a screen point that is sure to pick a certain ball, valid just until the balls move on.
 */
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen.Tests.Scenes;

public sealed class PhysicsDemoSceneTests : IDisposable
{
    private readonly HeadlessHost host;

    public PhysicsDemoSceneTests()
    {
        // The seed makes the run repeatable, so a failing bounce or pick can be played again.
        host = new HeadlessHost(Build.Scenes, firstScene: PhysicsDemoScene.Name, seed: 20240611);
        host.RunFrames(30);
    }

    public void Dispose() => host.Dispose();

    private PhysicsDemoController Controller => GameObject.Find("Physics Demo")!.GetComponent<PhysicsDemoController>()!;

    private static Camera MainCamera => Camera.Main!;

    /// <summary>
    /// Reads the colour on the renderer, apart from the IsGreen flag, so a test can check that the
    /// two agree.
    /// </summary>
    private static Color LookOf(PhysicsDemoBall ball) => ball.GetComponent<MeshRenderer>()!.SharedMaterial.Color;

    [Fact]
    public void The_room_holds_twenty_balls_that_keep_moving_and_never_leave_it()
    {
        var balls = Controller.balls;
        Assert.Equal(PhysicsDemoScene.BallCount, balls.Count);
        Assert.Equal(PhysicsDemoScene.BallCount, RenderWorld.Renderers.Count(r => r.GetComponent<PhysicsDemoBall>() is not null));
        Assert.Equal("Green: 0 of 20", Controller.counter!.Text);
        Assert.Equal(PhysicsDemoController.PlainHelp, Controller.help!.Text);
        Assert.DoesNotContain(balls, b => LookOf(b) == Look.Target);

        // ToArray takes the positions now. A lazy query would read them again at the end and
        // measure each ball against itself, a distance of 0.
        var start = balls.Select(b => b.Transform.Position).ToArray();
        var fastest = 0f;
        for (var second = 0; second < 30; second++)
        {
            host.RunSeconds(1);
            foreach (var ball in balls)
            {
                var p = ball.Transform.Position;
                var r = ball.GetComponent<SphereCollider>()!.WorldRadius;
                // Tests the whole sphere, centre plus or minus radius, on three axes. The 0.05 of
                // slack allows for the slight overlap of a ball caught in mid-bounce.
                Assert.True(
                    p.X - r > PhysicsDemoScene.RoomMin.X - 0.05f && p.X + r < PhysicsDemoScene.RoomMax.X + 0.05f
                    && p.Y - r > PhysicsDemoScene.RoomMin.Y - 0.05f && p.Y + r < PhysicsDemoScene.RoomMax.Y + 0.05f
                    && p.Z - r > PhysicsDemoScene.RoomMin.Z - 0.05f && p.Z + r < PhysicsDemoScene.RoomMax.Z + 0.05f,
                    $"{ball.GameObject.Name} at {p} after {second + 1} s is inside the room");
                fastest = MathF.Max(fastest, ball.GetComponent<Rigidbody>()!.Velocity.Length());
            }
        }

        Assert.All(balls.Select((b, i) => Vector3.Distance(b.Transform.Position, start[i])), d => Assert.True(d > 0.5f, $"moved {d}"));
        // The lower bound fails a room where the balls have all but stopped, the upper one a
        // simulation that gains speed from its bounces.
        Assert.InRange(fastest, 1f, 15f);
    }

    [Fact]
    public void A_click_on_a_ball_casts_the_camera_ray_and_turns_that_ball_green_and_a_click_on_the_room_turns_none()
    {
        host.Click(new Vector2(4, 4));
        Assert.Equal(0, Controller.GreenCount);

        // Looked up after the first click and used at once, because the balls keep moving and the
        // screen point soon goes stale.
        var (ball, screen) = FrontBall();
        host.Click(screen);

        Assert.True(ball.IsGreen);
        Assert.Equal(Look.Target, LookOf(ball));
        Assert.Equal(1, Controller.GreenCount);
        Assert.Equal("Green: 1 of 20", Controller.counter!.Text);
        Assert.All(Controller.balls.Where(b => b != ball), b => Assert.False(b.IsGreen));

        host.Tap(PhysicsDemoController.ResetKey);
        Assert.False(ball.IsGreen);
        Assert.NotEqual(Look.Target, LookOf(ball));
        Assert.Equal("Green: 0 of 20", Controller.counter!.Text);
    }

    [Fact]
    public void The_stereo_key_switches_cardboard_on_with_mouse_look_and_gaze_clicks_and_off_again()
    {
        host.Tap(PhysicsDemoController.StereoKey);
        // The device switch is read after two further frames, here and on the way back.
        host.RunFrames(2);
        Assert.Equal(XRSettings.CardboardDevice, XRSettings.LoadedDeviceName);
        Assert.True(XRSettings.IsStereo);
        Assert.True(host.Loop.Input.CursorLocked);
        Assert.Equal(PhysicsDemoController.StereoHelp, Controller.help!.Text);
        Assert.True(Controller.reticle!.ActiveSelf);

        // The mouse turns the head while the cursor is locked.
        var before = MainCamera.Transform.Forward;
        host.Input.MouseDelta = new Vector2(200, 0);
        host.RunFrame();
        var after = MainCamera.Transform.Forward;
        // Forward has length 1, so from straight ahead a gain of 0.3 in X is a turn of about 17
        // degrees.
        Assert.True(after.X > before.X + 0.3f, $"the view turned right ({before} → {after})");

        // A click picks the ball on the line of sight, wherever the pointer is.
        var ball = Controller.balls[3];
        var body = ball.GetComponent<Rigidbody>()!;
        // Kinematic and without velocity, the ball hangs where it is put; otherwise physics could
        // carry it off the line of sight before the click.
        body.IsKinematic = true;
        body.Velocity = Vector3.Zero;
        ball.Transform.Position = MainCamera.Transform.Position + MainCamera.Transform.Forward * 4;
        host.Click(host.Input.MousePosition);
        Assert.True(ball.IsGreen);

        // After Esc the first click only takes the mouse back.
        var other = Controller.balls[5];
        other.GetComponent<Rigidbody>()!.IsKinematic = true;
        // Stands 4 − 1.5 = 2.5 from the camera, in front of the first ball, so the gaze ray meets
        // this one first.
        other.Transform.Position = ball.Transform.Position + MainCamera.Transform.Forward * -1.5f;
        host.Tap(Key.Escape);
        Assert.False(host.Loop.Input.CursorLocked);
        host.Click(host.Input.MousePosition);
        Assert.True(host.Loop.Input.CursorLocked);
        Assert.False(other.IsGreen);
        host.Click(host.Input.MousePosition);
        Assert.True(other.IsGreen);

        host.Tap(PhysicsDemoController.StereoKey);
        host.RunFrames(2);
        Assert.Equal(XRSettings.NoDevice, XRSettings.LoadedDeviceName);
        Assert.False(XRSettings.IsStereo);
        Assert.False(host.Loop.Input.CursorLocked);
        // Leaving stereo also undoes the turn the mouse gave the head.
        Assert.Equal(Quaternion.Identity, MainCamera.Transform.LocalRotation);
        Assert.Equal(PhysicsDemoController.PlainHelp, Controller.help!.Text);
        Assert.False(Controller.reticle!.ActiveSelf);
    }

    /// <summary>A ball that the camera's ray through its own screen point hits first, well inside the screen.</summary>
    private (PhysicsDemoBall Ball, Vector2 Screen) FrontBall()
    {
        foreach (var ball in Controller.balls)
        {
            var p = MainCamera.WorldToScreenPoint(ball.Transform.Position);
            var screen = new Vector2(p.X, p.Y);
            // A point behind the camera can project onto the screen too, hence Z above 0. The
            // bounds keep 40 pixels from the edges of a 1280 by 720 screen, and the ray must hit
            // this very ball, which rules out one hidden behind another.
            if (p.Z > 0 && screen.X is > 40 and < 1240 && screen.Y is > 40 and < 680
                && Tarvolen.Engine.Physics.Raycast(MainCamera.ScreenPointToRay(screen), out var hit)
                && hit.GameObject == ball.GameObject)
            {
                return (ball, screen);
            }
        }

        // Throws rather than returning nothing, so the test stops here with the reason.
        throw new InvalidOperationException("No ball is in plain view.");
    }
}
