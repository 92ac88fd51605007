/*
 * Turns the active lines and text meshes of RenderWorld into coloured, textured quads and draws
 * them through rlgl. From is the only way in: it filters the scene, and AddLine and AddText each
 * append one Batch per line or text, with world positions already flipped by Gl. Draw then replays
 * the batches in the order they were added, lines before texts. Ribbon directions and font sizes
 * are worked out for the eye and view given to From, so a moved camera needs a new instance.
 */
using System.Numerics;
using Raylib_cs;
using Tarvolen.Engine;
using Rl = Raylib_cs.Raylib;

namespace Tarvolen.BareRaylib;

/// <summary>
/// The scene's lines (ribbons turned to the eye) and world texts (glyph quads from a font atlas), worked out once
/// as flat lists of quads in OpenGL's frame, so each frame only hands the vertices to raylib.
/// </summary>
internal sealed class WorldQuads
{
    private readonly List<Batch> batches = [];

    /// <summary>
    /// Corners holds four entries per quad, in order around its edge, because Draw passes them
    /// straight to DrawMode.Quads.
    /// </summary>
    private sealed record Batch(uint Texture, Raylib_cs.Color Color, List<(Vector3 Position, Vector2 Uv)> Corners);

    public static WorldQuads From(Vector3 eye, Matrix4x4 view, float pixelsPerUnit, Func<bool, float, Font> font)
    {
        var quads = new WorldQuads();
        foreach (var line in RenderWorld.Lines)
        {
            // AddLine reads points 0 and 1 without checking, so a line with fewer than two points
            // must be dropped here.
            if (line.IsActiveAndEnabled && line.PositionCount >= 2 && line.Width > 0 && line.Color.A > 0)
            {
                quads.AddLine(line, eye);
            }
        }

        foreach (var t in RenderWorld.TextMeshes)
        {
            var world = t.Transform.LocalToWorld;
            // The view looks along positive Z here, so a text whose origin is level with or behind
            // the eye has a depth of zero or less. Skipping it also keeps the division below from
            // dividing by zero.
            var depth = Vector3.Transform(world.Translation, view).Z;
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Text) || t.Color.A <= 0 || t.CharacterSize <= 0 || depth <= 0)
            {
                continue;
            }

