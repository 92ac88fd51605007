using System.Numerics;
using Raylib_cs;
using static Tarvolen.Engine.Raylib.RaylibConvert;
using Rl = Raylib_cs.Raylib;

namespace Tarvolen.Engine.Raylib;

/// <summary>
/// Draws the text meshes as glyph quads in the world, cut from the font atlas whose size is nearest above the
/// text's height on the screen, so counters and messages stay sharp near and far. Text is depth-tested against the
/// world (a ball in front hides it) but writes no depth, so the quads' clear corners hide nothing.
/// </summary>
internal sealed unsafe class WorldTextRenderer(FontCache fonts)
{
    /// <summary>Letter spacing as a fraction of the line height; Inter is spaced for small sizes, so large text gets a little air.</summary>
    private const float Tracking = 0.01f;

    /// <summary>Draws every enabled text mesh; to be called inside the 3D pass after the solid objects.</summary>
    public void Draw(Vector3 eye, Matrix4x4 view, float pixelsPerUnitAtOneMetre)
    {
        var any = false;
        var meshes = RenderWorld.TextMeshes;
        for (var i = 0; i < meshes.Count; i++)
        {
            var t = meshes[i];
            if (string.IsNullOrEmpty(t.Text) || t.Color.A <= 0 || t.CharacterSize <= 0)
            {
                continue;
            }

            var world = t.Transform.LocalToWorld;
            var depth = Vector3.Transform(world.Translation, view).Z;
            if (depth <= 0)
            {
                continue;
            }

            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
            }

            var heightScale = new Vector3(world.M21, world.M22, world.M23).Length();
            var pixels = t.CharacterSize * heightScale / depth * pixelsPerUnitAtOneMetre;
            DrawOne(t, world, fonts.Get(t.Bold, pixels));
        }

        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private static void DrawOne(TextMesh t, Matrix4x4 world, Font font)
    {
        var unit = t.CharacterSize / font.BaseSize;
        var spacing = Tracking * font.BaseSize;
        var lineStep = t.CharacterSize * (1 + t.LineSpacing);
        var text = t.Text.AsSpan();
        var lineCount = text.Count('\n') + 1;
        var blockHeight = t.CharacterSize + lineStep * (lineCount - 1);
        var top = blockHeight / 2f;

        var color = ToRaylib(t.Color);
        var atlasWidth = (float)font.Texture.Width;
        var atlasHeight = (float)font.Texture.Height;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var lineIndex = 0;
        foreach (var line in text.Split('\n'))
        {
            var chars = text[line];
            var width = Measure(font, chars, spacing) * unit;
            var x = t.Alignment switch
            {
                TextAlignment.Left => 0f,
                TextAlignment.Right => -width,
                _ => -width / 2f,
            };
            var y = top - lineIndex * lineStep;
            foreach (var rune in chars.EnumerateRunes())
            {
                var index = Rl.GetGlyphIndex(font, rune.Value);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                if (rune.Value != ' ' && rune.Value != '\t' && rec.Width > 0 && rec.Height > 0)
                {
                    var pad = (float)font.GlyphPadding;
                    var left = x + (glyph.OffsetX - pad) * unit;
                    var right = left + (rec.Width + 2 * pad) * unit;
                    var upper = y - (glyph.OffsetY - pad) * unit;
                    var lower = upper - (rec.Height + 2 * pad) * unit;
                    var u0 = (rec.X - pad) / atlasWidth;
                    var u1 = (rec.X + rec.Width + pad) / atlasWidth;
                    var v0 = (rec.Y - pad) / atlasHeight;
                    var v1 = (rec.Y + rec.Height + pad) / atlasHeight;
                    Corner(world, left, upper, u0, v0);
                    Corner(world, left, lower, u0, v1);
                    Corner(world, right, lower, u1, v1);
                    Corner(world, right, upper, u1, v0);
                }

                x += Advance(glyph, rec, spacing) * unit;
            }

            lineIndex++;
        }

        Rlgl.End();
    }

    private static void Corner(Matrix4x4 world, float x, float y, float u, float v)
    {
        var p = ToGl(Vector3.Transform(new Vector3(x, y, 0), world));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>The width of a line in atlas pixels, the last letter's spacing left out.</summary>
    private static float Measure(Font font, ReadOnlySpan<char> line, float spacing)
    {
        var width = 0f;
        var count = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            var index = Rl.GetGlyphIndex(font, rune.Value);
            width += Advance(font.Glyphs[index], font.Recs[index], spacing);
            count++;
        }

        return count > 0 ? width - spacing : 0;
    }

    private static float Advance(GlyphInfo glyph, Rectangle rec, float spacing) =>
        (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) + spacing;
}
