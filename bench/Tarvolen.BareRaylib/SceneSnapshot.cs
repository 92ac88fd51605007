using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen.BareRaylib;

/// <summary>One mesh as the game's renderer would draw it: its world matrix, its look, and the sphere detail chosen for its size on screen.</summary>
internal sealed record MeshItem(PrimitiveMesh Kind, Matrix4x4 World, Color Color, bool Unlit, string? Texture, Vector4 TexTransform, Vector3 Shine, int SphereDetail, float Distance, bool Transparent);

/// <summary>One thing on a canvas, in canvas units: a panel (fill, outline, shadow) or one line of text.</summary>
internal sealed record CanvasItem(Rect Rect, Color Color, Rect? Clip, float Corner = 0, float Outline = 0, Color OutlineColor = default, bool Fill = true, float Shadow = 0, Color ShadowColor = default, string? Text = null, float FontSize = 0, bool Bold = false, float Spacing = 0, UiTexture? Texture = null);

/// <summary>A world canvas: its size, where its columns' corners lie in the world, and what is on it.</summary>
internal sealed record WorldCanvasItem(Vector2 Size, Vector3[] Corners, int Columns, List<CanvasItem> Items, bool Animated);

/// <summary>
/// What a scene shows once it has settled, read off the engine after running it headless: the camera, the light,
/// the meshes in view, the canvases' panels and text lines, and the screen texts. The bare program draws exactly this.
/// </summary>
internal sealed class SceneSnapshot
{
    private const float Shininess = 40f;

    public Vector3 Eye { get; private set; }

    public Vector3 Right { get; private set; }

    public Matrix4x4 View { get; private set; }

    public float FieldOfView { get; private set; }

    public float Near { get; private set; }

    public float Far { get; private set; }

    public Color ClearColor { get; private set; }

    public float FogDensity { get; private set; }

    public Vector3 LightDirection { get; private set; } = -Vector3.UnitY;

    public Color LightColor { get; private set; } = Color.Black;

    public float LightIntensity { get; private set; }

    public Color Ambient { get; private set; } = new(0.25f, 0.27f, 0.32f);

    public static float SpecularShininess => Shininess;

    public List<MeshItem> Meshes { get; } = [];

    public List<CanvasItem> Screen { get; } = [];

    public List<WorldCanvasItem> WorldCanvases { get; } = [];

    public List<ScreenText> ScreenTexts { get; } = [];

    public bool Stereo { get; private set; }

    /// <param name="width">The window width in pixels; a stereo view gives each eye half of it.</param>
    /// <param name="height">The window height in pixels.</param>
    /// <param name="animated">World canvases whose content changes from frame to frame (a playing video): the game redraws their textures every frame, so the bare program does too.</param>
    public static SceneSnapshot Take(int width, int height, IReadOnlySet<Canvas> animated)
    {
        var snapshot = new SceneSnapshot { Stereo = XRSettings.IsStereo };
        if (Camera.Main is { } camera)
        {
            snapshot.Eye = camera.Transform.Position;
            snapshot.Right = camera.Transform.Right;
            snapshot.View = camera.ViewMatrix;
            snapshot.FieldOfView = camera.FieldOfView;
            snapshot.Near = camera.NearClip;
            snapshot.Far = camera.FarClip;
            snapshot.ClearColor = camera.ClearColor;
            snapshot.FogDensity = camera.FogDensity;
            snapshot.TakeMeshes(snapshot.Stereo ? width / 2 : width, height);
        }

        if (Light.Main is { } light)
        {
            snapshot.LightDirection = Vector3.Normalize(light.Direction);
            snapshot.LightColor = light.Color;
            snapshot.LightIntensity = light.Intensity;
            snapshot.Ambient = light.Ambient;
        }

        foreach (var canvas in Canvas.Live(RenderMode.ScreenSpaceOverlay))
        {
            canvas.UpdateLayout();
            Collect(canvas, snapshot.Screen);
        }

        foreach (var canvas in Canvas.Live(RenderMode.WorldSpace))
        {
            canvas.UpdateLayout();
            var items = new List<CanvasItem>();
            Collect(canvas, items);
            var columns = Math.Max(1, (int)MathF.Ceiling(canvas.CurveAngle / 3f));
            var corners = new Vector3[(columns + 1) * 2];
            for (var i = 0; i <= columns; i++)
            {
                var x = canvas.Size.X * i / columns;
                corners[2 * i] = canvas.CanvasToWorld(new Vector2(x, canvas.Size.Y));
                corners[2 * i + 1] = canvas.CanvasToWorld(new Vector2(x, 0));
            }

            snapshot.WorldCanvases.Add(new WorldCanvasItem(canvas.Size, corners, columns, items, animated.Contains(canvas)));
        }

        foreach (var text in RenderWorld.Texts)
        {
            if (text.IsActiveAndEnabled && !string.IsNullOrEmpty(text.Text) && text.Color.A > 0 && text.FontSize > 0)
            {
                snapshot.ScreenTexts.Add(text);
            }
        }

        return snapshot;
    }

