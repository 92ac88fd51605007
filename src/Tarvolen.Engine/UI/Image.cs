namespace Tarvolen.Engine;

/// <summary>A filled rectangle, optionally with rounded corners, an outline and a texture.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture drawn in the rectangle, coloured by <see cref="Graphic.Color"/>; null fills with the colour alone.</summary>
    public UiTexture? Texture { get; set; }

    /// <summary>Corner radius in canvas units; it never exceeds half the shorter side.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Width of the outline in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The colour of the outline.</summary>
    public Color OutlineColor { get; set; } = Color.White;

    /// <summary>When false only the outline is drawn.</summary>
    public bool Fill { get; set; } = true;

    /// <summary>How far a soft shadow spreads round the element, in canvas units; 0 casts none.</summary>
    public float ShadowSize { get; set; }

    /// <summary>The colour at the shadow's inner edge, fading out over <see cref="ShadowSize"/>.</summary>
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.35f);

    private (UiTexture? Texture, int Version, float Corner, float Outline, Color OutlineColor, bool Fill, float Shadow, Color ShadowColor) drawn;

    internal override bool AppearanceChanged()
    {
        var now = (Texture, Texture?.Version ?? 0, CornerRadius, OutlineWidth, OutlineColor, Fill, ShadowSize, ShadowColor);
        if (now == drawn)
        {
            return false;
        }

        drawn = now;
        return true;
    }
}
