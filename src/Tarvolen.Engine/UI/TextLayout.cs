namespace Tarvolen.Engine;

/// <summary>
/// Measures and wraps text. The window host installs the real font's measure; without one (headless) every
/// character is taken as a fixed fraction of the size wide, so layouts stay repeatable in tests.
/// </summary>
public static class TextLayout
{
    /// <summary>Headless width of one character, as a fraction of the font size.</summary>
    public const float FallbackAdvance = 0.5f;

    /// <summary>Distance between baselines as a multiple of the size.</summary>
    public const float LineStep = 1.3f;

    /// <summary>Width of text at a size (both in canvas units), bold or not, with extra letter spacing.</summary>
    public delegate float Measurer(string text, float size, bool bold, float letterSpacing);

    /// <summary>The measure in use; the window host sets the real font's, tests leave the fallback.</summary>
    public static Measurer Measure
    {
        get => GameLoop.HasCurrent ? GameLoop.Current.GetSystem<TextMeasure>().Measure : Fallback;
        set => GameLoop.Current.GetSystem<TextMeasure>().Measure = value;
    }

    /// <summary>The headless measure: <see cref="FallbackAdvance"/> of the size per character plus the letter spacing between characters; bold makes no difference.</summary>
    public static float Fallback(string text, float size, bool bold, float letterSpacing) =>
        text.Length == 0 ? 0 : text.Length * size * FallbackAdvance + (text.Length - 1) * letterSpacing;

    /// <summary>Goes back to the headless measure, so a test after a windowed run lays out as expected.</summary>
    public static void UseFallback() => Measure = Fallback;

    /// <summary>Breaks text into lines no wider than <paramref name="width"/>, at spaces where it can and inside a word only when it must.</summary>
    public static List<string> Wrap(string text, float size, bool bold, float letterSpacing, float width, bool wrap)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || Measure(paragraph, size, bold, letterSpacing) <= width)
            {
                lines.Add(paragraph);
                continue;
            }

            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (Measure(candidate, size, bold, letterSpacing) <= width)
                {
                    line = candidate;
                    continue;
                }

                if (line.Length > 0)
                {
                    lines.Add(line);
                }

                line = word;
                while (line.Length > 1 && Measure(line, size, bold, letterSpacing) > width)
                {
                    var fit = 1;
                    while (fit < line.Length - 1 && Measure(line[..(fit + 1)], size, bold, letterSpacing) <= width)
                    {
                        fit++;
                    }

                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }

            lines.Add(line);
        }

        return lines;
    }
}

/// <summary>How one loop measures text: the window host's fonts, or the headless measure.</summary>
public sealed class TextMeasure
{
    /// <summary>The measure in use.</summary>
    public TextLayout.Measurer Measure { get; set; } = TextLayout.Fallback;
}