    /// <summary>The meshes the game's renderer would draw: those whose bounding sphere reaches into the view.</summary>
    private void TakeMeshes(int width, int height)
    {
        var tanY = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var tanX = tanY * width / height;
        var secX = MathF.Sqrt(1 + tanX * tanX);
        var secY = MathF.Sqrt(1 + tanY * tanY);
        var pixelsPerUnit = height / 2f / tanY;
        foreach (var r in RenderWorld.Renderers)
        {
            if (!r.IsActiveAndEnabled)
            {
                continue;
            }

            var world = r.Transform.LocalToWorld;
            var scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            var radius = scale * r.Mesh switch
            {
                PrimitiveMesh.Sphere => 0.5f,
                PrimitiveMesh.Cube => 0.8661f,
                PrimitiveMesh.Quad => 0.7072f,
                PrimitiveMesh.Cylinder => 1.1181f,
                _ => 7.0711f,
            };
            var v = Vector3.Transform(world.Translation, View);
            var inView = v.Z + radius > Near && v.Z - radius < Far
                && (MathF.Abs(v.X) - tanX * v.Z) / secX < radius
                && (MathF.Abs(v.Y) - tanY * v.Z) / secY < radius;
            if (!inView)
            {
                continue;
            }

            var distance = Vector3.Distance(Eye, world.Translation);
            var pixels = radius / MathF.Max(distance, 1e-3f) * pixelsPerUnit;
            var m = r.SharedMaterial;
            var shine = m.TryGetFloat("_ShineLocation", out var location)
                ? new Vector3(location, m.TryGetFloat("_ShineWidth", out var w) ? w : 0.12f, m.TryGetFloat("_ShineStrength", out var s) ? s : 0.5f)
                : Vector3.Zero;
            Meshes.Add(new MeshItem(r.Mesh, world, m.Color, m.Unlit, m.MainTexture,
                new Vector4(m.MainTextureScale, m.MainTextureOffset.X, m.MainTextureOffset.Y), shine,
                pixels < 14 ? 0 : pixels < 48 ? 1 : 2, distance, m.Transparent || m.Color.A < 0.999f));
        }

        // Solid first in their order, then see-through farthest first, as the game draws them.
        var solid = Meshes.Where(x => !x.Transparent).ToList();
        var clear = Meshes.Where(x => x.Transparent).OrderByDescending(x => x.Distance).ToList();
        Meshes.Clear();
        Meshes.AddRange(solid);
        Meshes.AddRange(clear);
    }

    private static void Collect(Canvas canvas, List<CanvasItem> into)
    {
        foreach (var e in canvas.Elements)
        {
            if (e.Color.A <= 0.002f && e.Graphic is not Image { OutlineWidth: > 0 })
            {
                continue;
            }

            switch (e.Graphic)
            {
                case Image image:
                    into.Add(new CanvasItem(e.Rect, e.Color, e.Clip, image.CornerRadius * e.Scale, image.OutlineWidth * e.Scale,
                        image.OutlineColor.WithAlpha(image.OutlineColor.A * e.GroupAlpha), image.Fill && e.Color.A > 0.002f,
                        image.ShadowSize * e.Scale, image.ShadowColor.WithAlpha(image.ShadowColor.A * e.GroupAlpha), Texture: image.Texture));
                    break;
                case RawImage raw:
                    into.Add(new CanvasItem(e.Rect, e.Color, e.Clip, Texture: raw.Texture));
                    break;
                case Text text when text.Value.Length > 0 && text.FontSize > 0 && e.Scale > 0:
                    var local = new Rect(0, 0, e.Rect.Width / e.Scale, e.Rect.Height / e.Scale);
                    var lines = text.GetLines(local.Width);
                    for (var i = 0; i < lines.Count; i++)
                    {
                        if (lines[i].Length > 0)
                        {
                            var at = text.LinePosition(local, i, lines.Count, text.MeasureWidth(lines[i]));
                            var position = e.Rect.Min + at * e.Scale;
                            into.Add(new CanvasItem(new Rect(position.X, position.Y, 0, 0), e.Color, e.Clip,
                                Text: lines[i], FontSize: text.FontSize * e.Scale, Bold: text.Bold, Spacing: text.LetterSpacing * e.Scale));
                        }
                    }

                    break;
            }
        }
    }
}
