using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>A line of text drawn over the view, placed by a point on the screen given from 0 to 1 (0,0 top left).</summary>
public sealed class ScreenText : Behaviour
{
    public string Text { get; set; } = "";

    /// <summary>Height of the text in pixels at a 720-pixel-high window; it scales with the window.</summary>
    public float FontSize { get; set; } = 32f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Drawn in the heavier weight of the font, for titles.</summary>
    public bool Bold { get; set; }

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Letter spacing in pixels at a 720-pixel-high window.</summary>
    public float Spacing { get; set; } = 1f;

    protected override void OnEnable() => RenderWorld.Add(this);

    protected override void OnDisable() => RenderWorld.Remove(this);
}
