/*
 * Turns series of points into a single SVG string, with numbers written in the invariant culture.
 * Render finds one x Span and one y Span over all the series together, then passes them with a
 * shared StringBuilder to AppendAxes and AppendSeries. Both place things through PlotX and PlotY,
 * so grid, labels and points stay on the same scale. Legend is a separate call that picks its
 * colour class by index modulo 8, as AppendSeries does, so it must get the same list in the same
 * order.
 */
using System.Globalization;
using System.Text;

namespace Tarvolen.Server.Dashboard;

/// <summary>One point of a chart; <see cref="Low"/> and <see cref="High"/> draw an interval's whisker.</summary>
internal sealed record ChartPoint(double X, double Y, double? Low = null, double? High = null);

internal sealed record ChartSeries(string Name, IReadOnlyList<ChartPoint> Points);

/// <summary>What the axes say: their titles, and how an x value reads as a tick label (a date, a session number).</summary>
internal sealed record ChartAxes(string XTitle, string YTitle, Func<double, string> XLabel);

/// <summary>
/// A small line chart drawn on the server as SVG: points joined per series, optional interval whiskers, labelled axes.
/// Colours come from the style sheet by series class, so the markup needs no style attribute.
/// </summary>
internal static class SvgChart
{
    /// <summary>
    /// The margins leave a plot area from x 60 to 624 and y 16 to 248; tick labels and axis titles
    /// are drawn outside it.
    /// </summary>
    private const double Width = 640;
    private const double Height = 300;
    private const double Left = 60;
    private const double Right = 16;
    private const double Top = 16;
    private const double Bottom = 52;
    /// <summary>
    /// Counts intervals, not lines: the loop in AppendAxes runs from 0 to 5 and draws six ticks per
    /// axis.
    /// </summary>
    private const int Ticks = 5;

    // An empty chart is a line of text, not a page-high blank.
    private const double EmptyHeight = 64;

    public static string Render(string id, string title, ChartAxes axes, IReadOnlyList<ChartSeries> series, string empty)
    {
        var svg = new StringBuilder();
        var points = series.SelectMany(s => s.Points).ToList();
        var height = points.Count == 0 ? EmptyHeight : Height;
        svg.Append(CultureInfo.InvariantCulture, $"""<svg id="{Html.E(id)}" class="chart" viewBox="0 0 {Width} {height}" role="img" aria-labelledby="{Html.E(id)}-title">""");
        svg.Append(CultureInfo.InvariantCulture, $"""<title id="{Html.E(id)}-title">{Html.E(title)}</title>""");
        // Must come before Range, whose Min and Max throw on an empty list. This branch closes the
        // svg element itself, with the text at x 320, y 38.
        if (points.Count == 0)
        {
            svg.Append(CultureInfo.InvariantCulture, $"""<text class="empty" x="{Width / 2}" y="{height / 2 + 6}" text-anchor="middle">{Html.E(empty)}</text></svg>""");
            return svg.ToString();
        }
        var x = Range(points.Select(p => p.X));
        // Whisker ends widen the range so that they stay inside the plot, and the added 0 keeps
        // the zero line in view: values from 20 to 50 give an axis from 0 to 50.
        var y = Range(points.SelectMany(p => new[] { p.Y, p.Low ?? p.Y, p.High ?? p.Y }).Append(0));
        AppendAxes(svg, axes, x, y);
        for (var i = 0; i < series.Count; i++)
        {
            AppendSeries(svg, series[i], i, x, y);
        }
        svg.Append("</svg>");
        return svg.ToString();
    }

    /// <summary>The series' names beside their colours, as HTML under the chart.</summary>
    public static string Legend(IReadOnlyList<ChartSeries> series) => series.Count < 2 ? "" :
        "<ul class=\"legend\">" + string.Concat(series.Select((s, i) => $"<li><span class=\"swatch s{i % 8}\"></span>{Html.E(s.Name)}</li>")) + "</ul>";

    private readonly record struct Span(double Min, double Max)
    {
        /// <summary>
        /// A straight-line map that sends Min to from and Max to to, where from may be the larger:
        /// in a span of 0 to 50, the value 20 between 248 and 16 lands at 248 - 0.4 * 232 = 155.2.
        /// Equal ends give the middle instead of dividing by zero.
        /// </summary>
        public double At(double value, double from, double to) => Max == Min ? (from + to) / 2 : from + ((value - Min) / (Max - Min) * (to - from));
    }

