namespace Tarvolen.Engine;

/// <summary>Something a canvas draws in its element's rectangle.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The graphic's own colour, multiplied by <see cref="Tint"/> and the canvas groups' alpha when drawn.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element (and so the controls it belongs to).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The state colour a control lays over the graphic's own colour (multiplied).</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>
    /// Whether the graphic's own look (beyond its rectangle and colour, which the layout compares) differs from
    /// when this was last asked; each kind keeps what it was drawn with.
    /// </summary>
    internal virtual bool AppearanceChanged() => false;

    /// <summary>The element's rectangle on the canvas; throws <see cref="InvalidOperationException"/> when the scene object has none.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"'{GameObject.Name}' needs a RectTransform to be drawn on a canvas.");
}

internal static class UiColor
{
    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
