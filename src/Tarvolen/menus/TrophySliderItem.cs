using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>One trophy of a <see cref="TrophySlider"/>: lit with a glow, or dimmed.</summary>
public class TrophySliderItem : Behaviour
{
    /// <summary>How far a lit trophy's glow spreads, in canvas units, when its material names no size.</summary>
    public const float DefaultGlowSize = 14f;

    public Color enabledColor = Color.White;
    public Color disabledColor = new(1, 1, 1, 0.3f);
    public Material? glowTrophyMaterial;

    /// <summary>The material the trophy's image wears: the glow when lit, none when dimmed.</summary>
    public Material? CurrentMaterial { get; private set; }

#pragma warning disable CA1044 // Write-only: the slider lights and dims its trophies.
    /// <summary>Lights or dims the trophy; the component itself stays enabled (see <see cref="Behaviour.Enabled"/>).</summary>
    public new bool Enabled
    {
        set
        {
            var image = GetComponent<Image>() ?? throw new InvalidOperationException($"The trophy '{GameObject.Name}' has no UI image.");
            CurrentMaterial = value ? glowTrophyMaterial : null;
            image.Color = value ? enabledColor : disabledColor;
            // UI images draw no materials of their own; the glow material's colour and size become the image's halo.
            if (CurrentMaterial is { } glow)
            {
                image.ShadowColor = glow.Color;
                image.ShadowSize = glow.TryGetFloat("_GlowSize", out var size) ? size : DefaultGlowSize;
            }
            else
            {
                image.ShadowSize = 0;
            }
        }
    }
#pragma warning restore CA1044
}
