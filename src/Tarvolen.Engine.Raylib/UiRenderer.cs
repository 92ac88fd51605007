/*
 * Lays out and draws the texts in RenderWorld.Texts straight in window pixels. Draw skips the
 * texts that would show nothing and passes the rest to DrawText, which scales a text, shrinks it
 * if its widest line does not fit, and places its lines around the anchor. Measuring and drawing
 * both go through Utf8Text with the same font, size and spacing, so the alignment matches what is
 * drawn.
 */
using System.Numerics;
using static Tarvolen.Engine.Raylib.RaylibConvert;

namespace Tarvolen.Engine.Raylib;

/// <summary>Draws the screen texts over the view, scaled with the window's height and never wider than the window.</summary>
internal sealed class UiRenderer(FontCache fonts)
{
    /// <summary>Screen texts are laid out for a window of this height.</summary>
    public const float ReferenceHeight = 720f;

    private const float WidthAllowance = 0.94f;
    private const float LineHeight = 1.2f;

    public void Draw(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        // In a window 1080 high the scale is 1.5, so a font size of 20 becomes 30 pixels.
        var scale = height / ReferenceHeight;
        var texts = RenderWorld.Texts;
        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (!string.IsNullOrEmpty(t.Text) && t.Color.A > 0 && t.FontSize > 0)
            {
                DrawText(t, width, height, scale);
            }
        }
    }

    private void DrawText(ScreenText t, int width, int height, float scale)
    {
        var text = t.Text.AsSpan();
        var lineCount = text.Count('\n') + 1;
        var size = t.FontSize * scale;
        var spacing = t.Spacing * scale;
        var font = fonts.Get(t.Bold, size);

        var widest = Widest(font, text, size, spacing);
        var room = width * WidthAllowance;
        if (widest > room)
        {
            // One factor serves the whole block: 1000 pixels leave room for 940, so a widest line
            // of 1175 shrinks everything to 0.8. The font is fetched again because it depends on
            // the size.
            var shrink = room / widest;
            size *= shrink;
            spacing *= shrink;
            font = fonts.Get(t.Bold, size);
        }

        var lineStep = size * LineHeight;
        // The last line adds only its own size: three lines of 30 step by 36 and fill 30 + 72 =
        // 102.
        var blockHeight = size + lineStep * (lineCount - 1);
        var anchor = new Vector2(t.Anchor.X * width, t.Anchor.Y * height);
        var top = anchor.Y - blockHeight / 2f;
        var color = ToRaylib(t.Color);
        var i = 0;
        foreach (var range in text.Split('\n'))
        {
            var line = text[range];
            var lineWidth = Utf8Text.Measure(font, line, size, spacing);
            var x = t.Alignment switch
            {
                TextAlignment.Left => anchor.X,
                TextAlignment.Right => anchor.X - lineWidth,
                _ => anchor.X - lineWidth / 2f,
            };
            // Whole pixels keep the glyph edges sharp.
            var position = new Vector2(MathF.Round(x), MathF.Round(top + i * lineStep));
            Utf8Text.Draw(font, line, position, size, spacing, color);
            i++;
        }
    }

    private static float Widest(Raylib_cs.Font font, ReadOnlySpan<char> text, float size, float spacing)
    {
        var widest = 0f;
        foreach (var range in text.Split('\n'))
        {
            widest = Math.Max(widest, Utf8Text.Measure(font, text[range], size, spacing));
        }

        return widest;
    }
}
