using System.Globalization;
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// One progress plot: a session's figure as a dot, the sessions in date order joined by a line, an interval as a
/// whisker where the figure has one, a few round values up the side and the dates along the bottom. A plot may carry
/// a second series on the same axes, in a colour of its own with square marks, its sessions placed among the first's
/// by date; its latest figure then leads the latest line. The marks are drawn into the plot's own image when the
/// figures change, never per frame.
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

    /// <summary>The second series' colour, and its name at the head of the latest line.</summary>
    public Color secondColor = Look.Spheres[3];

    public string secondName = "";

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

    public IReadOnlyList<ProgressPoint> SecondPoints { get; private set; } = [];

    /// <summary>Where each of <see cref="Points"/> sits across the plot's image, after <see cref="Show"/>.</summary>
    public IReadOnlyList<float> PointXs { get; private set; } = [];

    /// <summary>Where each of <see cref="SecondPoints"/> sits across the plot's image.</summary>
    public IReadOnlyList<float> SecondPointXs { get; private set; } = [];

    /// <summary>The value range the side's labels span, after <see cref="Show"/>.</summary>
    public (double Low, double High) Scale { get; private set; }

    public void Show(IReadOnlyList<ProgressPoint> points, string? empty = null, IReadOnlyList<ProgressPoint>? second = null)
    {
        Points = points;
        SecondPoints = second ?? [];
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

        var sessions = Place(points, SecondPoints);
        var ticks = Ticks(sessions);
        Scale = (ticks[0], ticks[^1]);
        Draw(raster, ticks);
        texture!.MarkChanged();
        Label(sessions, ticks, empty ?? emptyLine);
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

    /// <summary>
    /// One place across the plot per session, in date order over both series (the first series before the second on
    /// the same date), so each series keeps its own sessions' order and the two interleave as they were played.
    /// Answers the sessions of both in that order.
    /// </summary>
    private List<ProgressPoint> Place(IReadOnlyList<ProgressPoint> first, IReadOnlyList<ProgressPoint> second)
    {
        var count = first.Count + second.Count;
        var sessions = new List<ProgressPoint>(count);
        var firstXs = new float[first.Count];
        var secondXs = new float[second.Count];
        var (i, j) = (0, 0);
        for (var place = 0; place < count; place++)
        {
            if (j >= second.Count || (i < first.Count && first[i].Date <= second[j].Date))
            {
                sessions.Add(first[i]);
                firstXs[i++] = XOf(place, count);
            }
            else
            {
                sessions.Add(second[j]);
                secondXs[j++] = XOf(place, count);
            }
        }

        (PointXs, SecondPointXs) = (firstXs, secondXs);
        return sessions;
    }

    private void Draw(PlotRaster canvas, double[] ticks)
    {
        canvas.Clear();
        var count = Points.Count + SecondPoints.Count;
        // without figures only the base line: a grid under the empty plot's words would only clutter them
        foreach (var tick in count > 0 ? ticks : ticks[..1])
        {
            canvas.HorizontalLine(YOf(tick), Look.Outline.WithAlpha(tick == ticks[0] ? 0.9f : 0.45f), dash: tick == ticks[0] ? 0 : 4);
        }

        var capHalf = count > 1 ? MathF.Min(6f, (XOf(1, count) - XOf(0, count)) * 0.3f) : 6f;
        Whiskers(canvas, Points, PointXs, color, capHalf);
        Whiskers(canvas, SecondPoints, SecondPointXs, secondColor, capHalf);
        Joined(canvas, Points, PointXs, color);
        Joined(canvas, SecondPoints, SecondPointXs, secondColor);

        var marks = count <= 1 || XOf(1, count) - XOf(0, count) >= MinDotSpacing;
        for (var i = 0; i < Points.Count; i++)
        {
            if (marks || i == Points.Count - 1)
            {
                // a ring of the card's colour keeps a dot apart from the line through it
                canvas.Dot(PointXs[i], YOf(Points[i].Value), 6.5f, Look.Panel);
                canvas.Dot(PointXs[i], YOf(Points[i].Value), 4.5f, color);
            }
        }

        for (var i = 0; i < SecondPoints.Count; i++)
        {
            if (marks || i == SecondPoints.Count - 1)
            {
                var (x, y) = (SecondPointXs[i], YOf(SecondPoints[i].Value));
                // a touch wider than a dot, as a square of a dot's width reads as the smaller mark; its corners,
                // beyond any dot's reach, tell the two series apart at a glance and on a captured screen alike
                canvas.Box(x - 7, y - 7, x + 7, y + 7, Look.Panel);
                canvas.Box(x - 5, y - 5, x + 5, y + 5, secondColor);
            }
        }
    }

    private void Whiskers(PlotRaster canvas, IReadOnlyList<ProgressPoint> points, IReadOnlyList<float> xs, Color tint, float capHalf)
    {
        for (var i = 0; i < points.Count; i++)
        {
            if (points[i] is { Low: { } low, High: { } high })
            {
                // An interval reaching past the axes (below no speed at all, say) stops at them, without a cap:
                // the plot shows only that it goes on, never a figure under its zero line.
                var (bottom, top) = Scale;
                var (from, to) = (Math.Max(low, bottom), Math.Min(high, top));
                var x = xs[i];
                canvas.Box(x - capHalf, YOf(to), x + capHalf, YOf(from), tint.WithAlpha(0.16f));
                canvas.Line(x, YOf(from), x, YOf(to), 2f, tint.WithAlpha(0.75f));
                if (from == low)
                {
                    canvas.Line(x - capHalf, YOf(low), x + capHalf, YOf(low), 2f, tint.WithAlpha(0.75f));
                }

                if (to == high)
                {
                    canvas.Line(x - capHalf, YOf(high), x + capHalf, YOf(high), 2f, tint.WithAlpha(0.75f));
                }
            }
        }
    }

    private void Joined(PlotRaster canvas, IReadOnlyList<ProgressPoint> points, IReadOnlyList<float> xs, Color tint)
    {
        for (var i = 1; i < points.Count; i++)
        {
            canvas.Line(xs[i - 1], YOf(points[i - 1].Value), xs[i], YOf(points[i].Value), 2.5f, tint);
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
            latestText.Value = !shown ? "" : SecondPoints.Count > 0 ? LatestOfSecond() : Latest(Points);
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
            text += (last.LowOpen || low <= 0, last.HighOpen) switch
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

    /// <summary>The second series' latest figure with its interval, under its name; no best, for room on the line.</summary>
    private string LatestOfSecond()
    {
        var last = SecondPoints[^1];
        var text = secondName + " " + Format(last.Value) + unit;
        return last is { Low: { } low, High: { } high } ? text + (low <= 0 ? $" (below {Format(high)})" : $" ({Format(low)} to {Format(high)})") : text;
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
