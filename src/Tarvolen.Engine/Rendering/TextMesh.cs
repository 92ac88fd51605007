namespace Tarvolen.Engine;

/// <summary>
/// Text placed in the world: drawn on the plane of its transform, read from the front (looking along its forward
/// axis), anchored at its position: the block of lines is centred on it vertically, and each line starts at it,
/// is centred on it or ends at it by <see cref="Alignment"/>. Labels, counters and the message line of the
/// training room are these.
/// </summary>
public sealed class TextMesh : Behaviour
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line of text in world units (before the transform's scale).</summary>
    public float CharacterSize { get; set; } = 0.5f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Extra space between lines, as a fraction of the line height.</summary>
    public float LineSpacing { get; set; } = 0.2f;

    /// <summary>Drawn in the heavier weight of the font, for titles and counters.</summary>
    public bool Bold { get; set; }

    protected override void OnEnable() => RenderWorld.Add(this);

    protected override void OnDisable() => RenderWorld.Remove(this);
}