    private static Span Range(IEnumerable<double> values)
    {
        var list = values.ToList();
        var (min, max) = (list.Min(), list.Max());
        // A lone value gets room on both sides, so 7 becomes 6 to 8 and is drawn in the centre.
        return min == max ? new Span(min - 1, max + 1) : new Span(min, max);
    }

    private static double PlotX(Span x, double value) => x.At(value, Left, Width - Right);

    /// <summary>
    /// SVG's y grows downwards, so the smallest value maps to the bottom edge and the largest to
    /// the top.
    /// </summary>
    private static double PlotY(Span y, double value) => y.At(value, Height - Bottom, Top);

    private static void AppendAxes(StringBuilder svg, ChartAxes axes, Span x, Span y)
    {
        svg.Append(F($"""<line class="axis" x1="{Left}" y1="{Height - Bottom}" x2="{Width - Right}" y2="{Height - Bottom}"/>"""));
        svg.Append(F($"""<line class="axis" x1="{Left}" y1="{Top}" x2="{Left}" y2="{Height - Bottom}"/>"""));
        for (var i = 0; i <= Ticks; i++)
        {
            var yValue = y.Min + ((y.Max - y.Min) * i / Ticks);
            var py = PlotY(y, yValue);
            svg.Append(F($"""<line class="grid" x1="{Left}" y1="{py:0.#}" x2="{Width - Right}" y2="{py:0.#}"/>"""));
            svg.Append(F($"""<text class="tick" x="{Left - 6}" y="{py + 4:0.#}" text-anchor="end">{yValue:0.#}</text>"""));
            var xValue = x.Min + ((x.Max - x.Min) * i / Ticks);
            // XLabel gets evenly spaced values, not the points' own: x from 1 to 4 asks for 1.6
            // and 2.2, and a single point at 7 asks for 6 and 8. The callback must cope with such
            // values.
            svg.Append(F($"""<text class="tick" x="{PlotX(x, xValue):0.#}" y="{Height - Bottom + 18}" text-anchor="middle">{Html.E(axes.XLabel(xValue))}</text>"""));
        }
        svg.Append(F($"""<text class="axis-title" x="{(Left + Width - Right) / 2}" y="{Height - 8}" text-anchor="middle">{Html.E(axes.XTitle)}</text>"""));
        svg.Append(F($"""<text class="axis-title" x="14" y="{(Top + Height - Bottom) / 2}" text-anchor="middle" transform="rotate(-90 14 {(Top + Height - Bottom) / 2})">{Html.E(axes.YTitle)}</text>"""));
    }

    private static void AppendSeries(StringBuilder svg, ChartSeries series, int index, Span x, Span y)
    {
        svg.Append(F($"""<g class="series s{index % 8}"><title>{Html.E(series.Name)}</title>"""));
        // The polyline joins points in list order, so unsorted input would make it run back and
        // forth.
        var ordered = series.Points.OrderBy(p => p.X).ToList();
        if (ordered.Count > 1)
        {
            var line = string.Join(' ', ordered.Select(p => F($"{PlotX(x, p.X):0.#},{PlotY(y, p.Y):0.#}")));
            svg.Append(F($"""<polyline class="line" points="{line}"/>"""));
        }
        foreach (var p in ordered)
        {
            var (px, py) = (PlotX(x, p.X), PlotY(y, p.Y));
            // A whisker needs both ends; a point with just one is drawn as a plain circle, though
            // that end still counted in the y range.
            if (p.Low is { } low && p.High is { } high)
            {
                var (top, bottom) = (PlotY(y, high), PlotY(y, low));
                svg.Append(F($"""<line class="whisker" x1="{px:0.#}" y1="{top:0.#}" x2="{px:0.#}" y2="{bottom:0.#}"/>"""));
                svg.Append(F($"""<line class="whisker" x1="{px - 4:0.#}" y1="{top:0.#}" x2="{px + 4:0.#}" y2="{top:0.#}"/>"""));
                svg.Append(F($"""<line class="whisker" x1="{px - 4:0.#}" y1="{bottom:0.#}" x2="{px + 4:0.#}" y2="{bottom:0.#}"/>"""));
            }
            // Drawn after the line and the whisker, so the circle lies on top of them.
            svg.Append(F($"""<circle class="point" cx="{px:0.#}" cy="{py:0.#}" r="4"/>"""));
        }
        svg.Append("</g>");
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is chosen; a culture with
    /// decimal commas would otherwise break the coordinates.
    /// </summary>
    private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
