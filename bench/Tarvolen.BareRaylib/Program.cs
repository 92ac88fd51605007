/*
 * Runs one scene of the game headless, copies what it shows into a SceneSnapshot and a WorldQuads,
 * then redraws that copy with raylib in a loop that measures the frame rate. The window opens
 * before the scene runs, because laying out text needs FontFor, and raylib loads a font's glyphs
 * into a texture. The local functions share the top-level variables (font and texture caches,
 * snapshot, material, shader), so these must be filled before a function that reads them is
 * called. Each pass refreshes the animated canvas textures, then calls DrawView, once or once per
 * eye, and then DrawScreen.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tarvolen;
using Tarvolen.BareRaylib;
using Tarvolen.Engine;
using EngineColor = Tarvolen.Engine.Color;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

// The bare comparison program: the same meshes, panels and texts as a scene of the game shows, drawn every frame
// with raylib alone (no engine frame, no layout, no event system), uncapped, printing its frame rate once a second.
//   Tarvolen.BareRaylib <scene> [--stereo] [--seconds N]
//   Tarvolen.BareRaylib --first-frame      (the start: prints the clock at its first drawn frame and ends)
if (args is ["--first-frame", ..])
{
    return FirstFrame.Run();
}

// The scene name counts only as the first argument; when that is missing or starts with "--", the
// scene is "Startup".
var sceneName = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "Startup";
var stereo = args.Contains("--stereo");
var secondsAt = Array.IndexOf(args, "--seconds");
var captureAt = Array.IndexOf(args, "--capture");
var capture = captureAt >= 0 && captureAt + 1 < args.Length ? Path.GetFullPath(args[captureAt + 1]) : null;
// IndexOf gives -1 for an absent flag, and a flag standing last has no value after it; both cases
// fall back to 10 seconds. Text that is not a number makes Parse throw.
var seconds = secondsAt >= 0 && secondsAt + 1 < args.Length ? double.Parse(args[secondsAt + 1], CultureInfo.InvariantCulture) : 10;
const int Width = 1280, Height = 720;
var assets = Path.Combine(AppContext.BaseDirectory, "assets");

Rl.SetTraceLogLevel(TraceLogLevel.Warning);
Rl.InitWindow(Width, Height, "Tarvolen bare raylib");
// Zero turns off raylib's frame limiter, without which the printed rate would show the limit and
// not the cost of drawing.
Rl.SetTargetFPS(0);
var fonts = new Dictionary<(bool, int), Font>();
int[] ladder = [16, 24, 32, 48, 64, 96, 128];
int[] codePoints =
[
    .. Enumerable.Range(0x20, 0x5F), .. Enumerable.Range(0xA0, 0xE0),
    0x2010, 0x2011, 0x2012, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2020, 0x2021, 0x2022, 0x2026,
    0x2030, 0x2032, 0x2033, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2715, 0x2713,
];
Font FontFor(bool bold, float pixels)
{
    // Takes the smallest rung that is at least the wanted size, so glyphs are scaled down and not
    // up: 26 pixels uses 32. Above 128 the last rung is used and enlarged.
    var size = ladder.FirstOrDefault(s => s >= pixels, ladder[^1]);
    if (!fonts.TryGetValue((bold, size), out var font))
    {
        font = Rl.LoadFontEx(Path.Combine(assets, "fonts", bold ? "Inter-SemiBold.otf" : "Inter-Regular.otf"), size, codePoints, codePoints.Length);
        Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[(bold, size)] = font;
    }

    return font;
}

// The scene is built and run headless, with the real font's measure so text wraps as in the game.
Log.ToConsole = false;
// The process id in the name keeps programs running at the same time out of each other's folder.
var data = Path.Combine(Path.GetTempPath(), "tarvolen-bare-" + Environment.ProcessId);
AppPaths.EnsurePrivateFolder(data);
GameContext.Enter(new GameContext(data));
LocalDataServices.InitServices();
LocalDataServices.PlayerDataService!.Data = new PlayerData();
GlobalVariables.TrainingMode = TrainingMode.Core;
// The signed-in game has the service's level tables; these stand in for them (the menu shows one level's diagram).
AppSettings.tarvolenCoreTrainingLevels = [.. Enumerable.Range(0, 38).Select(i => new TarvolenLevel(4 + i / 4, 2 + i / 2f, 8))];
// Ten levels that differ only in the second value, which runs from 4 to 13.
AppSettings.tarvolenAssessmentTrainingLevels = [.. Enumerable.Range(0, 10).Select(i => new TarvolenLevel(6, 4 + i, 8))];
Rl.SetTraceLogLevel(TraceLogLevel.Error);
SceneSnapshot snapshot;
WorldQuads worldQuads;
// The first scene is held back so that the text measure and the screen size are in place before it
// is loaded and laid out.
using (var host = new HeadlessHost(Build.Scenes, 1f / 60f, loadFirstScene: false))
{
    // Measures with the same ladder font that DrawCanvas later picks at scale 1, so line breaks
    // are decided from the glyph widths that are drawn. Empty text or a size of zero or less has
    // width 0 and loads no font.
    TextLayout.Measure = (text, size, bold, spacing) => text.Length == 0 || size <= 0 ? 0 : Rl.MeasureTextEx(FontFor(bold, size), text, size, spacing).X;
    Camera.ScreenSize = new Vector2(Width, Height);
    host.Loop.LoadFirstScene(sceneName);
    host.RunSeconds(2.5f);
    if (stereo)
    {
        // Through the demo's own key, as the comparison script switches the game, so its help line changes too.
        host.Tap(PhysicsDemoController.StereoKey);
        host.RunSeconds(0.5f);
    }

    // A canvas counts as animated if its ContentVersion changes over the next five frames. A
    // canvas that first appears during those frames is not in the dictionary and so is treated as
    // still.
    var versions = Canvas.Live(RenderMode.WorldSpace).ToDictionary(c => c, c => c.ContentVersion);
    host.RunFrames(5);
    var animated = versions.Where(p => p.Key.ContentVersion != p.Value).Select(p => p.Key).ToHashSet();
    snapshot = SceneSnapshot.Take(Width, Height, animated);
    // Pixels covered by one world unit at distance 1. Dividing by 360 both halves the angle and
    // turns degrees into radians: a 60 degree view gives 360 / tan 30°, about 623.5.
    var eyeHeightPixels = Height / 2f / MathF.Tan(snapshot.FieldOfView * MathF.PI / 360f);
    worldQuads = WorldQuads.From(snapshot.Eye, snapshot.View, eyeHeightPixels, FontFor);
}

// Comes after the using block, so the host that ran on this folder has been disposed before it is
// deleted.
Directory.Delete(data, recursive: true);

var lit = Rl.LoadShader(Path.Combine(assets, "shaders", "lit.vs"), Path.Combine(assets, "shaders", "lit.fs"));
var material = Rl.LoadMaterialDefault();
material.Shader = lit;
// Must be read before the first SetAlbedo, which overwrites this slot. DrawView puts it back for
// each mesh without a texture of its own.
var plain = AlbedoTexture(material);
void Set(string name, float value) => Rl.SetShaderValue(lit, Rl.GetShaderLocation(lit, name), value, ShaderUniformDataType.Float);
void Set3(string name, Vector3 value) => Rl.SetShaderValue(lit, Rl.GetShaderLocation(lit, name), value, ShaderUniformDataType.Vec3);
Set3("lightDirection", Gl(snapshot.LightDirection));
Set3("lightColor", Rgb(snapshot.LightColor));
Set("lightIntensity", snapshot.LightIntensity);
Set3("ambientColor", Rgb(snapshot.Ambient));
Set("shininess", SceneSnapshot.SpecularShininess);
Set("specularStrength", 0.35f);
Set3("fogColor", Rgb(snapshot.ClearColor));
Set("fogDensity", Math.Max(snapshot.FogDensity, 0));
// These four change per view or per mesh, so their locations are looked up once here and not by
// name inside the frame loop.
var unlitLoc = Rl.GetShaderLocation(lit, "unlit");
var texLoc = Rl.GetShaderLocation(lit, "texTransform");
var shineLoc = Rl.GetShaderLocation(lit, "shine");
var viewPosLoc = Rl.GetShaderLocation(lit, "viewPos");

// Ordered coarse to fine, because SceneSnapshot's SphereDetail is the index. Below 14 pixels of
// radius on screen it is 0, below 48 it is 1, otherwise 2: radius 0.5 at distance 10 in a 60
// degree view is about 31 pixels, so detail 1.
Mesh[] spheres = [Rl.GenMeshSphere(0.5f, 10, 14), Rl.GenMeshSphere(0.5f, 18, 26), Rl.GenMeshSphere(0.5f, 32, 48)];
var cube = Rl.GenMeshCube(1, 1, 1);
var plane = Rl.GenMeshPlane(10, 10, 1, 1);
// Shaped as the game's: the cylinder centred on its origin, the quad standing to face a camera looking along +Z.
var cylinder = Rl.GenMeshCylinder(0.5f, 2f, 48);
// raylib builds the cylinder from y = 0 up to 2; lowering it by 1 makes it run from -1 to 1. A
// shift leaves normals as they are, hence the null.
Reshape(ref cylinder, static v => v with { Y = v.Y - 1f }, null);
var quad = Rl.GenMeshPlane(1, 1, 1, 1);
// A quarter turn about X: the plane's normal (0, 1, 0) becomes (0, 0, 1). GlMatrix mirrors Z, so
// in the engine's space that points to -Z, towards such a camera.
Reshape(ref quad, static v => new(v.X, -v.Z, v.Y), static v => new(v.X, -v.Z, v.Y));
// Sampled as the game samples them: a mesh's texture (a floor's tiles, many to the metre) with mipmaps and
// trilinear filtering, so it does not shimmer far off; a canvas's image bilinear.
var textures = new Dictionary<(string, bool), Texture2D>();
// The key includes the mesh flag because the two uses need different filter settings on the same
// image. A missing file is cached too, with Id 0, so the disk is not asked again each frame;
// callers get null and draw plain colour.
Texture2D? TextureFor(string? name, bool mesh = false)
{
    if (name is null)
    {
        return null;
    }

    if (!textures.TryGetValue((name, mesh), out var t))
    {
        var path = Path.Combine(assets, "textures", name);
        t = File.Exists(path) ? Rl.LoadTexture(path) : default;
        if (t.Id != 0 && mesh)
        {
            Rl.GenTextureMipmaps(ref t);
            // Trilinear filtering blends between mipmap levels, so it is chosen only if generating
            // them gave more than one.
            Rl.SetTextureFilter(t, t.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Rl.SetTextureWrap(t, TextureWrap.Repeat);
        }
        else if (t.Id != 0)
        {
            Rl.SetTextureFilter(t, TextureFilter.Bilinear);
        }

        textures[(name, mesh)] = t;
    }

    return t.Id == 0 ? null : t;
}

// A texture made in code (a map's picture) is uploaded once, as the game does while its pixels stay the same.
var madeTextures = new Dictionary<UiTexture, Texture2D>();
unsafe Texture2D? CanvasTextureFor(UiTexture? texture)
{
    // Without pixels the texture is looked up by file name; a null texture passes null on and
    // comes back as null, which makes DrawCanvas fill with colour.
    if (texture?.Pixels is not { } pixels)
    {
        return TextureFor(texture?.File);
    }

    if (!madeTextures.TryGetValue(texture, out var t))
    {
        var image = Rl.GenImageColor(texture.Width, texture.Height, new RlColor(0, 0, 0, 0));
        fixed (byte* p = pixels)
        {
            Buffer.MemoryCopy(p, image.Data, pixels.Length, pixels.Length);
        }

        t = Rl.LoadTextureFromImage(image);
        // The pixels are on the graphics card by now, so the copy in main memory can go.
        Rl.UnloadImage(image);
        Rl.SetTextureFilter(t, TextureFilter.Bilinear);
        madeTextures[texture] = t;
    }

    return t;
}

// A still world canvas's texture is drawn once, as a program that knew it does not change would.
var canvasTextures = snapshot.WorldCanvases.Select(c =>
{
    // Rounded up so a part pixel is not cut off: 333.5 units give 500.25, so 501. The 1.5 must
    // match the scale DrawCanvasTexture passes on. The resulting list keeps the order of
    // snapshot.WorldCanvases, and later code pairs the two by index.
    var target = Rl.LoadRenderTexture((int)MathF.Ceiling(c.Size.X * 1.5f), (int)MathF.Ceiling(c.Size.Y * 1.5f));
    Rl.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    DrawCanvasTexture(target, c);
    return target;
}).ToList();

void DrawCanvasTexture(RenderTexture2D target, WorldCanvasItem canvas)
{
    Rl.BeginTextureMode(target);
    Rl.ClearBackground(new RlColor(0, 0, 0, 0));
    // Premultiplied, as the game leaves it: colour blends as usual while alpha accumulates.
    Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
    Rl.BeginBlendMode(BlendMode.CustomSeparate);
    DrawCanvas(canvas.Items, 1.5f);
    Rl.EndBlendMode();
    Rl.EndTextureMode();
}

var lens = stereo ? Rl.LoadShader(Path.Combine(assets, "shaders", "lens.vs"), Path.Combine(assets, "shaders", "lens.fs")) : default;
RenderTexture2D leftEye = default, rightEye = default;
if (stereo)
{
    leftEye = Rl.LoadRenderTexture(Width / 2, Height);
    rightEye = Rl.LoadRenderTexture(Width / 2, Height);
    // Sampled as the game samples its eye images: the lens bends them, and nearest pixels would show as steps.
    foreach (var eye in new[] { leftEye, rightEye })
    {
        Rl.SetTextureFilter(eye.Texture, TextureFilter.Bilinear);
        Rl.SetTextureWrap(eye.Texture, TextureWrap.Clamp);
    }

    // The same two coefficients appear again in the "fill" formula in the frame loop; change them
    // together.
    Rl.SetShaderValue(lens, Rl.GetShaderLocation(lens, "coefficients"), new Vector2(0.22f, 0.10f), ShaderUniformDataType.Vec2);
    Rl.SetShaderValue(lens, Rl.GetShaderLocation(lens, "dispersion"), 0.012f, ShaderUniformDataType.Float);
}

// Started after all loading, so neither the run time nor the first report includes it.
var clock = Stopwatch.StartNew();
var lastReport = TimeSpan.Zero;
var frames = 0;
while (!Rl.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
{
    // One that plays (a video) is drawn afresh each frame, as the game must.
    for (var c = 0; c < snapshot.WorldCanvases.Count; c++)
    {
        if (snapshot.WorldCanvases[c].Animated)
        {
            // Done before an eye's texture is opened, because raylib's texture modes do not nest:
            // ending one returns drawing to the window.
            DrawCanvasTexture(canvasTextures[c], snapshot.WorldCanvases[c]);
        }
    }

    Rl.BeginDrawing();
    if (stereo)
    {
        // Half the distance between the eyes, along the camera's right: the views lie 0.064 units
        // apart.
        var shift = snapshot.Right * 0.032f;
        Rl.BeginTextureMode(leftEye);
        DrawView(Width / 2, Height, -shift);
        Rl.EndTextureMode();
        Rl.BeginTextureMode(rightEye);
        DrawView(Width / 2, Height, shift);
        Rl.EndTextureMode();
        Rl.ClearBackground(RlColor.Black);
        var aspect = (float)(Width / 2) / Height;
        var a2 = aspect * aspect;
        Rl.SetShaderValue(lens, Rl.GetShaderLocation(lens, "aspect"), aspect, ShaderUniformDataType.Float);
        // The inverse of the lens polynomial at radius aspect. For 640 by 720, aspect is 0.889 and
        // a2 is 0.790, so fill is 1 / 1.236, about 0.809.
        Rl.SetShaderValue(lens, Rl.GetShaderLocation(lens, "fill"), 1f / (1f + 0.22f * a2 + 0.10f * a2 * a2), ShaderUniformDataType.Float);
        Rl.BeginShaderMode(lens);
        // OpenGL keeps a render texture's rows bottom up; the negative height turns the picture
        // upright.
        Rl.DrawTextureRec(leftEye.Texture, new Rectangle(0, 0, Width / 2, -Height), Vector2.Zero, RlColor.White);
        Rl.DrawTextureRec(rightEye.Texture, new Rectangle(0, 0, Width / 2, -Height), new Vector2(Width - Width / 2, 0), RlColor.White);
        Rl.EndShaderMode();
        // What lies on the screen covers the whole picture once, not each eye, as in the game.
        DrawScreen(Width, Height);
    }
    else
    {
        DrawView(Width, Height, Vector3.Zero);
        DrawScreen(Width, Height);
    }

    if (capture is not null && clock.Elapsed.TotalSeconds > 1)
    {
        // raylib gathers 2D shapes and text in a batch, so it is flushed before the screen is
        // read; otherwise the last of them would be missing from the image. Clearing the path
        // afterwards limits this to one capture.
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        Rl.ExportImage(image, capture);
        Rl.UnloadImage(image);
        capture = null;
    }

    Rl.EndDrawing();
    frames++;
    var now = clock.Elapsed;
    if (now - lastReport >= TimeSpan.FromSeconds(1))
    {
        // Divides by the time that really passed, which is a little over a second: 3012 frames in
        // 1.004 s print 3000.0.
        Console.WriteLine(FormattableString.Invariant($"FPS {frames / (now - lastReport).TotalSeconds:0.0}"));
        lastReport = now;
        frames = 0;
    }
}

Rl.CloseWindow();
return 0;

void DrawView(int width, int height, Vector3 shift)
{
    Rl.ClearBackground(ToRl(snapshot.ClearColor));
    // System.Numerics multiplies row vectors, so the left matrix acts first: the world moves by
    // -shift, which equals moving the eye by shift.
    var view = shift == Vector3.Zero ? snapshot.View : Matrix4x4.CreateTranslation(-shift) * snapshot.View;
    // From here to the depth test the steps of BeginMode3D are done by hand, so that the
    // snapshot's own matrices can be used. Flushing first keeps shapes already batched on their
    // old matrices, and the pushed projection is popped by EndMode3D below.
    Rlgl.DrawRenderBatchActive();
    Rlgl.MatrixMode(MatrixMode.Projection);
    Rlgl.PushMatrix();
    Rlgl.LoadIdentity();
    Rlgl.MultMatrixf(Matrix4x4.Transpose(Projection((float)width / height)));
    Rlgl.MatrixMode(MatrixMode.ModelView);
    Rlgl.LoadIdentity();
    Rlgl.MultMatrixf(Matrix4x4.Transpose(GlMatrix(view)));
    Rlgl.EnableDepthTest();
    Rl.SetShaderValue(lit, viewPosLoc, Gl(snapshot.Eye + shift), ShaderUniformDataType.Vec3);
    // The list's order matters: solid meshes come first, then see-through ones from far to near,
    // so that each blends over what lies behind it.
    foreach (var m in snapshot.Meshes)
    {
        Rl.SetShaderValue(lit, unlitLoc, m.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        Rl.SetShaderValue(lit, texLoc, m.TexTransform, ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(lit, shineLoc, m.Shine, ShaderUniformDataType.Vec3);
        // DrawMesh draws at once and is not batched, so one material can be changed between
        // meshes. Falling back to plain also clears the texture the mesh before may have left.
        SetAlbedo(material, ToRl(m.Color), TextureFor(m.Texture, mesh: true) ?? plain);
        var mesh = m.Kind switch
        {
            PrimitiveMesh.Sphere => spheres[m.SphereDetail],
            PrimitiveMesh.Cube => cube,
            PrimitiveMesh.Cylinder => cylinder,
            PrimitiveMesh.Quad => quad,
            _ => plane,
        };
        // Transposed because System.Numerics keeps a translation in the last row and raylib in the
        // last column.
        Rl.DrawMesh(mesh, material, Matrix4x4.Transpose(GlMatrix(m.World)));
    }

    worldQuads.Draw();
    Rlgl.DisableBackfaceCulling();
    // The canvas textures already hold colour multiplied by alpha; ordinary blending would
    // multiply it again and darken soft edges.
    Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
    for (var c = 0; c < snapshot.WorldCanvases.Count; c++)
    {
        var canvas = snapshot.WorldCanvases[c];
        Rlgl.SetTexture(canvasTextures[c].Texture.Id);
        Rlgl.Begin(0x0007);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (var i = 0; i < canvas.Columns; i++)
        {
            float u0 = (float)i / canvas.Columns, u1 = (float)(i + 1) / canvas.Columns;
            // Even corners lie at the canvas's full height and odd ones at y = 0. The texture is
            // stored bottom up, so full height takes v = 0. Neighbouring columns share two
            // corners: with 4 columns, column 3 uses corners 6 to 9 and u from 0.75 to 1.
            Corner(canvas.Corners[2 * i], u0, 0);
            Corner(canvas.Corners[2 * i + 2], u1, 0);
            Corner(canvas.Corners[2 * i + 3], u1, 1);
            Corner(canvas.Corners[2 * i + 1], u0, 1);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    Rl.EndBlendMode();
    Rlgl.EnableBackfaceCulling();
    Rl.EndMode3D();
}

void DrawScreen(int width, int height)
{
    var scale = height / 720f;
    foreach (var t in snapshot.ScreenTexts)
    {
        var font = FontFor(t.Bold, t.FontSize * scale);
        var lines = t.Text.Split('\n');
        var size = t.FontSize * scale;
        // Centres the block of lines on the anchor. Three lines at size 20 are 20 + 24 * 2 = 68
        // high, so the first starts 34 above the anchor.
        var top = t.Anchor.Y * height - (size + size * 1.2f * (lines.Length - 1)) / 2f;
        for (var i = 0; i < lines.Length; i++)
        {
            var w = Rl.MeasureTextEx(font, lines[i], size, t.Spacing * scale).X;
            var x = t.Alignment switch { TextAlignment.Left => t.Anchor.X * width, TextAlignment.Right => t.Anchor.X * width - w, _ => t.Anchor.X * width - w / 2 };
            // Whole-pixel positions keep the glyphs from being smeared by bilinear filtering.
            Rl.DrawTextEx(font, lines[i], new Vector2(MathF.Round(x), MathF.Round(top + i * size * 1.2f)), size, t.Spacing * scale, ToRl(t.Color));
        }
    }

    DrawCanvas(snapshot.Screen, scale);
}

void Corner(Vector3 p, float u, float v)
{
    var g = Gl(p);
    Rlgl.TexCoord2f(u, v);
    Rlgl.Vertex3f(g.X, g.Y, g.Z);
}

void DrawCanvas(List<CanvasItem> items, float scale)
{
    Rect? clip = null;
    foreach (var item in items)
    {
        // Items are drawn in list order, later ones on top, and the scissor is switched only when
        // the clip differs from that of the item before.
        if (item.Clip != clip)
        {
            if (clip is not null)
            {
                Rl.EndScissorMode();
            }

            clip = item.Clip;
            if (clip is { } c)
            {
                Rl.BeginScissorMode((int)(c.X * scale), (int)(c.Y * scale), (int)(c.Width * scale), (int)(c.Height * scale));
            }
        }

        // Must come before the size check below: SceneSnapshot gives text items a rectangle of
        // zero width and height, which that check would drop.
        if (item.Text is { } text)
        {
            var size = item.FontSize * scale;
            Rl.DrawTextEx(FontFor(item.Bold, size), text, new Vector2(MathF.Round(item.Rect.X * scale), MathF.Round(item.Rect.Y * scale)), size, item.Spacing * scale, ToRl(item.Color));
            continue;
        }

        var rect = new Rectangle(item.Rect.X * scale, item.Rect.Y * scale, item.Rect.Width * scale, item.Rect.Height * scale);
        // Also guarantees that the shorter side is above zero where it is used as a divisor.
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            continue;
        }

        var shorter = MathF.Min(rect.Width, rect.Height);
        var radius = MathF.Min(item.Corner * scale, shorter / 2f);
        // raylib wants roundness as a share of half the shorter side. A 200 by 80 panel with
        // radius 16 gives 32 / 80 = 0.4. A radius of half a pixel or less is drawn square.
        var roundness = radius > 0.5f ? Math.Clamp(2f * radius / shorter, 0f, 1f) : 0f;
        if (item.Shadow > 0 && item.ShadowColor.A > 0)
        {
            // One fill under the panel and eight fading rings round it.
            var spread = item.Shadow * scale;
            var under = new Rectangle(rect.X, rect.Y + spread * 0.35f, rect.Width, rect.Height);
            Rl.DrawRectangleRounded(under, roundness, 10, ToRl(item.ShadowColor.WithAlpha(item.ShadowColor.A * 0.9f)));
            var step = spread / 8;
            for (var i = 0; i < 8; i++)
            {
                var fade = 1f - (i + 0.5f) / 8;
                // Each ring starts where the one before ended, as the outline is drawn outwards
                // from its rectangle. The radius grows by the same amount, keeping the corners
                // concentric, and the squared fade falls from about 0.88 to 0.004.
                var r = new Rectangle(under.X - i * step, under.Y - i * step, under.Width + 2 * i * step, under.Height + 2 * i * step);
                var rs = MathF.Min(r.Width, r.Height);
                Rl.DrawRectangleRoundedLinesEx(r, rs > 0 ? Math.Clamp(2f * (radius + i * step) / rs, 0f, 1f) : 0, 10, step, ToRl(item.ShadowColor.WithAlpha(item.ShadowColor.A * 0.9f * fade * fade)));
            }
        }

        if (item.Fill)
        {
            if (CanvasTextureFor(item.Texture) is { } t)
            {
                // The item's colour tints the image; the corner radius has no effect on this
                // branch.
                Rl.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), rect, Vector2.Zero, 0, ToRl(item.Color));
            }
            else if (roundness > 0)
            {
                Rl.DrawRectangleRounded(rect, roundness, 10, ToRl(item.Color));
            }
            else
            {
                Rl.DrawRectangleRec(rect, ToRl(item.Color));
            }
        }

        if (item.Outline > 0)
        {
            var thickness = MathF.Max(1f, item.Outline * scale);
            if (roundness > 0)
            {
                // Rounded outlines grow outwards, so the rectangle is first shrunk by the
                // thickness to keep the line inside the panel. DrawRectangleLinesEx below already
                // draws inwards.
                Rl.DrawRectangleRoundedLinesEx(new Rectangle(rect.X + thickness, rect.Y + thickness, rect.Width - 2 * thickness, rect.Height - 2 * thickness), roundness, 10, thickness, ToRl(item.OutlineColor));
            }
            else
            {
                Rl.DrawRectangleLinesEx(rect, thickness, ToRl(item.OutlineColor));
            }
        }
    }

    // Closes the last item's clip, which would otherwise cut whatever is drawn next.
    if (clip is not null)
    {
        Rl.EndScissorMode();
    }
}

Matrix4x4 Projection(float aspect)
{
    var near = Math.Max(snapshot.Near, 1e-4f);
    // Keeps far at least twice near, and near is above zero, so near - far cannot be zero in the
    // divisions below.
    var far = Math.Max(snapshot.Far, near * 2);
    var f = 1f / MathF.Tan(snapshot.FieldOfView * MathF.PI / 360f);
    // OpenGL's projection laid out for row vectors, looking along -Z. With near 1 and far 3 the
    // depth terms are -2 and -3: z = -1 gives depth -1, and z = -3 gives 3 / 3 = 1.
    return new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (far + near) / (near - far), -1, 0, 0, 2 * far * near / (near - far), 0);
}

static unsafe Texture2D AlbedoTexture(Raylib_cs.Material material) => material.Maps[(int)MaterialMapIndex.Albedo].Texture;

static unsafe void SetAlbedo(Raylib_cs.Material material, RlColor color, Texture2D texture)
{
    // The material arrives by value, but Maps is a pointer, so the write reaches the caller's
    // material.
    material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
    material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
}

static unsafe void Reshape(ref Mesh mesh, Func<Vector3, Vector3> position, Func<Vector3, Vector3>? normal)
{
    var vertices = (Vector3*)mesh.Vertices;
    for (var i = 0; i < mesh.VertexCount; i++)
    {
        vertices[i] = position(vertices[i]);
    }

    // The loop changed only the copy in main memory; DrawMesh reads the graphics card's buffers,
    // so they must be updated too. In raylib's mesh layout buffer 0 holds positions and buffer 2
    // normals.
    Rl.UpdateMeshBuffer(mesh, 0, vertices, mesh.VertexCount * sizeof(Vector3), 0);
    if (normal is not null && mesh.Normals != null)
    {
        var normals = (Vector3*)mesh.Normals;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            normals[i] = normal(normals[i]);
        }

        Rl.UpdateMeshBuffer(mesh, 2, normals, mesh.VertexCount * sizeof(Vector3), 0);
    }
}

// The engine's world is left-handed; OpenGL's is right-handed: Z is mirrored on the way.
static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

// Mirrors on both sides: into the engine's space, through the matrix, and back. A move by (1, 2,
// 3) becomes (1, 2, -3), and the two mirrors cancel in the determinant, so triangle winding is
// kept for culling.
static Matrix4x4 GlMatrix(Matrix4x4 m) => Matrix4x4.CreateScale(1, 1, -1) * m * Matrix4x4.CreateScale(1, 1, -1);

static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

// Clamped before the cast, since channels may exceed 1: 1.2 gives 306 and is held at 255.
static RlColor ToRl(EngineColor c) => new((byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));
