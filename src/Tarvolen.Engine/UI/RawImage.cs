namespace Tarvolen.Engine;

/// <summary>A texture shown as it is, through a window of its coordinates (0 to 1, top left first).</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture shown; null draws nothing but the colour.</summary>
    public UiTexture? Texture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates from 0 to 1 with the top left first; the whole texture by default.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    private (UiTexture? Texture, int Version, Rect Uv) drawn;

    internal override bool AppearanceChanged()
    {
        var now = (Texture, Texture?.Version ?? 0, UvRect);
        if (now == drawn)
        {
            return false;
        }

        drawn = now;
        return true;
    }
}
