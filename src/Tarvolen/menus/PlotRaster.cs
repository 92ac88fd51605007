using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Draws a plot's marks into RGBA pixels (top row first) over a clear background: lines and dots with soft edges,
/// from the distance of each pixel's centre to the shape, so slopes and dots look smooth without multisampling.
/// </summary>
public sealed class PlotRaster
{
    public PlotRaster(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public void Clear() => Array.Clear(Pixels);

    /// <summary>A line across the whole width, one pixel high, dashed when <paramref name="dash"/> is above 0.</summary>
    public void HorizontalLine(float y, Color color, int dash = 0)
    {
        var row = (int)MathF.Round(y - 0.5f);
        if (row < 0 || row >= Height)
        {
            return;
        }

        for (var x = 0; x < Width; x++)
        {
            if (dash == 0 || x / dash % 2 == 0)
            {
                Blend(x, row, color, 1);
            }
        }
    }

    public void Line(float x0, float y0, float x1, float y1, float width, Color color)
    {
        var half = width / 2;
        var (left, right) = Span(MathF.Min(x0, x1) - half - 1, MathF.Max(x0, x1) + half + 1, Width);
        var (top, bottom) = Span(MathF.Min(y0, y1) - half - 1, MathF.Max(y0, y1) + half + 1, Height);
        var dx = x1 - x0;
        var dy = y1 - y0;
        var lengthSquared = dx * dx + dy * dy;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var px = x + 0.5f - x0;
                var py = y + 0.5f - y0;
                var t = lengthSquared == 0 ? 0 : Math.Clamp((px * dx + py * dy) / lengthSquared, 0, 1);
                var ex = px - t * dx;
                var ey = py - t * dy;
                Blend(x, y, color, Coverage(half - MathF.Sqrt(ex * ex + ey * ey)));
            }
        }
    }

    public void Dot(float cx, float cy, float radius, Color color)
    {
        var (left, right) = Span(cx - radius - 1, cx + radius + 1, Width);
        var (top, bottom) = Span(cy - radius - 1, cy + radius + 1, Height);
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var ex = x + 0.5f - cx;
                var ey = y + 0.5f - cy;
                Blend(x, y, color, Coverage(radius - MathF.Sqrt(ex * ex + ey * ey)));
            }
        }
    }

    /// <summary>A filled box between two corners, its edges soft to the fraction of a pixel they cover.</summary>
    public void Box(float x0, float y0, float x1, float y1, Color color)
    {
        var (left, right) = Span(MathF.Min(x0, x1) - 1, MathF.Max(x0, x1) + 1, Width);
        var (top, bottom) = Span(MathF.Min(y0, y1) - 1, MathF.Max(y0, y1) + 1, Height);
        for (var y = top; y < bottom; y++)
        {
            var cy = Overlap(y, MathF.Min(y0, y1), MathF.Max(y0, y1));
            for (var x = left; x < right; x++)
            {
                Blend(x, y, color, cy * Overlap(x, MathF.Min(x0, x1), MathF.Max(x0, x1)));
            }
        }
    }

    private static float Coverage(float inside) => Math.Clamp(inside + 0.5f, 0, 1);

    private static float Overlap(int pixel, float from, float to) => Math.Clamp(MathF.Min(pixel + 1, to) - MathF.Max(pixel, from), 0, 1);

    private static (int From, int To) Span(float from, float to, int size) =>
        (Math.Clamp((int)MathF.Floor(from), 0, size), Math.Clamp((int)MathF.Ceiling(to), 0, size));

    // "Over" on straight (not premultiplied) alpha, as the textures are drawn.
    private void Blend(int x, int y, Color color, float coverage)
    {
        var a = color.A * coverage;
        if (a <= 0)
        {
            return;
        }

        var i = (y * Width + x) * 4;
        var below = Pixels[i + 3] / 255f;
        var alpha = a + below * (1 - a);
        Pixels[i] = Mix(Pixels[i], color.R, a, below, alpha);
        Pixels[i + 1] = Mix(Pixels[i + 1], color.G, a, below, alpha);
        Pixels[i + 2] = Mix(Pixels[i + 2], color.B, a, below, alpha);
        Pixels[i + 3] = (byte)MathF.Round(alpha * 255);
    }

    private static byte Mix(byte under, float over, float a, float below, float alpha) =>
        (byte)Math.Clamp(MathF.Round((over * a + under / 255f * below * (1 - a)) / alpha * 255), 0, 255);
}
