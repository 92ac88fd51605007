/*
 * Start reads the image's colour once and derives two shades from it; Update then writes one of
 * them to the image in each frame, by the toggle's state.
 */
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>A toggle's background: a lighter shade of its starting colour while on, a darker one while off.</summary>
public sealed class GUIToggleBkg : Behaviour
{
    public Color initColor;

    public Color highlightColor;

    public Color normalColor;

    public float highlightAdjust = 0.3f;

    private Image? image;
    private Toggle? toggle;

    protected override void Start()
    {
        image = GetComponent<Image>();
        toggle = GetComponent<Toggle>();
        if (image is null)
        {
            return;
        }

        initColor = image.Color;
        var (r, g, b) = (initColor.R, initColor.G, initColor.B);
        // With the default adjustment of 0.3, a channel of 0.5 becomes 0.8 here and 0.2 below;
        // alpha becomes 1 whatever the image had.
        highlightColor = new Color(r + highlightAdjust, g + highlightAdjust, b + highlightAdjust, 1);
        normalColor = new Color(r - highlightAdjust, g - highlightAdjust, b - highlightAdjust, 1);
    }

    /// <summary>
    /// Without a toggle this is false, so the image takes the darker shade.
    /// </summary>
    public bool IsSelected() => toggle?.IsOn ?? false;

    protected override void Update()
    {
        if (image is not null)
        {
            image.Color = IsSelected() ? highlightColor : normalColor;
        }
    }
}
