/*
 * Draws canvases in a real window and checks the pixels, the pointer hits and the number of
 * texture redraws. Each test describes a scene in a delegate, loads it into a GameLoop and lets a
 * WindowHost run a few frames. The first test then compares the captured picture with the canvas's
 * own coordinate mapping and raycasts; the second follows the host's draw counter. The host is
 * disposed before the loop is shut down, and without a display the tests are skipped.
 */
using Tarvolen.Tests.Shared;
using System.Numerics;
using Tarvolen.Engine.Raylib;
using static Tarvolen.Engine.Tests.Window.ScreenPixels;
using Rl = Raylib_cs.Raylib;

namespace Tarvolen.Engine.Tests.Window;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// the window and Camera.Main are shared by the whole process.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class CanvasWindowTests
{
    private static readonly Color Orange = Color.FromHex("#FF9A1F");
    private static readonly Color Green = Color.FromHex("#2FAF5A");
    private static readonly Color Red = Color.FromHex("#E0303A");

    [SkippableFact]
    public void Canvases_are_drawn_where_the_pointer_hits_them_on_the_screen_and_on_a_curved_world_surface()
    {
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display for the window test: {problem}");

        // Both are assigned inside the scene's build delegate, so they are null until the scene
        // has been loaded.
        Canvas world = null!;
        GameObject target = null!;
        var loop = new GameLoop([new SceneDefinition("Canvases", "Assets/Scenes/Canvases.scene", () =>
        {
            new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().ClearColor = Color.Black;
            var screen = new GameObject("Screen Canvas").AddComponent<Canvas>();
            var box = RectTransform.Create("Box", screen.Transform).Place(Vector2.Zero, new Vector2(200, 80), new Vector2(100, 100));
            box.GameObject.AddComponent<Image>().Color = Orange;

            world = new GameObject("World Canvas").AddComponent<Canvas>();
            world.RenderMode = RenderMode.WorldSpace;
            // At 300 units a metre the surface measures 2 m by about 1.33 m.
            world.Size = new Vector2(600, 400);
            world.UnitsPerMeter = 300;
            world.CurveAngle = 50;
            // Off centre and turned, so the mapping only comes out right if it goes through the
            // canvas's transform as well as its curve.
            world.Transform.Position = new Vector3(0.6f, 0, 3);
            world.Transform.Rotation = Rotations.Euler(0, 12, 0);
            var back = RectTransform.Create("Back", world.Transform).Stretch();
            back.GameObject.AddComponent<Image>().Color = Green;
            var button = RectTransform.Create("Button", back.Transform).Place(Vector2.Zero, new Vector2(120, 90), new Vector2(440, 60));
            button.GameObject.AddComponent<Image>().Color = Red;
            target = button.GameObject;
        })]);
        loop.LoadFirstScene();
        var capture = Path.Combine(Path.GetTempPath(), $"tarvolen-canvases-{Environment.ProcessId}.png");
        try
        {
            using (var host = new WindowHost(loop, new WindowHostOptions { Width = 800, Height = 450, MaxFrames = 3, FixedFrameTime = 1f / 60f, TargetFrameRate = 120 }))
            {
                host.Run();
                // Both strings have four letters, so only a font with letters of different widths
                // tells them apart. This has to be asked while the window is open.
                Assert.True(TextLayout.Measure("iiii", 20, false, 0) < TextLayout.Measure("WWWW", 20, false, 0), "the real font measures text");
                host.CaptureScreen(capture);
            }

            // With the host disposed, measuring is back on the fallback, so the window's font does
            // not carry over into later headless tests.
            Assert.Equal(TextLayout.Fallback("iiii", 20, false, 0), TextLayout.Measure("iiii", 20, false, 0));
            var camera = Camera.Main!;
            var image = Rl.LoadImage(capture);
            try
            {
                // The screen canvas is 720 units high in a 450-pixel window.
                Assert.Equal(Orange, Pixel(image, new Vector2(200, 140) * 450f / 720f), ColorClose);
                // The box spans y from 100 to 180, so 200 is just below it; the scale of 0.625
                // makes this pixel (125, 125).
                Assert.Equal(Color.Black, Pixel(image, new Vector2(200, 200) * 450f / 720f), ColorClose);

                world.UpdateLayout();
                // The button covers x 440 to 560 and y 60 to 150. The red points are its centre
                // and two spots near opposite corners; the green ones lie 20 units to its left, 25
                // below it and far away on the back.
                foreach (var (point, color, hit) in new[]
                {
                    (new Vector2(500, 105), Red, true),
                    (new Vector2(450, 70), Red, true),
                    (new Vector2(548, 140), Red, true),
                    (new Vector2(420, 105), Green, false),
                    (new Vector2(500, 175), Green, false),
                    (new Vector2(60, 300), Green, false),
                })
                {
                    // Goes from the canvas point through the world to a pixel, and below from that
                    // pixel's ray back to a canvas point, so drawing and hit testing are held to
                    // the same place.
                    var screen = camera.WorldToScreenPoint(world.CanvasToWorld(point));
                    var pixel = new Vector2(screen.X, screen.Y);
                    Assert.Equal(color, Pixel(image, pixel), ColorClose);
                    Assert.True(world.RaycastSurface(camera.ScreenPointToRay(pixel), out var back, out _));
                    Assert.Equal(hit, world.Raycast(back) == target);
                }
            }
            finally
            {
                Rl.UnloadImage(image);
            }
        }
        finally
        {
            loop.Shutdown();
            // File.Delete accepts a missing file, so this also works when the test failed before
            // the capture.
            File.Delete(capture);
        }
    }

