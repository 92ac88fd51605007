using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Draws a material's shine on a UI text, which draws no materials of its own: a glint across the letters at
/// "_ShineLocation" (0 to 1 from the text's left edge), "_ShineWidth" wide and "_ShineStrength" bright, as the
/// mesh shader reads the same values. The glint is the text itself in the material's colour, seen through a few
/// nested clipping bands, so it lights the letters and never the ground between or beside them.
/// </summary>
public sealed class GlowBand : Behaviour
{
    private const float DefaultWidth = 0.12f;
    private const float DefaultStrength = 0.5f;

    // Nested bands, each as wide as this share of the glint: where they overlap the letters shine most, so the
    // glint is brightest in its middle and fades out toward its sides.
    private static readonly float[] Layers = [1f, 0.6f, 0.3f];

    public Material? material;

    /// <summary>The text the glint crosses; the band's object stretches over it.</summary>
    public Text? source;

    /// <summary>The ends of the sweep, where the glint fades out, so it does not jump when the sweep starts over.</summary>
    public float sweepFrom;

    public float sweepTo = 1f;

    private readonly List<(RectTransform Band, RectTransform Letters, Text Copy)> layers = [];

    protected override void Start()
    {
        if (source is null)
        {
            return;
        }

        foreach (var _ in Layers)
        {
            var band = RectTransform.Create("Glint", Transform);
            band.GameObject.AddComponent<RectMask>();
            var letters = RectTransform.Create("Glint Letters", band.Transform);
            var copy = letters.GameObject.AddComponent<Text>();
            copy.Value = source.Value;
            copy.FontSize = source.FontSize;
            copy.Bold = source.Bold;
            copy.Alignment = source.Alignment;
            copy.Wrap = source.Wrap;
            copy.LetterSpacing = source.LetterSpacing;
            copy.LineSpacing = source.LineSpacing;
            copy.RaycastTarget = false;
            layers.Add((band, letters, copy));
        }
    }

    protected override void LateUpdate()
    {
        if (material is null || layers.Count == 0 || !material.TryGetFloat(MovingGlow.ShineLocation, out var location))
        {
            return;
        }

        var width = material.TryGetFloat("_ShineWidth", out var w) ? w : DefaultWidth;
        var strength = material.TryGetFloat("_ShineStrength", out var s) ? s : DefaultStrength;
        var edge = Math.Clamp(MathF.Min(location - sweepFrom, sweepTo - location) / width, 0f, 1f);
        var alpha = strength * edge / Layers.Length;
        for (var i = 0; i < layers.Count; i++)
        {
            var (band, letters, copy) = layers[i];
            var (from, to) = (location - Layers[i] * width / 2, location + Layers[i] * width / 2);
            Fill(band, new Vector2(from, 0), new Vector2(to, 1));
            // The letters keep the text's own place: the whole text, seen from inside the band.
            Fill(letters, new Vector2(-from / (to - from), 0), new Vector2((1 - from) / (to - from), 1));
            copy.Color = material.Color.WithAlpha(alpha);
        }
    }

    private static void Fill(RectTransform rect, Vector2 min, Vector2 max)
    {
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }
}
