namespace Tarvolen.Engine;

/// <summary>A texture shown as it is, through a window of its coordinates (0 to 1, top left first).</summary>
public sealed class RawImage : Graphic
{
    public UiTexture? Texture { get; set; }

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
