using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>A UI text: lines laid out in the element's rectangle, wrapped to its width unless told not to.</summary>
public sealed class Text : Graphic
{
    private string text = "";
    private (string Text, float Size, bool Bold, float Spacing, float Width, bool Wrap) cacheKey;
    private List<string>? cachedLines;

    /// <summary>A text does not take the pointer by default, so it does not block the control it labels.</summary>
    public Text()
    {
        RaycastTarget = false;
    }

    /// <summary>The text shown; null is taken as empty. A newline starts a new line.</summary>
    public string Value
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Height of capitals and descenders together, in canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>Whether the text is drawn in the bold face.</summary>
    public bool Bold { get; set; }

    /// <summary>Where the lines sit in the element's rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Whether lines wrap at the rectangle's width; when false a line breaks only at a newline.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Extra space between letters in canvas units.</summary>
    public float LetterSpacing { get; set; }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;

    private (string Text, float Size, bool Bold, TextAnchor Alignment, bool Wrap, float Spacing, float LineSpacing) drawn;

    internal override bool AppearanceChanged()
    {
        var now = (text, FontSize, Bold, Alignment, Wrap, LetterSpacing, LineSpacing);
        if (now == drawn)
        {
            return false;
        }

        drawn = now;
        return true;
    }

    /// <summary>The distance between baselines in canvas units.</summary>
    public float LineHeight => FontSize * TextLayout.LineStep * LineSpacing;

    /// <summary>The lines as they are drawn in a rectangle of <paramref name="width"/>.</summary>
    public IReadOnlyList<string> GetLines(float width)
    {
        var key = (text, FontSize, Bold, LetterSpacing, width, Wrap);
        if (cachedLines is null || key != cacheKey)
        {
            cachedLines = TextLayout.Wrap(text, FontSize, Bold, LetterSpacing, width, Wrap);
            cacheKey = key;
        }

        return cachedLines;
    }

    /// <summary>The height in canvas units the text needs when wrapped to <paramref name="width"/>.</summary>
    public float PreferredHeight(float width) => GetLines(width).Count * LineHeight;

    /// <summary>The width of <paramref name="s"/> in this text's size, face and letter spacing, in canvas units.</summary>
    public float MeasureWidth(string s) => TextLayout.Measure(s, FontSize, Bold, LetterSpacing);

    /// <summary>The top left corner of each line inside <paramref name="rect"/>, in the same units.</summary>
    public Vector2 LinePosition(Rect rect, int line, int lineCount, float lineWidth)
    {
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var block = lineCount * LineHeight;
        var top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - block) / 2f,
            _ => rect.Bottom - block,
        };
        var x = column switch
        {
            0 => rect.X,
            1 => rect.X + (rect.Width - lineWidth) / 2f,
            _ => rect.Right - lineWidth,
        };
        // The glyphs sit in the middle of their line's height.
        return new Vector2(x, top + line * LineHeight + (LineHeight - FontSize) / 2f);
    }
}
