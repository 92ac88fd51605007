using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The start menu's progress panel: the player's sessions on three plots (the Core level reached, the share of
/// targets found, the speed threshold with its interval: the Core sessions' rough estimate and the Speed tests'
/// results, told apart by a legend), and the export of the player's data; and the button on the mode panel that opens it.
/// </summary>
public static class ProgressPanel
{
    public const float PlotCardWidth = 384f;

    public const float PlotCardHeight = 252f;

    /// <summary>
    /// Margins between a card's edges and its drawing area, which is what remains: 384 - 58 - 22 =
    /// 304 wide and 330 - 84 - 44 = 202 high. The left one holds the value labels, the top one the
    /// title and latest figure, the bottom one the dates.
    /// </summary>
    private const float PlotLeft = 58f;
    private const float PlotTop = 84f;
    private const float PlotRight = 22f;
    private const float PlotBottom = 44f;

    /// <summary>The Speed tests' colour on the speed plot, apart from the Core estimates' apricot in hue and in lightness.</summary>
    public static readonly Color SpeedTestColor = Look.Spheres[0];

    // The legend's row under the latest line, which moves the plot's area down by as much.
    private const float LegendHeight = 24f;

    /// <summary>Builds the panel under <paramref name="parent"/> (hidden) and its entry on <paramref name="modePanel"/>.</summary>
    public static GameObject Create(Transform parent, GameObject modePanel, StartMenuSceneController controller)
    {
        var panel = RectTransform.Create("Progress Panel", parent).Stretch(0, 96, 0, 40);
        var t = panel.Transform;
        var progress = panel.GameObject.AddComponent<ProgressPanelController>();
        Widgets.Label(t, "Your progress", Look.HeadingSize, Look.Text, TextAnchor.MiddleCenter, bold: true, name: "Heading").Rect()
            .Place(new Vector2(0.5f, 0), new Vector2(900, 52), new Vector2(0, 0), new Vector2(0.5f, 0));
        progress.summaryText = Widgets.Label(t, ProgressPanelController.FetchingLine, Look.SmallSize, Look.TextMuted, TextAnchor.MiddleCenter, name: "Summary");
        progress.summaryText.Rect().Place(new Vector2(0.5f, 0), new Vector2(900, 26), new Vector2(0, 54), new Vector2(0.5f, 0));

        var width = 3 * PlotCardWidth + 2 * Look.Gap * 1.5f;
        ProgrammeCard(t, width);
        var row = RectTransform.Create("Plots", t);
        row.Place(new Vector2(0.5f, 0), new Vector2(width, PlotCardHeight), new Vector2(0, PlotsTop), new Vector2(0.5f, 0));
        progress.levelPlot = Plot(row.Transform, 0, "Core level reached", Look.Accent, "", wholeNumbers: true, range: null);
        progress.accuracyPlot = Plot(row.Transform, 1, "Accuracy (%)", Look.Spheres[0], "%", wholeNumbers: false, range: (0, 100));
        progress.thresholdPlot = Plot(row.Transform, 2, ProgressPanelController.ThresholdTitle(null), Look.Spheres[1], " deg/s", wholeNumbers: false, range: null,
            second: (ProgressPanelController.SpeedTestSeries, SpeedTestColor));

        // on a card of its own, so the saved files' paths read clearly over the moving field; tall enough for the
        // three paths with two of them wrapped, as a long data folder makes them
        const float rowHeight = Look.ControlHeight + 68;
        var lower = Widgets.Card(t, "Export Row");
        lower.Rect().Place(new Vector2(0.5f, 0), new Vector2(width, rowHeight), new Vector2(0, PlotsTop + PlotCardHeight + 8), new Vector2(0.5f, 0));
        progress.exportButton = Widgets.Button(lower.Transform, "Export my data", progress.ExportMyData).At(12, 12, 220, Look.ControlHeight);
        progress.exportButton.GameObject.Name = "Export Button";
        // The panel opens on the export, not on the plan's choices above it, so an Enter at once changes no plan.
        panel.GameObject.AddComponent<FocusOnOpen>().first = progress.exportButton;
        progress.openFolderButton = Widgets.Button(lower.Transform, "Open folder", progress.OpenExportFolder, ButtonStyle.Secondary)
            .At(12, 12 + Look.ControlHeight + 8, 220, Look.ControlHeight);
        progress.openFolderButton.GameObject.Name = "Open Folder Button";
        progress.openFolderButton.GameObject.SetActive(false);
        progress.exportText = Widgets.Label(lower.Transform, "Saves your rounds (CSV, with what each column means) and your full records (JSON) in the data folder.",
            Look.CaptionSize, Look.TextMuted, TextAnchor.MiddleLeft, name: "Export Line").At(232 + Look.Gap, 4, width - 232 - 2 * Look.Gap, rowHeight - 8);

        var entry = Widgets.Button(modePanel.Transform, "Your progress", controller.ShowProgressPanel, ButtonStyle.Secondary);
        entry.GameObject.Name = "Progress Button";
        // Right of the middle; "How to play", or the practice offer, stands left of it.
        entry.Rect().Place(new Vector2(0.5f, 1), new Vector2(220, Look.ControlHeight), new Vector2(120, -46), new Vector2(0.5f, 1));

        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    private const float ProgrammeTop = 86f;
    private const float ProgrammeHeight = 110f;
    private const float PlotsTop = ProgrammeTop + ProgrammeHeight + 10f;

    /// <summary>The programme's card above the plots: its lines and timeline on the left, the plan's choices on the right.</summary>
    private static void ProgrammeCard(Transform panel, float width)
    {
        const float pad = 20f, choice = 46f, gap = 8f, captionWidth = 86f;
        var card = Widgets.Card(panel, "Programme Card");
        card.Rect().Place(new Vector2(0.5f, 0), new Vector2(width, ProgrammeHeight), new Vector2(0, ProgrammeTop), new Vector2(0.5f, 0));
        var t = card.Transform;
        var programme = card.GameObject.AddComponent<ProgrammeCardController>();
        var choicesWidth = captionWidth + 4 * (choice + gap);
        var textWidth = width - 3 * pad - choicesWidth;
        programme.standingText = Widgets.Label(t, "", Look.SmallSize, Look.Text, bold: true, name: "Programme Standing").At(pad, 8, textWidth, 24);
        programme.adherenceText = Widgets.Label(t, "", Look.CaptionSize, Look.TextMuted, name: "Programme Adherence").At(pad, 32, textWidth, 20);
        programme.changeText = Widgets.Label(t, "", Look.CaptionSize, Look.Text, name: "Programme Change").At(pad, 52, textWidth, 20);

        // The timeline: a box a week, filled by its share of the week's goal, the missed ones ringed in red.
        const float boxWidth = 70f, boxHeight = 24f;
        var boxes = new List<Image>();
        var fills = new List<Image>();
        var labels = new List<Text>();
        for (var i = 0; i < ProgrammeCardController.TimelineWeeks; i++)
        {
            var box = Widgets.Panel(t, $"Week {i + 1}", Look.Raised, 6).At(pad + i * (boxWidth + 6), 78, boxWidth, boxHeight);
            box.RaycastTarget = false;
            var fill = Widgets.Panel(box.Transform, "Fill", Look.Accent, 4).At(2, 2, 4, boxHeight - 4);
            fill.RaycastTarget = false;
            var label = Widgets.Label(box.Transform, "", Look.CaptionSize * 0.85f, Look.Text, TextAnchor.MiddleCenter, bold: true, name: "Week Label");
            label.Rect().Stretch();
            label.RaycastTarget = false;
            boxes.Add(box);
            fills.Add(fill);
            labels.Add(label);
        }

        programme.weekBoxes = [.. boxes];
        programme.weekFills = [.. fills];
        programme.weekLabels = [.. labels];

        var x = width - pad - choicesWidth;
        programme.sessionMarks = ChoiceRow(t, "Sessions", ProgrammePlan.SessionChoices, x, 10, choice, gap, captionWidth, programme.ChooseSessions);
        programme.perWeekMarks = ChoiceRow(t, "A week", ProgrammeCardController.PerWeekChoices, x, 58, choice, gap, captionWidth, programme.ChoosePerWeek);
        programme.actionButton = Widgets.Button(panel, "Take the baseline", programme.TakeAction, ButtonStyle.Secondary);
        programme.actionButton.GameObject.Name = "Programme Action Button";
        programme.actionButton.Rect().Place(new Vector2(0.5f, 0), new Vector2(220, 44), new Vector2(width / 2 - 110, 4), new Vector2(0.5f, 0));
        programme.actionButtonText = programme.actionButton.GetComponentInChildren<Text>();
        programme.Refresh();
    }

    private static (int Value, GameObject Mark)[] ChoiceRow(Transform card, string caption, IReadOnlyList<int> values, float x, float y, float size, float gap,
        float captionWidth, Action<int> choose)
    {
        Widgets.Label(card, caption, Look.CaptionSize, Look.TextMuted, name: caption + " Caption").At(x, y, captionWidth, 42);
        var marks = new (int, GameObject)[values.Count];
        for (var i = 0; i < values.Count; i++)
        {
            var value = values[i];
            var text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var (button, mark) = Widgets.ChoiceButton(card, "Plan " + caption, text, () => choose(value));
            button.At(x + captionWidth + i * (size + gap), y, size, 42);
            marks[i] = (value, mark);
        }

        return marks;
    }

    private static ProgressPlot Plot(Transform row, int index, string title, Color color, string unit, bool wholeNumbers, (double, double)? range,
        (string Name, Color Color)? second = null)
    {
        var card = Widgets.Card(row, title + " Plot");
        card.At(index * (PlotCardWidth + Look.Gap * 1.5f), 0, PlotCardWidth, PlotCardHeight);
        var c = card.Transform;
        var plot = card.GameObject.AddComponent<ProgressPlot>();
        plot.color = color;
        plot.unit = unit;
        plot.wholeNumbers = wholeNumbers;
        plot.range = range;
        var accent = Widgets.Panel(c, "Accent", color, 2);
        accent.At(22, 22, 28, 4);
        plot.titleText = Widgets.Label(c, title, Look.BodySize * 0.9f, Look.Text, bold: true, name: "Title");
        plot.titleText.At(22, 30, PlotCardWidth - 44, 30);
        plot.latestText = Widgets.Label(c, "", Look.CaptionSize, Look.TextMuted, name: "Latest").At(22, 58, PlotCardWidth - 44, 22);
        var top = PlotTop;
        if (second is { } series)
        {
            plot.secondName = series.Name;
            plot.secondColor = series.Color;
            Legend(c, 84, (color, false, "Core, rough estimate"), (series.Color, true, series.Name));
            top += LegendHeight;
        }

        var areaWidth = PlotCardWidth - PlotLeft - PlotRight;
        var areaHeight = PlotCardHeight - top - PlotBottom;
        plot.area = Widgets.Panel(c, "Plot Area", Color.White, 0);
        plot.area.At(PlotLeft, top, areaWidth, areaHeight).RaycastTarget = false;
        plot.valueLabels = [.. Enumerable.Range(0, 7).Select(i =>
            Widgets.Label(c, "", Look.CaptionSize * 0.9f, Look.TextMuted, TextAnchor.MiddleRight, name: "Value " + i).At(6, top, PlotLeft - 14, 20))];
        plot.dateLabels = [.. Enumerable.Range(0, 3).Select(i =>
            Widgets.Label(c, "", Look.CaptionSize * 0.9f, Look.TextMuted, TextAnchor.MiddleCenter, name: "Date " + i).At(PlotLeft, PlotCardHeight - PlotBottom + 8, 90, 22))];
        plot.emptyText = Widgets.Label(c, "", Look.SmallSize, Look.TextMuted, TextAnchor.MiddleCenter, name: "Empty Line").At(PlotLeft - 30, top, areaWidth + 30, areaHeight);
        // a blank plot until the first figures arrive
        plot.Show([], "");
        return plot;
    }

    /// <summary>A row of keys in columns of equal width, each its series' mark (a dot, or a square) in its colour and its name.</summary>
    private static void Legend(Transform card, float y, params (Color Color, bool Square, string Name)[] keys)
    {
        const float width = PlotCardWidth - 44, mark = 10f;
        var legend = RectTransform.Create("Legend", card);
        legend.Place(Vector2.Zero, new Vector2(width, LegendHeight - 4), new Vector2(22, y));
        var column = width / keys.Length;
        for (var i = 0; i < keys.Length; i++)
        {
            var (color, square, name) = keys[i];
            var key = Widgets.Panel(legend.Transform, name + " Mark", color, square ? 1.5f : mark / 2);
            key.At(i * column, (LegendHeight - 4 - mark) / 2, mark, mark).RaycastTarget = false;
            Widgets.Label(legend.Transform, name, Look.CaptionSize * 0.9f, Look.TextMuted, name: name + " Key")
                .At(i * column + mark + 6, 0, column - mark - 12, LegendHeight - 4).RaycastTarget = false;
        }
    }
}
