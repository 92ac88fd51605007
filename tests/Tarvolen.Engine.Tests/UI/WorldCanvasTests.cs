/*
 * Aims pointers at a button on a turned world-space canvas, flat or curved, and checks that they
 * land where its surface lies. Build makes the camera, canvas and button inside a UiScene, which
 * has to exist first. The tests turn a canvas point into a world point with CanvasToWorld and come
 * back to it by mouse, by a bare ray or by the controller's ray.
 */
using System.Numerics;

namespace Tarvolen.Engine.Tests.UI;

public sealed class WorldCanvasTests
{
    /// <summary>
    /// At 200 units per metre the 800×400 canvas is 4 m wide and 2 m high. The button covers x 620
    /// to 740 and y 250 to 330, so the tests aim at its centre, (680, 290).
    /// </summary>
    private static (Canvas Canvas, Button Button, Camera Camera) Build(UiScene ui, float curve)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var canvas = new GameObject("World Canvas").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.Size = new Vector2(800, 400);
        canvas.UnitsPerMeter = 200;
        canvas.CurveAngle = curve;
        canvas.Transform.Position = new Vector3(0.5f, 0.2f, 3f);
        canvas.Transform.Rotation = Rotations.Euler(0, 10, 0);
        // A button near the right edge, where a curve moves it most.
        var button = ui.Control<Button>("Button", 620, 250, 120, 80, canvas.Transform);
        return (canvas, button, camera);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(60f)]
    public void The_mouse_clicks_a_world_canvas_control_where_its_surface_is_seen(float curve)
    {
        using var ui = new UiScene();
        var (canvas, button, camera) = Build(ui, curve);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        var onButton = camera.WorldToScreenPoint(canvas.CanvasToWorld(new Vector2(680, 290)));
        // x = 600 lies 20 units left of the button's edge at 620, a near miss that must not click.
        var beside = camera.WorldToScreenPoint(canvas.CanvasToWorld(new Vector2(600, 290)));
        ui.Click(beside.X, beside.Y);
        Assert.Equal(0, clicks);
        ui.Click(onButton.X, onButton.Y);
        Assert.Equal(1, clicks);
        Assert.Equal(button.GameObject, ui.System.MouseHovered);
    }

    [Fact]
    public void A_ray_hits_the_curved_surface_at_the_canvas_point_it_was_aimed_at()
    {
        using var ui = new UiScene();
        var (canvas, _, _) = Build(ui, 90f);
        foreach (var p in new[] { new Vector2(5, 5), new Vector2(400, 200), new Vector2(790, 390) })
        {
            var world = canvas.CanvasToWorld(p);
            var origin = new Vector3(0.1f, 0.3f, -0.5f);
            // The direction is not scaled to unit length, yet the distance must equal
            // Vector3.Distance, so it counts world units and not multiples of the direction.
            Assert.True(canvas.RaycastSurface(new Ray(origin, world - origin), out var hit, out var distance));
            Assert.Equal(p.X, hit.X, 2);
            Assert.Equal(p.Y, hit.Y, 2);
            Assert.Equal(Vector3.Distance(origin, world), distance, 3);
        }

        // From behind the surface there is nothing to hit.
        var centre = canvas.CanvasToWorld(new Vector2(400, 200));
        // Two units beyond the centre along Forward, looking back: the ray does cross the surface,
        // but from its far side.
        var behind = centre + canvas.Transform.Forward * 2;
        Assert.False(canvas.RaycastSurface(new Ray(behind, centre - behind), out _, out _));
    }

    [Fact]
    public void The_controller_ray_and_its_button_state_click_and_then_own_world_canvases()
    {
        using var ui = new UiScene();
        var (canvas, button, camera) = Build(ui, 30f);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var target = canvas.CanvasToWorld(new Vector2(680, 290));
        var hand = new Vector3(0.3f, -0.4f, 0.2f);

        ui.Module.CustomControllerRay = new Ray(hand, target - hand);
        ui.Host.RunFrame();
        Assert.Equal(button.GameObject, ui.System.ControllerHovered);
        // Press and release each get a frame of their own. Setting both before one RunFrame would
        // leave no frame in which the button is seen as Pressed, and no change of state to make a
        // click.
        ui.Module.CustomControllerButtonState = true;
        ui.Host.RunFrame();
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        ui.Module.CustomControllerButtonState = false;
        ui.Host.RunFrame();
        Assert.Equal(1, clicks);

        // With the controller pointing, the mouse's camera ray no longer clicks the world canvas.
        var onButton = camera.WorldToScreenPoint(target);
        ui.Click(onButton.X, onButton.Y);
        Assert.Equal(1, clicks);
        Assert.Null(ui.System.MouseHovered);
    }
}
