using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>An axis-aligned rectangle in canvas units, measured from the top left corner with Y growing downwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The top left corner.</summary>
    public Vector2 Min => new(X, Y);

    /// <summary>The bottom right corner.</summary>
    public Vector2 Max => new(X + Width, Y + Height);

    /// <summary>Width and height together.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>The middle point.</summary>
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>The X of the right edge.</summary>
    public float Right => X + Width;

    /// <summary>The Y of the bottom edge.</summary>
    public float Bottom => Y + Height;

    /// <summary>The rectangle from its top left corner to its bottom right one.</summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Whether the point lies inside; the left and top edges count as inside, the right and bottom edges do not, so rectangles side by side never both claim a point.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public Rect Intersect(Rect other)
    {
        var min = Vector2.Max(Min, other.Min);
        var max = Vector2.Max(min, Vector2.Min(Max, other.Max));
        return FromMinMax(min, max);
    }

    /// <summary>The rectangle shrunk by <paramref name="amount"/> on every side, never below zero size.</summary>
    public Rect Inset(float amount) => new(X + amount, Y + amount, Math.Max(0, Width - 2 * amount), Math.Max(0, Height - 2 * amount));
}
