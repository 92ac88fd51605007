namespace Tarvolen.Engine;

/// <summary>
/// Text placed in the world: drawn on the plane of its transform, read from the front (looking along its forward
/// axis), anchored at its position: the block of lines is centred on it vertically, and each line starts at it,
/// is centred on it or ends at it by <see cref="Alignment"/>. Labels, counters and the message line of the
/// training room are these.
/// </summary>
public sealed class TextMesh : Behaviour
{
    /// <summary>The text; line breaks start new lines.</summary>
    public string Text { get; set; } = "";

    /// <summary>The colour of the letters.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line of text in world units (before the transform's scale).</summary>
    public float CharacterSize { get; set; } = 0.5f;

    /// <summary>Whether each line starts at, is centred on or ends at the object's position.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Extra space between lines, as a fraction of the line height.</summary>
    public float LineSpacing { get; set; } = 0.2f;

    /// <summary>Drawn in the heavier weight of the font, for titles and counters.</summary>
    public bool Bold { get; set; }

    /// <summary>Joins what the window host draws, from the next drawn frame.</summary>
    protected override void OnEnable() => RenderWorld.Add(this);

    /// <summary>Leaves what the window host draws.</summary>
    protected override void OnDisable() => RenderWorld.Remove(this);
}
