using Tarvolen.Tests.Shared;
using System.Numerics;
using Tarvolen.Engine.Raylib;
using static Tarvolen.Engine.Tests.Window.ScreenPixels;
using Rl = Raylib_cs.Raylib;

namespace Tarvolen.Engine.Tests.Window;

/// <summary>
/// The red/cyan stereo picture on a real screen image: one ball in front of a plain background, seen by two eyes
/// a known distance apart, so each channel's ball sits where that eye alone would see it.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class AnaglyphRenderingTests : IDisposable
{
    private const int Width = 960;
    private const int Height = 540;
    private const float FieldOfView = 60f;
    private const float Separation = 0.3f;
    private const float BallRadius = 0.4f;

    private static readonly Color Background = Color.FromHex("#203048");
    private static readonly Color BallColor = Color.FromHex("#F0A020");
    private static readonly Vector3 Ball = new(0, 0, 3);
    private static readonly IEqualityComparer<Color> Close = Within(0.03f);

    private readonly string path = Path.Combine(Path.GetTempPath(), $"tarvolen-anaglyph-{Environment.ProcessId}.png");
    private GameLoop? loop;

    public void Dispose()
    {
        loop?.Shutdown();
        File.Delete(path);
    }

    [SkippableFact]
    public void The_left_eye_is_in_red_the_right_in_green_and_blue_and_they_differ_by_the_eye_separation()
    {
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display for the window test: {problem}");

        var image = Capture();
        try
        {
            // Where each eye sees the ball: the red channel carries the left eye, green the right.
            var left = Extent(image, c => c.R > 0.6f);
            var right = Extent(image, c => c.G > 0.45f);
            Assert.True(left.Count > 2000 && right.Count > 2000, $"the ball is in both eyes ({left.Count}, {right.Count} pixels)");

            // A sphere straight ahead at distance z, seen from half the separation to the side, projects its
            // outline's centre f·(s/2)·z/(z²−r²) pixels off the middle, the other way for the other eye.
            var f = Height / 2f / MathF.Tan(FieldOfView / 2f * MathF.PI / 180f);
            var expected = f * Separation * Ball.Z / (Ball.Z * Ball.Z - BallRadius * BallRadius);
            Assert.Equal(expected, left.CentreX - right.CentreX, 1.5f);
            Assert.Equal(Width / 2f, (left.CentreX + right.CentreX) / 2, 1.5f);
            Assert.Equal(left.CentreY, right.CentreY, 1f);

            // Beside the overlap, each eye's ball alone: red from the left over the right eye's background, and back.
            var y = (int)left.CentreY;
            Assert.Equal(new Color(BallColor.R, Background.G, Background.B), Pixel(image, new Vector2(left.Right - 4, y)), Close);
            Assert.Equal(new Color(Background.R, BallColor.G, BallColor.B), Pixel(image, new Vector2(right.Left + 4, y)), Close);
            Assert.Equal(Background, Pixel(image, new Vector2(20, 20)), Close);
            // Full window, no lens: the corners are background, not black.
            Assert.Equal(Background, Pixel(image, new Vector2(Width - 3, Height - 3)), Close);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private Raylib_cs.Image Capture()
    {
        loop = new GameLoop([new SceneDefinition("Anaglyph", "Assets/Scenes/Anaglyph.scene", BuildScene)]);
        loop.LoadFirstScene();
        XRSettings.LoadDeviceByName(XRSettings.CardboardDevice);
        XRSettings.Enabled = true;
        XRSettings.EyeSeparation = Separation;
        XRSettings.StereoMode = StereoMode.Anaglyph;
        using (var host = new WindowHost(loop, new WindowHostOptions
        {
            Width = Width,
            Height = Height,
            FixedFrameTime = 1f / 60f,
            TargetFrameRate = 120,
            Antialiasing = false,
        }))
        {
            host.RunFrames(3);
            Assert.True(XRSettings.IsStereo);
            host.CaptureScreen(path);
        }

        return Rl.LoadImage(path);
    }

    private static void BuildScene()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearColor = Background;
        camera.FieldOfView = FieldOfView;
        var ball = new GameObject("Ball");
        ball.Transform.Position = Ball;
        ball.Transform.LocalScale = new Vector3(2 * BallRadius);
        ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(BallColor) { Unlit = true };
    }

    private readonly record struct Area(int Left, int Right, int Top, int Bottom, int Count)
    {
        public float CentreX => (Left + Right + 1) / 2f;

        public float CentreY => (Top + Bottom + 1) / 2f;
    }

    private static Area Extent(Raylib_cs.Image image, Func<Color, bool> test)
    {
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1, count = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (test(Pixel(image, new Vector2(x, y))))
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                    count++;
                }
            }
        }

        return new Area(left, right, top, bottom, count);
    }
}
