using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Small paintings of the three maps for the start menu's map cards, in each map's own colours: the two rooms seen
/// down their length, the plain with its hills against the dusk sky, and a few balls hanging in the middle.
/// </summary>
public static class MapPictures
{
    public const int Width = 320;

    public const int Height = 180;

    private static readonly Vector2[] Balls = [new(0.38f, 0.46f), new(0.55f, 0.38f), new(0.63f, 0.56f), new(0.46f, 0.6f), new(0.3f, 0.34f)];

    public static UiTexture For(int map) => map switch
    {
        MapIndex.CoreRoom => Room(Color.FromHex("#3A4A68"), Color.FromHex("#263553"), Color.FromHex("#20304C"), Color.FromHex("#1A2540"), Color.FromHex("#5C7FB0")),
        MapIndex.AssessmentHall => Room(Color.FromHex("#3A3E4E"), Color.FromHex("#2C303D"), Color.FromHex("#272A36"), Color.FromHex("#22252F"), Color.FromHex("#8C8FB0")),
        _ => Plain(),
    };

    private static UiTexture Room(Color floor, Color walls, Color back, Color ceiling, Color edge) =>
        UiTexture.Generate(Width, Height, (x, y) =>
        {
            // The back wall's rectangle; floor, ceiling and side walls run from its edges to the picture's.
            const float left = 0.3f, right = 0.7f, top = 0.28f, bottom = 0.72f;
            var dx = x < left ? (left - x) / left : x > right ? (x - right) / (1 - right) : 0;
            var dy = y < top ? (top - y) / top : y > bottom ? (y - bottom) / (1 - bottom) : 0;
            Color surface;
            if (dx == 0 && dy == 0)
            {
                surface = back;
            }
            else if (dy >= dx)
            {
                surface = y > bottom ? Shade(floor, 1.15f - 0.35f * dy) : Shade(ceiling, 1 - 0.3f * dy);
            }
            else
            {
                surface = Shade(walls, 1 - 0.35f * dx);
            }

            var seam = MathF.Abs(dx - dy) < 0.012f && (dx > 0 || dy > 0)
                || (MathF.Abs(x - left) < 0.004f || MathF.Abs(x - right) < 0.004f) && y > top && y < bottom;
            return WithBalls(x, y, seam ? Color.Lerp(surface, edge, 0.7f) : surface);
        });

    private static UiTexture Plain()
    {
        var skyTop = Color.FromHex("#141a36");
        var skyLow = Color.FromHex("#4a3e66");
        var ground = Color.FromHex("#3B3450");
        var hills = Color.FromHex("#2A2C4C");
        return UiTexture.Generate(Width, Height, (x, y) =>
        {
            const float horizon = 0.66f;
            var hill = horizon - 0.09f * (0.6f + 0.4f * MathF.Sin(x * 11f + 1.3f)) * MathF.Abs(MathF.Sin(x * 5.2f + 0.4f));
            Color c = y < hill ? Color.Lerp(skyTop, skyLow, MathF.Pow(y / horizon, 1.6f))
                : y < horizon ? hills
                : Shade(ground, 0.9f + 0.3f * (y - horizon));
            return WithBalls(x, y, c);
        });
    }

    private static Color WithBalls(float x, float y, Color under)
    {
        const float radius = 0.028f;
        foreach (var ball in Balls)
        {
            var d = new Vector2((x - ball.X) * Width / Height, y - ball.Y);
            var r = d.Length() / radius;
            if (r < 1)
            {
                // A soft light from the upper left, as the scene's key light gives.
                var light = 1.05f - 0.35f * Vector2.Dot(d / radius, new Vector2(0.6f, 0.8f)) - 0.2f * r * r;
                var pearl = Shade(Look.BallDefault, light);
                return Color.Lerp(pearl, under, MathF.Max(0, (r - 0.85f) / 0.15f));
            }
        }

        return under;
    }

    private static Color Shade(Color c, float f) => new(Math.Clamp(c.R * f, 0, 1), Math.Clamp(c.G * f, 0, 1), Math.Clamp(c.B * f, 0, 1), c.A);
}
