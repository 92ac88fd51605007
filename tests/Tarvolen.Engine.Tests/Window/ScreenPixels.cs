using System.Numerics;
using Rl = Raylib_cs.Raylib;

namespace Tarvolen.Engine.Tests.Window;

/// <summary>Reading colours back from a captured screen image.</summary>
internal static class ScreenPixels
{
    public static Color Pixel(Raylib_cs.Image image, Vector2 at)
    {
        var c = Rl.GetImageColor(image, (int)MathF.Round(at.X), (int)MathF.Round(at.Y));
        return Color.FromBytes(c.R, c.G, c.B, c.A);
    }

    public static Color Pixel(Raylib_cs.Image image, Vector3 screen) => Pixel(image, new Vector2(screen.X, screen.Y));

    /// <summary>Colours equal within <paramref name="tolerance"/> on each of red, green and blue.</summary>
    public static IEqualityComparer<Color> Within(float tolerance) => EqualityComparer<Color>.Create(
        (a, b) => Math.Abs(a.R - b.R) < tolerance && Math.Abs(a.G - b.G) < tolerance && Math.Abs(a.B - b.B) < tolerance,
        _ => 0);
}
