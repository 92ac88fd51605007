using System.Numerics;
using static Tarvolen.Engine.Raylib.RaylibConvert;
using Rl = Raylib_cs.Raylib;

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

        var scale = height / ReferenceHeight;
        foreach (var t in RenderWorld.Texts)
        {
            if (!string.IsNullOrEmpty(t.Text) && t.Color.A > 0 && t.FontSize > 0)
            {
                DrawText(t, width, height, scale);
            }
        }
    }

    private void DrawText(ScreenText t, int width, int height, float scale)
    {
        var lines = t.Text.Split('\n');
        var size = t.FontSize * scale;
        var spacing = t.Spacing * scale;
        var font = fonts.Get(t.Bold, size);

        var widest = Widest(font, lines, size, spacing);
        var room = width * WidthAllowance;
        if (widest > room)
        {
            var shrink = room / widest;
            size *= shrink;
            spacing *= shrink;
            font = fonts.Get(t.Bold, size);
            widest = Widest(font, lines, size, spacing);
        }

        var lineStep = size * LineHeight;
        var blockHeight = size + lineStep * (lines.Length - 1);
        var anchor = new Vector2(t.Anchor.X * width, t.Anchor.Y * height);
        var top = anchor.Y - blockHeight / 2f;
        var color = ToRaylib(t.Color);
        for (var i = 0; i < lines.Length; i++)
        {
            var lineWidth = Rl.MeasureTextEx(font, lines[i], size, spacing).X;
            var x = t.Alignment switch
            {
                TextAlignment.Left => anchor.X,
                TextAlignment.Right => anchor.X - lineWidth,
                _ => anchor.X - lineWidth / 2f,
            };
            // Whole pixels keep the glyph edges sharp.
            var position = new Vector2(MathF.Round(x), MathF.Round(top + i * lineStep));
            Rl.DrawTextEx(font, lines[i], position, size, spacing, color);
        }
    }

    private static float Widest(Raylib_cs.Font font, string[] lines, float size, float spacing)
    {
        var widest = 0f;
        foreach (var line in lines)
        {
            widest = Math.Max(widest, Rl.MeasureTextEx(font, line, size, spacing).X);
        }

        return widest;
    }
}