            // Estimates the text's height on screen so that the callback can pick a font of
            // fitting size. The second matrix row is the local Y axis in the world, so its length
            // is the vertical scale: size 0.5, scale 2, depth 4 and 800 pixels per unit give 0.5 *
            // 2 / 4 * 800 = 200.
            var pixels = t.CharacterSize * new Vector3(world.M21, world.M22, world.M23).Length() / depth * pixelsPerUnit;
            quads.AddText(t, world, font(t.Bold, pixels));
        }

        return quads;
    }

    public void Draw()
    {
        if (batches.Count == 0)
        {
            return;
        }

        // rlgl queues vertices and applies culling and depth state only when the queue is flushed,
        // so whatever was queued earlier must go out before the state changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Quads are still tested against the depth buffer but do not write to it, so one
        // see-through quad cannot hide another behind it.
        Rlgl.DisableDepthMask();
        foreach (var batch in batches)
        {
            Rlgl.SetTexture(batch.Texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(batch.Color.R, batch.Color.G, batch.Color.B, batch.Color.A);
            foreach (var (p, uv) in batch.Corners)
            {
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }

            Rlgl.End();
        }

        // Flushes the quads while culling and depth writes are still off; restoring the state
        // first would draw them with the wrong settings.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Raylib_cs.Color Rgba(Tarvolen.Engine.Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>
    /// Builds one quad per segment. Each quad starts with the side vector its predecessor ended
    /// with, so neighbours share an edge and the ribbon has no gaps at bends.
    /// </summary>
    private void AddLine(LineRenderer line, Vector3 eye)
    {
        var corners = new List<(Vector3, Vector2)>();
        var half = line.Width / 2f;
        var previous = line.GetWorldPosition(0);
        var previousSide = Side(previous, line.GetWorldPosition(1) - previous, eye) * half;
        for (var i = 1; i < line.PositionCount; i++)
        {
            var point = line.GetWorldPosition(i);
            // An inner point uses the sum of the two unit directions, which halves the bend:
            // (1,0,0) then (0,1,0) gives (1,1,0). The last point has only its incoming segment.
            var along = i + 1 < line.PositionCount
                ? Normal(point - previous) + Normal(line.GetWorldPosition(i + 1) - point)
                : point - previous;
            var side = Side(point, along, eye) * half;
            corners.Add((Gl(previous - previousSide), Vector2.Zero));
            corners.Add((Gl(previous + previousSide), Vector2.Zero));
            corners.Add((Gl(point + side), Vector2.Zero));
            corners.Add((Gl(point - side), Vector2.Zero));
            previous = point;
            previousSide = side;
        }

        // raylib's default texture is plain white, so the zero UVs leave just the line's colour.
        batches.Add(new Batch(Rlgl.GetTextureIdDefault(), Rgba(line.Color), corners));
    }

    /// <summary>
    /// Gives the unit vector across the line and square to the sight line, which turns the ribbon's
    /// face to the eye. If the line points straight at the eye the cross product vanishes, and a
    /// world axis that is not nearly parallel to the line stands in. Coinciding points still give
    /// zero, and the ribbon narrows to nothing there.
    /// </summary>
    private static Vector3 Side(Vector3 point, Vector3 along, Vector3 eye)
    {
        var side = Vector3.Cross(along, eye - point);
        if (side.LengthSquared() < 1e-12f)
        {
            side = Vector3.Cross(along, MathF.Abs(along.Y) < 0.9f * along.Length() ? Vector3.UnitY : Vector3.UnitX);
        }

        return Normal(side);
    }

    private static Vector3 Normal(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;

    private unsafe void AddText(TextMesh t, Matrix4x4 world, Font font)
    {
        var corners = new List<(Vector3, Vector2)>();
        // Glyph metrics are in font pixels; this factor turns them into the text's local units.
        // The spacing below stays in font pixels until it is multiplied by it.
        var unit = t.CharacterSize / font.BaseSize;
        var spacing = 0.01f * font.BaseSize;
        var lineStep = t.CharacterSize * (1 + t.LineSpacing);
        var lines = t.Text.Split('\n');
        // Centres the block vertically on the local origin: three lines of size 1 with no extra
        // spacing start at 1.5, 0.5 and -0.5, and the last ends at -1.5.
        var top = (t.CharacterSize + lineStep * (lines.Length - 1)) / 2f;
        float atlasWidth = font.Texture.Width, atlasHeight = font.Texture.Height, pad = font.GlyphPadding;
        for (var l = 0; l < lines.Length; l++)
        {
            var width = 0f;
            foreach (var rune in lines[l].EnumerateRunes())
            {
                var index = Rl.GetGlyphIndex(font, rune.Value);
                width += Advance(font.Glyphs[index], font.Recs[index], spacing);
            }

            // Spacing belongs between glyphs, so the one after the last glyph is taken off; an
            // empty line stays at 0 instead of going negative.
            width = lines[l].Length > 0 ? (width - spacing) * unit : 0;
            var x = t.Alignment switch { TextAlignment.Left => 0f, TextAlignment.Right => -width, _ => -width / 2f };
            var y = top - l * lineStep;
            foreach (var rune in lines[l].EnumerateRunes())
            {
                var index = Rl.GetGlyphIndex(font, rune.Value);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                // Spaces and glyphs without an atlas area get no quad, but x still advances past
                // them below.
                if (rune.Value != ' ' && rec.Width > 0 && rec.Height > 0)
                {
                    // The quad and its UVs are both widened by the atlas padding, so the glyph
                    // keeps its scale and its soft edge is not cut. OffsetY counts down from the
                    // line's top while local Y points up, hence the subtraction.
                    var left = x + (glyph.OffsetX - pad) * unit;
                    var right = left + (rec.Width + 2 * pad) * unit;
                    var upper = y - (glyph.OffsetY - pad) * unit;
                    var lower = upper - (rec.Height + 2 * pad) * unit;
                    float u0 = (rec.X - pad) / atlasWidth, u1 = (rec.X + rec.Width + pad) / atlasWidth;
                    float v0 = (rec.Y - pad) / atlasHeight, v1 = (rec.Y + rec.Height + pad) / atlasHeight;
                    corners.Add((Gl(Vector3.Transform(new Vector3(left, upper, 0), world)), new Vector2(u0, v0)));
                    corners.Add((Gl(Vector3.Transform(new Vector3(left, lower, 0), world)), new Vector2(u0, v1)));
                    corners.Add((Gl(Vector3.Transform(new Vector3(right, lower, 0), world)), new Vector2(u1, v1)));
                    corners.Add((Gl(Vector3.Transform(new Vector3(right, upper, 0), world)), new Vector2(u1, v0)));
                }

                x += Advance(glyph, rec, spacing) * unit;
            }
        }

        batches.Add(new Batch(font.Texture.Id, Rgba(t.Color), corners));
    }

    /// <summary>
    /// A glyph with no advance of its own moves on by its atlas width. Measuring and placing both
    /// use this method, so alignment agrees with what is drawn.
    /// </summary>
    private static float Advance(GlyphInfo glyph, Rectangle rec, float spacing) => (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) + spacing;
}
