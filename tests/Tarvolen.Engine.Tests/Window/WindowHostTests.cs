/*
 * Draws a small lit scene in a real window for five frames, captures the screen and checks that
 * objects appear where the scene's camera projects them, in the expected colours. The host must
 * still be open for the capture, while the loop has to outlive it so that Camera.Main can project
 * the points. BuildScene supplies the scene, and CountPixels and AssertMostly judge the picture. A
 * second test feeds DisplayCheck made-up environments and needs no display.
 */
using Tarvolen.Tests.Shared;
using System.Numerics;
using Tarvolen.Engine.Raylib;
using static Tarvolen.Engine.Tests.Window.ScreenPixels;
using Rl = Raylib_cs.Raylib;

namespace Tarvolen.Engine.Tests.Window;

/// <summary>
/// Sharing a collection keeps these tests from running in parallel with the other window tests in
/// it; raylib has one window per process.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class WindowHostTests
{
    private static readonly Color Background = Color.FromHex("#101830");
    private static readonly Vector3 RightBall = new(2.5f, 0, 10);
    private static readonly Vector3 LeftBall = new(-2.5f, 0, 10);
    private static readonly Vector3 HighBall = new(0, 2.2f, 10);
    private static readonly Vector3 Sign = new(0, -2.4f, 10);
    private static readonly Color SignColor = Color.FromHex("#FFAA00");

    [SkippableFact]
    public void Draws_lit_spheres_and_text_with_the_world_right_on_the_right_of_the_screen()
    {
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display for the window test: {problem}");

        var loop = new GameLoop([new SceneDefinition("Smoke", "Assets/Scenes/Smoke.scene", BuildScene)]);
        loop.LoadFirstScene();
        var capture = Path.Combine(Path.GetTempPath(), $"tarvolen-window-{Environment.ProcessId}.png");
        try
        {
            // Five frames at most, so Run returns by itself and the frame count can be checked
            // exactly.
            using (var host = new WindowHost(loop, new WindowHostOptions { Width = 800, Height = 450, MaxFrames = 5, FixedFrameTime = 1f / 60f, TargetFrameRate = 120 }))
            {
                // Work held back until the first picture (the embedded service) hears of it once, after that frame.
                var firstFrameSeenAt = new List<int>();
                // Records the frame count at each call, so the list [1] shows both that the event
                // came once and that it came after the first frame.
                host.FirstFrameDrawn += () => firstFrameSeenAt.Add(host.FramesRun);
                host.Run();
                Assert.Equal(5, host.FramesRun);
                Assert.Equal([1], firstFrameSeenAt);
                Assert.True(host.ShouldStop);
                Assert.Equal(new Vector2(800, 450), Camera.ScreenSize);
                // Taken before the host is disposed, as the picture comes from its window. Loading
                // the file later needs no window.
                host.CaptureScreen(capture);
            }

            var camera = Camera.Main!;
            var image = Rl.LoadImage(capture);
            try
            {
                Assert.Equal((800, 450), (image.Width, image.Height));

                var right = camera.WorldToScreenPoint(RightBall);
                var left = camera.WorldToScreenPoint(LeftBall);
                var high = camera.WorldToScreenPoint(HighBall);
                // 400 and 225 are the middle of the 800 × 450 screen, and y counts from the top,
                // so a smaller y is higher. This checks the projection itself before the pixels
                // below rely on it.
                Assert.True(right.X > 400 && left.X < 400 && high.Y < 225, "the camera's projection puts +X right and +Y up");
                // Shading changes a ball's brightness, so the channels are compared with each
                // other and not with the exact colour. Blue gets a smaller margin over green
                // because #3060E0 itself contains more green than red.
                AssertMostly(Pixel(image, right), c => c.R > c.G + 0.3f && c.R > c.B + 0.3f, "the red ball at +X");
                AssertMostly(Pixel(image, left), c => c.B > c.R + 0.3f && c.B > c.G + 0.1f, "the blue ball at −X");
                AssertMostly(Pixel(image, high), c => c.G > c.R + 0.3f && c.G > c.B + 0.2f, "the green ball above");
                // An unlit quad shows its front to the camera, in exactly its own colour.
                Assert.Equal(SignColor, Pixel(image, camera.WorldToScreenPoint(Sign)), ColorClose);

                // The lit side (the light comes from the upper left) is brighter than the side turned away.
                var litSide = Pixel(image, camera.WorldToScreenPoint(RightBall + new Vector3(-0.3f, 0.3f, -0.3f)));
                // The offsets only choose pixels within the ball's outline. This one goes right
                // and down, the way the light travels, and so lands on the shaded side.
                var darkSide = Pixel(image, camera.WorldToScreenPoint(RightBall + new Vector3(0.38f, -0.3f, 0)));
                Assert.True(litSide.R > darkSide.R + 0.15f, $"lit {litSide} against shaded {darkSide}");

                // Five pixels from the left and bottom edges, where no object of the scene is
                // projected.
                Assert.Equal(Background, Pixel(image, new Vector3(5, 445, 0)), ColorClose);
                // The title's anchor is at 0.5 × 800 = 400 and 0.12 × 450 = 54, near the middle of
                // this rectangle.
                var textPixels = CountPixels(image, 200, 20, 600, 90, c => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f);
                Assert.True(textPixels > 300, $"the white title shows ({textPixels} bright pixels)");
            }
            finally
            {
                Rl.UnloadImage(image);
            }
        }
        finally
        {
            loop.Shutdown();
            File.Delete(capture);
        }
    }

    /// <summary>
    /// Blank variables count as unset, and with neither variable set a problem is reported even if
    /// X could be reached. A Wayland display is enough by itself, so an unreachable X server is no
    /// problem there. A null expected text means no problem.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Reached", "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData("", "  ", "Reached", "xvfb-run")]
    [InlineData(":95", null, "Unreachable", "cannot reach the X display \":95\"")]
    [InlineData(":0", null, "NoLibrary", "libX11.so.6")]
    [InlineData(":0", null, "Reached", null)]
    [InlineData(null, "wayland-0", "Unreachable", null)]
    public void The_display_check_names_what_is_missing(string? display, string? wayland, string reach, string? expected)
    {
        // Both the environment and the X probe are passed in, so the result does not depend on the
        // machine. The reach is parsed by name, so renaming an XReach member fails at run time,
        // not in the compiler.
        var problem = DisplayCheck.Problem(name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null }, () => Enum.Parse<DisplayCheck.XReach>(reach));

        if (expected is null)
        {
            Assert.Null(problem);
        }
        else
        {
            Assert.NotNull(problem);
            Assert.Contains(expected, problem);
            // The window tests put this text into their skip message, which should stay on one
            // line.
            Assert.DoesNotContain('\n', problem);
        }
    }

    private static void BuildScene()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = Background;
        camera.FieldOfView = 50;

        var lightObject = new GameObject("Light");
        // The light travels right, down and away from the camera, so it falls on the upper left of
        // the balls' near side.
        lightObject.Transform.Rotation = Rotations.LookRotation(new Vector3(1, -1, 1), Vector3.UnitY);
        lightObject.AddComponent<Light>().Intensity = 1.1f;

        Ball(RightBall, Color.FromHex("#E04040"));
        Ball(LeftBall, Color.FromHex("#3060E0"));
        Ball(HighBall, Color.FromHex("#30C050"));

        var sign = new GameObject("Sign");
        sign.Transform.Position = Sign;
        sign.Transform.LocalScale = new Vector3(1.2f, 0.6f, 1);
        // Unlit, so the test can expect exactly SignColor, unlike the shaded balls.
        sign.AddComponent<MeshRenderer>().SharedMaterial = new Material(SignColor) { Unlit = true };
        sign.GetComponent<MeshRenderer>()!.Mesh = PrimitiveMesh.Quad;

        var title = new GameObject("Title").AddComponent<ScreenText>();
        title.Text = "Smoke test";
        title.FontSize = 64;
        title.Anchor = new Vector2(0.5f, 0.12f);
        title.Bold = true;
    }

    private static void Ball(Vector3 position, Color color)
    {
        var ball = new GameObject("Ball");
        ball.Transform.Position = position;
        // At 1.4 wide and 2.5 or more from the centre line or 2.2 above it, the balls do not
        // overlap on screen.
        ball.Transform.LocalScale = new Vector3(1.4f);
        ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(color);
    }


    /// <summary>
    /// The right and bottom limits are exclusive, so an empty rectangle gives 0.
    /// </summary>
    private static int CountPixels(Raylib_cs.Image image, int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (test(Pixel(image, new Vector3(x, y, 0))))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// Judges the single pixel it is given; the message adds the colour found.
    /// </summary>
    private static void AssertMostly(Color pixel, Func<Color, bool> test, string what) =>
        Assert.True(test(pixel), $"{what} is drawn where the camera projects it (found {pixel})");

    /// <summary>
    /// A tolerance of 0.02 allows about 5 steps of 255 per channel.
    /// </summary>
    private static readonly IEqualityComparer<Color> ColorClose = ScreenPixels.Within(0.02f);
}
