using System.Globalization;
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// One progress plot: a session's figure as a dot, the sessions in date order joined by a line, an interval as a
/// whisker where the figure has one, a few round values up the side and the dates along the bottom. The marks are
/// drawn into the plot's own image when the figures change, never per frame.
/// </summary>
public sealed class ProgressPlot : Behaviour
{
    /// <summary>Beyond this many sessions the dots would crowd into one another; the line alone shows the trend.</summary>
    public const float MinDotSpacing = 9f;

    private const float Inset = 14f;

    // Scene references and settings, set by the scene.
    public Image? area;
    public Text? titleText;
    public Text? latestText;
    public Text? emptyText;
    public Text[] valueLabels = [];
    public Text[] dateLabels = [];
    public Color color = Look.Accent;

    /// <summary>Written after each value on the side and in the latest line ("%", " deg/s").</summary>
    public string unit = "";

    public bool wholeNumbers;

    /// <summary>A fixed range of the values (such as 0 to 100 percent); absent: the range follows the figures.</summary>
    public (double Low, double High)? range;

    /// <summary>What the plot says while it has no figure to show.</summary>
    public string emptyLine = "No sessions yet";

    private PlotRaster? raster;
    private UiTexture? texture;

    public IReadOnlyList<ProgressPoint> Points { get; private set; } = [];

    /// <summary>The value range the side's labels span, after <see cref="Show"/>.</summary>
    public (double Low, double High) Scale { get; private set; }

    public void Show(IReadOnlyList<ProgressPoint> points, string? empty = null)
    {
        Points = points;
        if (area is null)
        {
            return;
        }

        if (raster is null)
        {
            var size = area.Rect().SizeDelta;
            raster = new PlotRaster(Math.Max(1, (int)size.X), Math.Max(1, (int)size.Y));
            texture = UiTexture.FromPixels(raster.Width, raster.Height, raster.Pixels);
            area.Texture = texture;
        }

        var ticks = Ticks(points);
        Scale = (ticks[0], ticks[^1]);
        Draw(raster, points, ticks);
        texture!.MarkChanged();
        Label(points, ticks, empty ?? emptyLine);
    }

    /// <summary>Where a value sits down the plot's image, in its pixels.</summary>
    public float YOf(double value)
    {
        var height = raster?.Height ?? 1;
        var (low, high) = Scale;
        var share = high > low ? (value - low) / (high - low) : 0.5;
        return (float)(height - Inset - share * (height - 2 * Inset));
    }

    /// <summary>Where the session at <paramref name="index"/> of <paramref name="count"/> sits across the plot's image.</summary>
    public float XOf(int index, int count)
    {
        var width = raster?.Width ?? 1;
        return count <= 1 ? width / 2f : Inset + index * (width - 2 * Inset) / (count - 1f);
    }

    private void Draw(PlotRaster canvas, IReadOnlyList<ProgressPoint> points, double[] ticks)
    {
        canvas.Clear();
        // without figures only the base line: a grid under the empty plot's words would only clutter them
        foreach (var tick in points.Count > 0 ? ticks : ticks[..1])
        {
            canvas.HorizontalLine(YOf(tick), Look.Outline.WithAlpha(tick == ticks[0] ? 0.9f : 0.45f), dash: tick == ticks[0] ? 0 : 4);
        }

        var count = points.Count;
        for (var i = 0; i < count; i++)
        {
            if (points[i] is { Low: { } low, High: { } high })
            {
                var x = XOf(i, count);
                var capHalf = count > 1 ? MathF.Min(6f, (XOf(1, count) - XOf(0, count)) * 0.3f) : 6f;
                canvas.Box(x - capHalf, YOf(high), x + capHalf, YOf(low), color.WithAlpha(0.16f));
                canvas.Line(x, YOf(low), x, YOf(high), 2f, color.WithAlpha(0.75f));
                canvas.Line(x - capHalf, YOf(low), x + capHalf, YOf(low), 2f, color.WithAlpha(0.75f));
                canvas.Line(x - capHalf, YOf(high), x + capHalf, YOf(high), 2f, color.WithAlpha(0.75f));
            }
        }

        for (var i = 1; i < count; i++)
        {
            canvas.Line(XOf(i - 1, count), YOf(points[i - 1].Value), XOf(i, count), YOf(points[i].Value), 2.5f, color);
        }

        var dots = count <= 1 || XOf(1, count) - XOf(0, count) >= MinDotSpacing;
        for (var i = 0; i < count; i++)
        {
            if (dots || i == count - 1)
            {
                // a ring of the card's colour keeps a dot apart from the line through it
                canvas.Dot(XOf(i, count), YOf(points[i].Value), 6.5f, Look.Panel);
                canvas.Dot(XOf(i, count), YOf(points[i].Value), 4.5f, color);
            }
        }
    }

