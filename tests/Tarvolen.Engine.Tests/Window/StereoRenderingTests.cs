/*
 * Renders one fixed scene in a real window, saves the screen to a PNG and compares pixels of that
 * picture with points projected by the scene's camera. Run does the shared work: it prepares a
 * temporary assets folder, loads the scene from BuildScene into a new GameLoop, draws frames and
 * hands back the image with the camera. The caller must unload the image, and can rely on the
 * camera only until the next Run or Dispose, since both shut the loop down. Extent and
 * BoardQuadrants reduce the picture to bounds, counts and colours. A separate theory checks
 * texture names without a window.
 */
using Tarvolen.Tests.Shared;
using System.Numerics;
using Tarvolen.Engine.Raylib;
using static Tarvolen.Engine.Tests.Window.ScreenPixels;
using Rl = Raylib_cs.Raylib;

namespace Tarvolen.Engine.Tests.Window;

/// <summary>
/// The window host's drawing of the world beyond plain meshes — text meshes, lines, textures — and the
/// side-by-side stereo view, checked on real screen images.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class StereoRenderingTests : IDisposable
{
    private const int Width = 960;
    private const int Height = 540;
    private const string TextureName = "quadrants.png";

    private static readonly Color Background = Color.FromHex("#203048");
    private static readonly Color BallColor = Color.FromHex("#F0A020");
    private static readonly Color LineColor = Color.FromHex("#40E0E0");
    /// <summary>
    /// At depth 3 against 6 for the other objects, so the parallax between the eyes is strongest
    /// here.
    /// </summary>
    private static readonly Vector3 NearBall = new(0, 0, 3);
    private static readonly Vector3 TextAnchor = new(-1.5f, 1.6f, 6);
    private static readonly Vector3 LineFrom = new(-2.5f, -1.6f, 6);
    private static readonly Vector3 LineTo = new(2.5f, -1.6f, 6);
    /// <summary>
    /// Far enough right that the search for white text can end before the board's white quadrant
    /// begins.
    /// </summary>
    private static readonly Vector3 Board = new(2.2f, 0.9f, 6);
    private static readonly Vector3 MissingBoard = new(-2.6f, 0, 6);
    /// <summary>
    /// The plain boards are 0.5 high and their centres 0.8 apart, which leaves a gap of 0.3 between
    /// them.
    /// </summary>
    private static readonly Vector3 OutsideBoard = new(-2.6f, -0.8f, 6);
    private static readonly Color PlainColor = Color.FromHex("#C040C0");

    // Red top left, green top right, blue bottom left, white bottom right, as the picture is seen from the front.
    private static readonly Color[] Quadrants = [Color.Red, Color.Green, new(0, 0, 1), Color.White];

    /// <summary>
    /// The process id keeps test processes apart. Within one process the name repeats from test to
    /// test, so Dispose has to remove the folder.
    /// </summary>
    private readonly string assets = Path.Combine(Path.GetTempPath(), $"tarvolen-assets-{Environment.ProcessId}");
    private readonly List<string> captures = [];
    private GameLoop? loop;

    public void Dispose()
    {
        loop?.Shutdown();
        // Run records a path before the capture is written, so a failed run may leave no file;
        // File.Delete accepts that.
        foreach (var file in captures)
        {
            File.Delete(file);
        }

        // The file-name theory and skipped tests never call Run, so there may be no folder to
        // remove.
        if (Directory.Exists(assets))
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    [SkippableFact]
    public void The_plain_view_draws_text_meshes_lines_and_textures_the_right_way_round()
    {
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display for the window test: {problem}");

        Raylib_cs.Image image;
        Camera camera;
        // The log capture has to span the whole run. Three frames are drawn, so a warning repeated
        // on each frame would fail Assert.Single.
        using (var log = Log.Capture())
        {
            image = Run(stereo: false, offset: Vector2.Zero, extraFrames: 0, out camera);
            // A texture that is not there, or not in the textures folder, is reported once and the colour shows.
            Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains("missing.png") && t.Contains("does not exist"));
            Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains("\"../shaders/lit.fs\" is not a file name"));
        }

        try
        {
            Assert.Equal(PlainColor, Pixel(image, camera.WorldToScreenPoint(MissingBoard)), ColorClose);
            Assert.Equal(PlainColor, Pixel(image, camera.WorldToScreenPoint(OutsideBoard)), ColorClose);

            // Text anchored on its left edge runs to the right of the anchor and sits centred on it in height.
            var anchor = camera.WorldToScreenPoint(TextAnchor);
            // (The search stops short of the textured board's white corner.)
            var (textLeft, textRight, textTop, textBottom, textCount) = Extent(image, 0, 0, (int)camera.WorldToScreenPoint(Board).X - 80, Height / 2, IsWhite);
            // Checked before the bounds, because without a white pixel they hold only the int
            // extremes and would give a puzzling failure.
            Assert.True(textCount > 150, $"the text is drawn ({textCount} white pixels)");
            Assert.InRange(textLeft, anchor.X - 3, anchor.X + 12);
            Assert.True(textRight > anchor.X + 80, $"the text runs right from its anchor ({textLeft}–{textRight}, anchor {anchor.X:0})");
            Assert.InRange((textTop + textBottom) / 2f, anchor.Y - 12, anchor.Y + 12);

            // The line: its colour on the middle of the band, the background just beside it.
            var middle = camera.WorldToScreenPoint((LineFrom + LineTo) / 2);
            Assert.Equal(LineColor, Pixel(image, middle), ColorClose);
            // Screen y grows downwards, so this samples 14 pixels below the line's middle, clear
            // of a band only 0.1 world units thick.
            Assert.Equal(Background, Pixel(image, middle + new Vector3(0, 14, 0)), ColorClose);

            // The texture shows the way it was painted when the board is seen from the front.
            Assert.Equal(Quadrants, BoardQuadrants(image, camera), ColorClose);
        }
        finally
        {
            Rl.UnloadImage(image);
        }

        // Half a texture's width of offset shows the other half of the picture.
        var moved = Run(stereo: false, offset: new Vector2(0.5f, 0), extraFrames: 0, out camera);
        try
        {
            // An offset of 0.5 moves the two-pixel-wide picture by one pixel and wraps it round,
            // so the colours swap within each row: red, green becomes green, red, and blue, white
            // becomes white, blue.
            Assert.Equal([Quadrants[1], Quadrants[0], Quadrants[3], Quadrants[2]], BoardQuadrants(moved, camera), ColorClose);
        }
        finally
        {
            Rl.UnloadImage(moved);
        }
    }

    [SkippableFact]
    public void Cardboard_with_stereo_on_draws_two_eyes_side_by_side_through_the_lens_and_off_again_the_plain_view()
    {
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display for the window test: {problem}");

        // Parallax grows with eye separation and shrinks with distance; 0.2 units against a ball 3
        // units away gives a shift that can be measured in pixels.
        var image = Run(stereo: true, offset: Vector2.Zero, extraFrames: 0, out _, eyeSeparation: 0.2f);
        try
        {
            var half = Width / 2;
            var leftEye = Extent(image, 0, 0, half, Height, IsBall);
            var rightEye = Extent(image, half, 0, Width, Height, IsBall);
            var leftCount = Extent(image, 0, 0, half, Height, c => !IsBlack(c)).Count;
            var rightCount = Extent(image, half, 0, Width, Height, c => !IsBlack(c)).Count;
            // Half of one eye's picture is 480 × 540 / 2 = 129600 pixels. The background counts as
            // lit, since it is well above IsBlack's limit.
            Assert.True(leftCount > half * Height / 2 && rightCount > half * Height / 2, $"both eyes show the scene ({leftCount} and {rightCount} lit pixels)");
            Assert.True(leftEye.Count > 500 && rightEye.Count > 500, $"the near ball is in both eyes ({leftEye.Count}, {rightEye.Count} pixels)");

            // The eyes differ by parallax: the near ball sits further right in the left eye's picture than in the right eye's.
            var leftCentre = (leftEye.Left + leftEye.Right) / 2f;
            // Taking off half, 480, expresses the centre in the right eye's own picture: a ball
            // centred at 700 on the screen is at 220 there.
            var rightCentre = (rightEye.Left + rightEye.Right) / 2f - half;
            Assert.InRange(leftCentre - rightCentre, 4f, 80f);
            // …and only slightly: the same ball, the same height.
            Assert.InRange(Math.Abs(leftEye.Count - rightEye.Count), 0, leftEye.Count / 5);
            Assert.InRange(Math.Abs(leftEye.Top - rightEye.Top), 0, 3);

            // The lens leaves each eye's corners black.
            foreach (var (x, y) in new[] { (2, 2), (half - 3, 2), (half + 2, Height - 3), (Width - 3, Height - 3) })
            {
                // Two corners are sampled per eye: the top ones of the left eye, at (2, 2) and
                // (477, 2), and the bottom ones of the right eye, at (482, 537) and (957, 537).
                Assert.Equal(Color.Black, Pixel(image, new Vector3(x, y, 0)), ColorClose);
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }

        // Three stereo frames come first, then two after the switch, so the picture shows a return
        // to the plain view and not one that was plain all along.
        var plain = Run(stereo: true, offset: Vector2.Zero, extraFrames: 2, out var camera, switchOffAfter: true);
        try
        {
            Assert.Equal(Background, Pixel(plain, new Vector3(2, 2, 0)), ColorClose);
            var ball = Extent(plain, 0, 0, Width, Height, IsBall);
            var centre = camera.WorldToScreenPoint(NearBall);
            // This also fails when no ball is drawn: Left and Right are then int.MaxValue and
            // int.MinValue, whose midpoint of -0.5 is far from the projected centre.
            Assert.InRange((ball.Left + ball.Right) / 2f, centre.X - 3, centre.X + 3);
        }
        finally
        {
            Rl.UnloadImage(plain);
        }
    }

    /// <summary>
    /// Draws three frames, applies the optional switch-off, draws extraFrames more and captures the
    /// screen. A null eyeSeparation leaves the current XRSettings value alone.
    /// </summary>
    private Raylib_cs.Image Run(bool stereo, Vector2 offset, int extraFrames, out Camera camera, bool switchOffAfter = false, float? eyeSeparation = null)
    {
        PrepareAssets();
        // The old scene has to end before the new one loads, because the camera is looked up below
        // through the static Camera.Main.
        loop?.Shutdown();
        loop = new GameLoop([new SceneDefinition("Stereo", "Assets/Scenes/Stereo.scene", () => BuildScene(offset))]);
        loop.LoadFirstScene();
        if (eyeSeparation is { } separation)
        {
            XRSettings.EyeSeparation = separation;
        }

        if (stereo)
        {
            XRSettings.LoadDeviceByName(XRSettings.CardboardDevice);
            XRSettings.Enabled = true;
        }

        // The count is read before the path is added, so the runs of one test write files ending
        // in -0 and -1 and do not overwrite each other.
        var path = Path.Combine(Path.GetTempPath(), $"tarvolen-stereo-{Environment.ProcessId}-{captures.Count}.png");
        captures.Add(path);
        using (var host = new WindowHost(loop, new WindowHostOptions
        {
            Width = Width,
            Height = Height,
            FixedFrameTime = 1f / 60f,
            TargetFrameRate = 120,
            AssetsFolder = assets,
        }))
        {
            host.RunFrames(3);
            // Has to come before the switch-off below, which would make the expected value wrong.
            Assert.Equal(stereo, XRSettings.IsStereo);
            if (switchOffAfter)
            {
                XRSettings.Enabled = false;
            }

            host.RunFrames(extraFrames);
            host.CaptureScreen(path);
        }

        // The host is closed by now, but the loop is not shut down, so its camera can still
        // project points for the caller.
        camera = Camera.Main!;
        var image = Rl.LoadImage(path);
        // The tests use projected screen coordinates directly as image coordinates, which holds
        // only while the capture has exactly the window's size.
        Assert.Equal((Width, Height), (image.Width, image.Height));
        return image;
    }

    /// <summary>The shipped shaders and fonts, plus a small picture of four coloured quadrants.</summary>
    private void PrepareAssets()
    {
        // A second Run in the same test reuses the folder filled by the first.
        if (Directory.Exists(assets))
        {
            return;
        }

        var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the shipped subfolders, so a file in shaders/ ends up in
            // shaders/ here too.
            var target = Path.Combine(assets, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        Directory.CreateDirectory(Path.Combine(assets, "textures"));
        var picture = Rl.GenImageColor(2, 2, Raylib_cs.Color.Black);
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var c = Quadrants[i];
                // The index runs row by row: i = 1 is column 1, row 0 (top right), and i = 2 is
                // column 0, row 1 (bottom left), the order of Quadrants.
                Rl.ImageDrawPixel(ref picture, i % 2, i / 2, new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255));
            }

            Assert.True(Rl.ExportImage(picture, Path.Combine(assets, "textures", TextureName)));
        }
        finally
        {
            Rl.UnloadImage(picture);
        }
    }

    private static void BuildScene(Vector2 offset)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearColor = Background;
        camera.FieldOfView = 60;

        var light = new GameObject("Light");
        // The mesh materials in this scene are unlit, so the expected colours do not depend on the
        // light.
        light.Transform.Rotation = Rotations.LookRotation(new Vector3(0.3f, -1, 1), Vector3.UnitY);
        light.AddComponent<Light>();

        var ball = new GameObject("Ball");
        ball.Transform.Position = NearBall;
        ball.Transform.LocalScale = new Vector3(0.8f);
        // BallColor is about (0.94, 0.63, 0.13), inside the ranges of IsBall; a new colour needs
        // new ranges there.
        ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(BallColor) { Unlit = true };

        var text = new GameObject("Label");
        text.Transform.Position = TextAnchor;
        var mesh = text.AddComponent<TextMesh>();
        mesh.Text = "Round 3";
        mesh.CharacterSize = 0.5f;
        mesh.Alignment = TextAlignment.Left;
        mesh.Color = Color.White;

        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.SetPosition(0, LineFrom);
        line.SetPosition(1, LineTo);
        line.Width = 0.1f;
        line.Color = LineColor;

        var board = new GameObject("Board");
        board.Transform.Position = Board;
        board.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);
        var renderer = board.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMesh.Quad;
        // White as the material's colour lets the picture's own colours through, so they can be
        // compared with Quadrants directly.
        renderer.SharedMaterial = new Material(Color.White) { Unlit = true, MainTexture = TextureName, MainTextureOffset = offset };

        PlainBoard(MissingBoard, "missing.png");
        PlainBoard(OutsideBoard, "../shaders/lit.fs");
    }

    /// <summary>
    /// A board whose texture cannot be used, so that PlainColor is what should show.
    /// </summary>
    private static void PlainBoard(Vector3 position, string texture)
    {
        var board = new GameObject("Plain Board");
        board.Transform.Position = position;
        board.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var renderer = board.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMesh.Quad;
        renderer.SharedMaterial = new Material(PlainColor) { Unlit = true, MainTexture = texture };
    }

    /// <summary>
    /// Needs no display, hence a plain Theory. Backslashes and drive prefixes are expected to be
    /// refused on every platform, although Linux allows both characters in file names.
    /// </summary>
    [Theory]
    [InlineData("floor-tile.png", true)]
    [InlineData("two words.jpg", true)]
    [InlineData("../shaders/lit.fs", false)]
    [InlineData("sub/floor.png", false)]
    [InlineData("/etc/hosts", false)]
    [InlineData("..\\secret.png", false)]
    [InlineData("..", false)]
    [InlineData(" floor.png", false)]
    [InlineData("c:floor.png", false)]
    public void Textures_are_named_by_plain_file_names_in_the_textures_folder(string name, bool accepted) =>
        Assert.Equal(accepted, TextureCache.IsPlainFileName(name));

    /// <summary>
    /// Samples the middle of each quadrant, in the order of Quadrants. The board is 1.2 wide, so a
    /// quadrant is 0.6 wide and its middle 0.3 from the centre. That is also the centre of a
    /// texture pixel, where smoothing between pixels mixes in no neighbour.
    /// </summary>
    private static Color[] BoardQuadrants(Raylib_cs.Image image, Camera camera) =>
    [
        Pixel(image, camera.WorldToScreenPoint(Board + new Vector3(-0.3f, 0.3f, 0))),
        Pixel(image, camera.WorldToScreenPoint(Board + new Vector3(0.3f, 0.3f, 0))),
        Pixel(image, camera.WorldToScreenPoint(Board + new Vector3(-0.3f, -0.3f, 0))),
        Pixel(image, camera.WorldToScreenPoint(Board + new Vector3(0.3f, -0.3f, 0))),
    ];

    /// <summary>
    /// An edge pixel blended half and half with the background has a red of about 0.56 and does not
    /// count.
    /// </summary>
    private static bool IsWhite(Color c) => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f;

    /// <summary>
    /// The upper limit on green keeps out white, the lower one pure red.
    /// </summary>
    private static bool IsBall(Color c) => c.R > 0.8f && c.G is > 0.45f and < 0.8f && c.B < 0.25f;

    private static bool IsBlack(Color c) => c.R < 0.02f && c.G < 0.02f && c.B < 0.02f;

    /// <summary>
    /// Scans from (x0, y0) up to but not including (x1, y1) and returns inclusive bounds of the
    /// matching pixels in whole-image coordinates. Without a match Count is 0 and the bounds are
    /// meaningless.
    /// </summary>
    private static (int Left, int Right, int Top, int Bottom, int Count) Extent(Raylib_cs.Image image, int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        int left = int.MaxValue, right = int.MinValue, top = int.MaxValue, bottom = int.MinValue, count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (test(Pixel(image, new Vector3(x, y, 0))))
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                    count++;
                }
            }
        }

        return (left, right, top, bottom, count);
    }


    /// <summary>
    /// A tolerance of 0.03 is about 7 steps of 255 per channel; alpha is not compared.
    /// </summary>
    private static readonly IEqualityComparer<Color> ColorClose = ScreenPixels.Within(0.03f);
}
