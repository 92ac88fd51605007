/*
 * Checks the camera's two conversions, world point to screen pixel and screen pixel to ray,
 * against each other, against worked pixel positions and against a physics ray cast. MakeCamera
 * places a camera in the loop of the host made for each test. Each test sets Camera.ScreenSize
 * before converting, since pixel results depend on it.
 */
using System.Numerics;

namespace Tarvolen.Engine.Tests.Rendering;

public class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static Camera MakeCamera(Vector3 at, Quaternion rotation)
    {
        // The tag is what lets Camera.Main find this camera.
        var o = new GameObject("camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = at;
        o.Transform.Rotation = rotation;
        var camera = o.AddComponent<Camera>();
        // The angle is vertical: 30 degrees up from the centre reaches the top edge, whatever the
        // width of the screen.
        camera.FieldOfView = 60f;
        return camera;
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(3, -2, 12)]
    [InlineData(-4, 3, 8)]
    public void A_world_point_and_the_ray_through_its_screen_point_agree(float x, float y, float z)
    {
        Camera.ScreenSize = new Vector2(1280, 720);
        var camera = MakeCamera(new Vector3(1, 2, -3), Rotations.Euler(10, -20, 0));
        var point = new Vector3(x, y, z);

        var screen = camera.WorldToScreenPoint(point);
        var ray = camera.ScreenPointToRay(screen);

        var toPoint = Vector3.Normalize(point - camera.Transform.Position);
        // For unit vectors this bound allows about a quarter of a degree between the two
        // directions.
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f, $"ray {ray.Direction} misses {toPoint}");
        // A point behind the camera lies on the same line through the screen, so the sign of the
        // depth is checked as well.
        Assert.True(screen.Z > 0);
    }

    [Theory]
    // Half the field of view (30 degrees) up lands on the top row, the same angle's tangent times 16:9 to the side on the
    // right edge; half that tangent down and left, a quarter of the height below and 180 pixels left of the centre.
    [InlineData(0, 0.5773503f, 640, 0)]
    [InlineData(1.0264004f, 0, 1280, 360)]
    [InlineData(-0.2886751f, -0.2886751f, 460, 540)]
    public void A_world_point_lands_on_the_pixel_the_field_of_view_puts_it_on(float x, float y, float pixelX, float pixelY)
    {
        Camera.ScreenSize = new Vector2(1280, 720);
        var camera = MakeCamera(new Vector3(2, 1, -5), Rotations.Euler(0, 90, 0));

        // The camera turned to look along +X: the point's offsets are across and up from that line, one unit ahead.
        var screen = camera.WorldToScreenPoint(camera.Transform.Position + camera.Transform.Forward + camera.Transform.Right * x + camera.Transform.Up * y);

        Assert.Equal(pixelX, screen.X, 2);
        Assert.Equal(pixelY, screen.Y, 2);
        // Z is the depth along Forward, not the straight distance: the point on the right edge is
        // about 1.43 units away and still gives 1.
        Assert.Equal(1f, screen.Z, 4);
    }

    [Fact]
    public void The_screen_centre_looks_forward_and_right_of_centre_looks_right()
    {
        Camera.ScreenSize = new Vector2(1280, 720);
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity);

        // With no rotation the camera looks along +Z, and (640, 360) is the middle of the 1280 by
        // 720 screen.
        Assert.Equal(Vector3.UnitZ, camera.ScreenPointToRay(new Vector2(640, 360)).Direction);
        Assert.True(camera.ScreenPointToRay(new Vector2(1200, 360)).Direction.X > 0);
        // Pixel rows count from the top, so a small Y looks up.
        Assert.True(camera.ScreenPointToRay(new Vector2(640, 10)).Direction.Y > 0);
        Assert.Same(camera, Camera.Main);
    }

    [Fact]
    public void A_click_on_a_balls_screen_position_hits_it_with_a_ray_cast()
    {
        Camera.ScreenSize = new Vector2(1280, 720);
        var camera = MakeCamera(new Vector3(0, 0, -10), Quaternion.Identity);
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(2.5f, -1.5f, 4f);
        // From 14.3 units away this radius spans about 1.2 degrees either side of the centre, so a
        // slightly wrong ray misses.
        ball.AddComponent<SphereCollider>().Radius = 0.3f;

        var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(ball.Transform.Position));

        // No frame runs after the ball is placed, so the cast must find the collider where it
        // stands now.
        Assert.True(Tarvolen.Engine.Physics.Raycast(ray, out var hit));
        Assert.Same(ball, hit.GameObject);
    }
}