    [SkippableFact]
    public void A_world_canvas_is_drawn_into_its_texture_again_only_after_something_on_it_changed()
    {
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display for the window test: {problem}");

        Text label = null!;
        Canvas world = null!;
        var loop = new GameLoop([new SceneDefinition("Board", "Assets/Scenes/Board.scene", () =>
        {
            new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().ClearColor = Color.Black;
            world = new GameObject("World Canvas").AddComponent<Canvas>();
            world.RenderMode = RenderMode.WorldSpace;
            world.Transform.Position = new Vector3(0, 0, 3);
            var back = RectTransform.Create("Back", world.Transform).Stretch();
            back.GameObject.AddComponent<Image>().Color = Green;
            label = RectTransform.Create("Label", back.Transform).Stretch().GameObject.AddComponent<Text>();
            label.Value = "Round 1";
        })]);
        loop.LoadFirstScene();
        try
        {
            using var host = new WindowHost(loop, new WindowHostOptions { Width = 640, Height = 360, FixedFrameTime = 1f / 60f, TargetFrameRate = 240 });
            host.RunFrames(2);
            // Later counts are compared with this one, so it does not matter how many draws the
            // first frames took.
            var drawn = host.WorldCanvasDraws;
            Assert.True(drawn >= 1);

            host.RunFrames(10);
            Assert.Equal(drawn, host.WorldCanvasDraws);

            label.Value = "Round 2";
            host.RunFrames(3);
            // Three frames ran but the new text costs one draw, not one a frame.
            Assert.Equal(drawn + 1, host.WorldCanvasDraws);

            // Hidden and shown again, its texture was let go meanwhile, so it is drawn afresh.
            world.GameObject.SetActive(false);
            host.RunFrames(2);
            world.GameObject.SetActive(true);
            host.RunFrames(2);
            // One draw for the changed text and one for showing the canvas again; the hidden
            // frames add none.
            Assert.Equal(drawn + 2, host.WorldCanvasDraws);
        }
        finally
        {
            loop.Shutdown();
        }
    }

    private static readonly IEqualityComparer<Color> ColorClose = ScreenPixels.Within(0.03f);
}
