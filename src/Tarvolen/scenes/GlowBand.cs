using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Draws a material's shine on the UI, which draws no materials of its own: a soft light band across its parent at
/// "_ShineLocation" (0 to 1 from the left edge), "_ShineWidth" wide and "_ShineStrength" bright, as the mesh
/// shader reads the same values.
/// </summary>
public sealed class GlowBand : Behaviour
{
    private const float DefaultWidth = 0.12f;
    private const float DefaultStrength = 0.5f;

    public Material? material;

    /// <summary>The ends of the sweep, where the band fades out, so it does not jump when the sweep starts over.</summary>
    public float sweepFrom;

    public float sweepTo = 1f;

    private Image? band;

    /// <summary>Bright in the middle, fading to nothing at both sides and softly at the top and bottom.</summary>
    private static readonly UiTexture Soft = UiTexture.Generate(64, 16, (x, y) =>
    {
        var across = 1 - MathF.Abs(2 * x - 1);
        var down = 1 - MathF.Pow(MathF.Abs(2 * y - 1), 4);
        return Color.White.WithAlpha(across * across * down);
    });

    protected override void Start()
    {
        band = GetComponent<Image>();
        if (band is not null)
        {
            band.Texture = Soft;
            band.CornerRadius = 0;
        }
    }

    protected override void LateUpdate()
    {
        if (material is null || band is null || !material.TryGetFloat(MovingGlow.ShineLocation, out var location))
        {
            return;
        }

        var width = material.TryGetFloat("_ShineWidth", out var w) ? w : DefaultWidth;
        var strength = material.TryGetFloat("_ShineStrength", out var s) ? s : DefaultStrength;
        var rect = this.Rect();
        rect.AnchorMin = new Vector2(location - width / 2, 0);
        rect.AnchorMax = new Vector2(location + width / 2, 1);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        var edge = Math.Clamp(MathF.Min(location - sweepFrom, sweepTo - location) / width, 0f, 1f);
        band.Color = material.Color.WithAlpha(strength * edge);
    }
}
