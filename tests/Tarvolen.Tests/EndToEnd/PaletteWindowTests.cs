using Tarvolen.Tests.Shared;
using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Engine.Raylib;
using Tarvolen.Tests.Support;
using Rl = Raylib_cs.Raylib;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>The balls' palettes as the window draws them: the default green and red, and the colour-safe blue, orange and ring.</summary>
[Collection(InProcessWindow.Name)]
public sealed class PaletteWindowTests : ServiceTest
{
    private readonly string captures = Path.Combine(Path.GetTempPath(), "tarvolen-palette-" + Guid.NewGuid().ToString("N"));

    public PaletteWindowTests()
    {
        Directory.CreateDirectory(captures);
        LocalDataServices.InitServices();
        LocalDataServices.PlayerDataService!.Data = new PlayerData();
        AppSettings.tarvolenCoreTrainingLevels = [new TarvolenLevel(4, 6, 5)];
        AppSettings.tarvolenAssessmentTrainingLevels = [new TarvolenLevel(4, 6, 5)];
        GlobalVariables.TrainingMode = TrainingMode.Core;
    }

    public override void Dispose()
    {
        Directory.Delete(captures, recursive: true);
        base.Dispose();
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Targets_selected_balls_and_wrong_picks_show_the_chosen_palettes_colours_and_only_the_colour_safe_one_rings_a_selection(bool colourSafe)
    {
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display for the window test: {problem}");
        Context.Settings.Change(s => s.ColourSafe = colourSafe);
        var palette = colourSafe ? Palette.ColourSafe : Palette.Default;
        Color[] looks = [palette.BallDefault, Palette.Default.BallTarget, Palette.Default.BallIncorrect, Palette.ColourSafe.BallTarget, Palette.ColourSafe.BallIncorrect];

        var loop = new GameLoop(Build.Scenes);
        GameRandom.Seed(4);
        try
        {
            loop.LoadFirstScene(TrainingScene2D.Name);
            using var host = new WindowHost(loop, new WindowHostOptions { FixedFrameTime = 1f / 60f, TargetFrameRate = 240, Antialiasing = false });
            host.Open();
            host.RunFrames(80);
            var controller = SceneDriver.Controller;
            var camera = Camera.Main!;
            controller.StartTrainingSessions(1);
            host.RunFrames(20);
            var balls = controller.orbs.Select(o => o.GetComponent<TrackerOrb>()!).ToList();
            var target = balls.First(b => b.isTargetObject);
            var other = balls.First(b => !b.isTargetObject);
            using (var shot = Capture(host, "highlight"))
            {
                Assert.Equal(palette.BallTarget, LookOf(shot, camera, target, looks));
                Assert.Equal(palette.BallDefault, LookOf(shot, camera, other, looks));
            }

            Assert.Contains(palette.TargetWord, controller.msgDisplay!.Text, StringComparison.Ordinal);
            // Counted in frames, not in wall time: a busy machine draws slowly, but the round's course is the same.
            for (var frame = 0; frame < 60 * 60 && controller.gamePhase != GamePhase.Selection; frame++)
            {
                host.RunFrame();
            }

            Assert.Equal(GamePhase.Selection, controller.gamePhase);

            // One right pick and one wrong one: the round ends with both marked and both still ringed if the palette rings.
            target.OnClickEvent();
            other.OnClickEvent();
            host.RunFrames(3);
            using var result = Capture(host, "result");
            Assert.Equal(palette.BallTarget, LookOf(result, camera, target, looks));
            Assert.Equal(palette.BallIncorrect, LookOf(result, camera, other, looks));
            foreach (var ball in new[] { target, other })
            {
                var ringed = RingPoints(camera, ball).Any(p => Close(result.At(p), Look.BallMarker));
                Assert.Equal(palette.RingOnSelected, ringed);
            }
        }
        finally
        {
            loop.Shutdown();
        }
    }

    // The palette, then how many times lighter the preview's lighter balls must be than its darker ones: the
    // colour-safe palette may not rest on hue, so its two kinds of ball differ in lightness as well.
    [SkippableTheory]
    [InlineData(false, 1.0)]
    [InlineData(true, 3.0)]
    public void The_level_panels_preview_ring_draws_the_palettes_targets_and_other_balls_apart(bool colourSafe, double contrast)
    {
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display for the window test: {problem}");
        Context.Settings.Change(s => s.ColourSafe = colourSafe);
        var palette = colourSafe ? Palette.ColourSafe : Palette.Default;

        var loop = new GameLoop(Build.Scenes);
        try
        {
            loop.LoadFirstScene(TrainingScene2D.Name);
            using var host = new WindowHost(loop, new WindowHostOptions { FixedFrameTime = 1f / 60f, TargetFrameRate = 240, Antialiasing = false });
            host.Open();
            host.RunFrames(80);
            var ring = SceneDriver.Controller.trainingLevelSelectionPanel!.GetComponentInChildren<RotatingOrbs>()!;
            ring.rotationSpeed = 0;
            host.RunFrames(3);
            using var shot = Capture(host, "preview");
            var orbs = ring.orbs!;
            Assert.True(orbs.Count >= 2, "a target and another ball in the preview");
            var drawn = orbs.Select(o => shot.At(o.GetComponent<RectTransform>()!.CanvasRect.Center)).ToList();
            for (var i = 0; i < drawn.Count; i++)
            {
                var look = i % 2 == 0 ? palette.PreviewTarget : palette.PreviewOther;
                Assert.True(Close(drawn[i], look), $"preview ball {i} is drawn in {drawn[i]}, not {look}");
            }

            var (target, other) = (Luminance(drawn[0]), Luminance(drawn[1]));
            var ratio = (Math.Max(target, other) + 0.05) / (Math.Min(target, other) + 0.05);
            Assert.True(ratio >= contrast, $"the preview's two kinds of ball differ {ratio:0.00} times in lightness");
        }
        finally
        {
            loop.Shutdown();
        }
    }

    /// <summary>The colour's relative luminance, as contrast ratios are reckoned.</summary>
    private static double Luminance(Color c)
    {
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    /// <summary>The look most of the ball's inner pixels are nearest to; the specular spot and the edges' shade are outvoted.</summary>
    private static Color LookOf(Shot shot, Camera camera, TrackerOrb ball, Color[] looks)
    {
        var centre = camera.WorldToScreenPoint(ball.Transform.Position);
        var reach = TrackerOrb.ScreenRadius(camera, ball.Transform) * 0.6f;
        var votes = new List<Color>();
        for (var i = -2; i <= 2; i++)
        {
            for (var j = -2; j <= 2; j++)
            {
                votes.Add(Nearest(shot.At(new Vector2(centre.X + i * reach / 2, centre.Y + j * reach / 2)), looks));
            }
        }

        return votes.GroupBy(v => v).MaxBy(g => g.Count())!.Key;
    }

    /// <summary>Points on the ring's circle to the ball's left and right, a pixel apart across its width.</summary>
    private static IEnumerable<Vector2> RingPoints(Camera camera, TrackerOrb ball)
    {
        var radius = BallTemplate.RingRadius * BallTemplate.Diameter;
        foreach (var side in new[] { -1f, 1f })
        {
            var s = camera.WorldToScreenPoint(ball.Transform.Position + camera.Transform.Right * radius * side);
            for (var d = -2; d <= 2; d++)
            {
                yield return new Vector2(s.X + d, s.Y);
            }
        }
    }

    /// <summary>The look whose hue is nearest the pixel's: shading darkens a lit ball, so colours are compared at full strength.</summary>
    private static Color Nearest(Color pixel, Color[] looks) =>
        looks.MinBy(look => Vector3.Distance(Chroma(pixel), Chroma(look)));

    private static Vector3 Chroma(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        return max <= 0 ? Vector3.Zero : new Vector3(c.R, c.G, c.B) / max;
    }

    private static bool Close(Color a, Color b) => Math.Abs(a.R - b.R) < 0.06f && Math.Abs(a.G - b.G) < 0.06f && Math.Abs(a.B - b.B) < 0.06f;

    private Shot Capture(WindowHost host, string name)
    {
        var path = Path.Combine(captures, name + ".png");
        host.CaptureScreen(path);
        return new Shot(Rl.LoadImage(path));
    }

    private sealed class Shot(Raylib_cs.Image image) : IDisposable
    {
        public Color At(Vector2 p)
        {
            var c = Rl.GetImageColor(image, (int)MathF.Round(p.X), (int)MathF.Round(p.Y));
            return Color.FromBytes(c.R, c.G, c.B, c.A);
        }

        public void Dispose() => Rl.UnloadImage(image);
    }
}