    private void Label(IReadOnlyList<ProgressPoint> points, double[] ticks, string empty)
    {
        var shown = points.Count > 0;
        if (emptyText is not null)
        {
            emptyText.Value = shown ? "" : empty;
        }

        if (latestText is not null)
        {
            latestText.Value = shown ? Latest(points) : "";
        }

        for (var i = 0; i < valueLabels.Length; i++)
        {
            var label = valueLabels[i];
            label.GameObject.SetActive(shown && i < ticks.Length);
            if (shown && i < ticks.Length)
            {
                label.Value = Format(ticks[i]);
                var rect = label.Rect();
                rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, area!.Rect().AnchoredPosition.Y + YOf(ticks[i]) - rect.SizeDelta.Y / 2);
            }
        }

        var dates = DateMarks(points);
        for (var i = 0; i < dateLabels.Length; i++)
        {
            var label = dateLabels[i];
            label.GameObject.SetActive(i < dates.Count);
            if (i < dates.Count)
            {
                label.Value = dates[i].Text;
                var rect = label.Rect();
                rect.AnchoredPosition = new Vector2(area!.Rect().AnchoredPosition.X + dates[i].X - rect.SizeDelta.X / 2, rect.AnchoredPosition.Y);
            }
        }
    }

    internal string Latest(IReadOnlyList<ProgressPoint> points)
    {
        var last = points[^1];
        var text = "Latest " + Format(last.Value) + unit;
        if (last is { Low: { } low, High: { } high })
        {
            text += (last.LowOpen, last.HighOpen) switch
            {
                (false, true) => $" (above {Format(low)})",
                (true, false) => $" (below {Format(high)})",
                _ => $" ({Format(low)} to {Format(high)})",
            };
        }

        if (points.Count > 1)
        {
            // higher is better on every plot: a higher level, more found, faster balls followed
            text += "   \u00b7   best " + Format(points.Max(p => p.Value)) + unit;
        }

        return text;
    }

    /// <summary>The dates under the first and the last session, and one in the middle when there is room for it.</summary>
    private List<(float X, string Text)> DateMarks(IReadOnlyList<ProgressPoint> points)
    {
        var marks = new List<(float X, string Text)>();
        if (points.Count == 0)
        {
            return marks;
        }

        var first = DateText(points[0].Date);
        var last = DateText(points[^1].Date);
        if (first == last)
        {
            // all on one day: one date, under the middle of them
            marks.Add(((XOf(0, points.Count) + XOf(points.Count - 1, points.Count)) / 2, first));
            return marks;
        }

        marks.Add((XOf(0, points.Count), first));
        var middle = points.Count / 2;
        var text = DateText(points[middle].Date);
        if (points.Count >= 5 && text != first && text != last)
        {
            marks.Add((XOf(middle, points.Count), text));
        }

        marks.Add((XOf(points.Count - 1, points.Count), last));
        return marks;
    }

    private static string DateText(DateTimeOffset date) => date.ToLocalTime().ToString("d MMM", CultureInfo.InvariantCulture);

    private string Format(double value) => wholeNumbers
        ? value.ToString("0", CultureInfo.InvariantCulture)
        : value.ToString(range is not null ? "0" : "0.#", CultureInfo.InvariantCulture);

    /// <summary>Round values from below the lowest figure to above the highest: three to five of them.</summary>
    private double[] Ticks(IReadOnlyList<ProgressPoint> points)
    {
        if (range is { } fixedRange)
        {
            var quarter = (fixedRange.High - fixedRange.Low) / 4;
            return [fixedRange.Low, fixedRange.Low + quarter, fixedRange.Low + 2 * quarter, fixedRange.Low + 3 * quarter, fixedRange.High];
        }

        if (points.Count == 0)
        {
            return wholeNumbers ? [1, 2, 3, 4, 5] : [0, 5, 10, 15, 20];
        }

        var low = points.Min(p => Math.Min(p.Value, p.Low ?? p.Value));
        var high = points.Max(p => Math.Max(p.Value, p.High ?? p.Value));
        if (wholeNumbers)
        {
            // a step either side, so that even a single level sits in the middle and not on an edge
            low = Math.Max(0, Math.Floor(low) - 1);
            high = Math.Ceiling(high) + 1;
        }
        else
        {
            low = Math.Max(0, low - Math.Max((high - low) * 0.15, Math.Abs(high) * 0.1 + 0.5));
            high += Math.Max((high - low) * 0.15, 0.5);
        }

        var step = NiceStep((high - low) / 4, wholeNumbers);
        var from = Math.Floor(low / step) * step;
        var to = Math.Ceiling(high / step) * step;
        var ticks = new List<double>();
        for (var v = from; v <= to + step / 2; v += step)
        {
            ticks.Add(Math.Round(v, 6));
        }

        return [.. ticks];
    }

    private static double NiceStep(double rough, bool whole)
    {
        var magnitude = Math.Pow(10, Math.Floor(Math.Log10(Math.Max(rough, 1e-9))));
        var step = magnitude;
        foreach (var factor in new[] { 1, 2, 2.5, 5, 10 })
        {
            step = factor * magnitude;
            if (step >= rough)
            {
                break;
            }
        }

        return whole ? Math.Max(1, Math.Ceiling(step)) : step;
    }
}
