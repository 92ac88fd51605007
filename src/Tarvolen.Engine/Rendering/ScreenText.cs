using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>A line of text drawn over the view, placed by a point on the screen given from 0 to 1 (0,0 top left).</summary>
public sealed class ScreenText : Behaviour
{
    /// <summary>The text; line breaks start new lines.</summary>
    public string Text { get; set; } = "";

    /// <summary>Height of the text in pixels at a 720-pixel-high window; it scales with the window.</summary>
    public float FontSize { get; set; } = 32f;

    /// <summary>The colour of the letters.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Drawn in the heavier weight of the font, for titles.</summary>
    public bool Bold { get; set; }

    /// <summary>The point on the screen the text is placed by, from 0 to 1 on each axis (0,0 top left, 0.5,0.5 the centre).</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Whether the text starts at, is centred on or ends at the anchor.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Letter spacing in pixels at a 720-pixel-high window.</summary>
    public float Spacing { get; set; } = 1f;

    /// <summary>Joins what the window host draws, from the next drawn frame.</summary>
    protected override void OnEnable() => RenderWorld.Add(this);

    /// <summary>Leaves what the window host draws.</summary>
    protected override void OnDisable() => RenderWorld.Remove(this);
}
