using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>
/// Places a UI element inside its parent's rectangle. Anchors are fractions of the parent (0,0 top left, 1,1 bottom
/// right); the pivot is a fraction of the element itself; <see cref="AnchoredPosition"/> moves the pivot away from
/// the anchor point and <see cref="SizeDelta"/> is the size beyond the anchors' span, all in canvas units (Y down).
/// The transform's local scale (X and Y) scales the element and its children about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>The anchor of the element's top left corner, as a fraction of the parent's rectangle; a change lays the canvases out again.</summary>
    public Vector2 AnchorMin
    {
        get;
        set
        {
            field = value;
            Canvas.LayoutChanged();
        }
    } = new(0.5f, 0.5f);

    /// <summary>The anchor of the element's bottom right corner, as a fraction of the parent's rectangle; equal to <see cref="AnchorMin"/> for an element of fixed size.</summary>
    public Vector2 AnchorMax
    {
        get;
        set
        {
            field = value;
            Canvas.LayoutChanged();
        }
    } = new(0.5f, 0.5f);

    /// <summary>The point of the element that <see cref="AnchoredPosition"/> places and that scaling keeps still, as a fraction of its own size (0,0 top left).</summary>
    public Vector2 Pivot
    {
        get;
        set
        {
            field = value;
            Canvas.LayoutChanged();
        }
    } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchor point, in canvas units with Y down.</summary>
    public Vector2 AnchoredPosition
    {
        get;
        set
        {
            field = value;
            Canvas.LayoutChanged();
        }
    }

    /// <summary>How much larger the element is than the span between its anchors, in canvas units; its full size when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get;
        set
        {
            field = value;
            Canvas.LayoutChanged();
        }
    } = new(100, 100);

    /// <summary>Where the element was at the last layout of its canvas, in that canvas's units.</summary>
    public Rect CanvasRect { get; internal set; }

    /// <summary>The canvas the element was last laid out on.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The element's rectangle inside a parent rectangle, before any scale.</summary>
    public Rect Layout(Rect parent)
    {
        var size = (AnchorMax - AnchorMin) * parent.Size + SizeDelta;
        var pivotPoint = parent.Min + Vector2.Lerp(AnchorMin, AnchorMax, Pivot) * parent.Size + AnchoredPosition;
        var min = pivotPoint - Pivot * size;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Fills the parent, keeping the given margins from its edges.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }

    /// <summary>A fixed size with its pivot at <paramref name="anchor"/> of the parent (both fractions), moved by <paramref name="position"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>A new scene object with a rect transform, under <paramref name="parent"/> when given.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var obj = new GameObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }

        var rect = new RectTransform();
        obj.AddComponent(rect);
        return rect;
    }
}
