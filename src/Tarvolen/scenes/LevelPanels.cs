/*
 * Builds the four menu cards in code and returns records holding the widgets that callers need.
 * Each builder walks a running y offset down its card: Heading returns the first free offset, rows
 * add their own height, and the Start button is placed from the bottom edge instead. Core and
 * Assessment share BuildLevelPanel, where LevelPanelView listens to the selector and rewrites the
 * details, lock hint and speed line when the index changes. In the Custom panel the slider
 * handlers write to the controller and redraw the preview, and WhenShown reruns a refresh for the
 * Custom and Speed test panels. Callbacks use widgets made earlier in the same builder, so binding
 * and first refresh must follow their creation.
 */
using System.Globalization;
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>A Core or Assessment panel as built: what the scene hands to the controller and what tests press.</summary>
public sealed record LevelPanel(
    GameObject Root,
    LevelSelectionPanel SelectionPanel,
    TrainingLevelSelector Selector,
    RotatingOrbs Ring,
    Text LevelText,
    Button PreviousButton,
    Button NextButton,
    Button StartButton,
    AssessmentTrainingPanel? Assessment);

/// <summary>The Custom panel as built.</summary>
public sealed record CustomPanel(
    GameObject Root,
    CustomTrainingPanel Marker,
    Slider BallsSlider,
    Slider SpeedSlider,
    Slider TimeSlider,
    RotatingOrbs Ring,
    Button StartButton);

/// <summary>The Speed test panel as built.</summary>
public sealed record SpeedTestPanel(
    GameObject Root,
    RotatingOrbs Ring,
    Text SettingsLine,
    Button StartButton);

/// <summary>
/// The four mode panels of the training scene's pre-session menu, in the shared look. Each is a card of
/// <see cref="Width"/> by <see cref="Height"/> centred in its parent; move it with its rect transform.
/// </summary>
public static class LevelPanels
{
    public const float Width = 520f;

    /// <summary>
    /// The Start button hangs from this height while the other rows are stacked from the top, so
    /// lowering it can make the two meet. In the level panels the lock hint ends at PanelPadding +
    /// 440, which fits while 2 * PanelPadding + ControlHeight is at most 120.
    /// </summary>
    public const float Height = 560f;

    /// <summary>
    /// The Custom limits bound both the slider's travel and the value it opens with; a stored level
    /// outside them is clamped for display.
    /// </summary>
    public const int MinCustomBalls = 2;

    public const int MaxCustomBalls = 10;

    public const int MinCustomSeconds = 5;

    public const int MaxCustomSeconds = 30;

    /// <summary>
    /// The content width between the left and right padding; full-width rows start at PanelPadding
    /// and take this width.
    /// </summary>
    private const float Inner = Width - 2 * Look.PanelPadding;
    private const float RingAreaHeight = 190f;
    private const float RingRadius = 66f;
    private const float OrbSize = 28f;
    private const float StepButtonSize = 56f;

    /// <summary>
    /// One template serves the rings of all four panels. The corner radius is half the orb's side
    /// (14 of 28), which rounds the square image into a disc, and the orbs take no raycasts.
    /// </summary>
    private static readonly Template PreviewOrb = new("Preview Orb", obj =>
    {
        var rect = obj.AddComponent<RectTransform>();
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(OrbSize, OrbSize));
        var image = obj.AddComponent<Image>();
        image.CornerRadius = OrbSize / 2;
        image.OutlineWidth = 1.5f;
        image.OutlineColor = Color.FromHex("#FFFFFF40");
        image.RaycastTarget = false;
    });

    /// <summary>The Core panel: a selector over the Core table; <paramref name="onStart"/> runs when Start is clicked.</summary>
    public static LevelPanel BuildCorePanel(Transform parent, Action onStart) =>
        BuildLevelPanel(parent, "Core Training Panel", "Core training",
            "The level rises after a perfect round and falls after three missed rounds in a row.", onStart, assessment: false);

    /// <summary>The Assessment panel: a selector over the Assessment table, with the panel's own component on its root.</summary>
    public static LevelPanel BuildAssessmentPanel(Transform parent, Action onStart) =>
        BuildLevelPanel(parent, "Assessment Panel", "Assessment",
            "One level for the whole session. Finish it to unlock the next one.", onStart, assessment: true);

    /// <summary>
    /// The Custom panel: ball count, speed (an index into the controller's speed table) and movement time, each
    /// wired to the controller's setter, and a preview ring that follows them.
    /// </summary>
    public static CustomPanel BuildCustomPanel(Transform parent, TrainingSceneController controller, Action onStart)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var card = CardFor(parent, "Custom Training Panel");
        var t = card.Transform;
        var marker = card.GameObject.AddComponent<CustomTrainingPanel>();
        var y = Heading(t, "Custom training", "Choose how many balls, how fast they move and for how long.");

        var ringArea = RectTransform.Create("Preview", t);
        // Lower than the other panels' rings, to leave a line for the speed in degrees under the sliders.
        ringArea.Place(Vector2.Zero, new Vector2(Inner, RingAreaHeight - 56), new Vector2(Look.PanelPadding, y));
        var ring = Ring(ringArea.Transform, RingRadius - 10);
        y += RingAreaHeight - 56 + Look.RowGap;

        var speeds = controller.defaultTrainingSpeeds;
        var level = controller.customLevel;
        // The stored level holds a speed, but the slider works on table positions, so the speed is
        // turned into the index of the closest entry first.
        var speedIndex = NearestSpeedIndex(speeds, level.speedOfBalls);

        // Declared before the slider handlers because Preview captures them as variables, not
        // values. They are null until assigned below, so Preview must not run before the time
        // slider and the speed line exist.
        Text speedLine = null!;
        Slider time = null!;
        // Takes the speed itself, not its table index. The count and speed come from the caller,
        // while the seconds are read from the time slider.
        void Preview(int balls, int speed)
        {
            ring.OrbCount = Math.Max(balls, 0);
            // The ring turns at a third of the ball speed's number, so a speed of 12 gives a
            // rotation speed of 4.
            ring.RotationSpeed = speed / 3f;
            speedLine.Value = LevelSpeed.Line(new TarvolenLevel(balls, speed, (int)time.Value), Camera.Main, controller.Transform);
        }

        // Each handler reads the other slider's current value, so both variables have to be
        // declared before either row is built.
        Slider balls = null!;
        Slider speed = null!;
        // A stored count of 14 opens the slider at 10, and a count of 0 opens it at 2.
        balls = SliderRow(t, "Balls", ref y, MinCustomBalls, MaxCustomBalls, Math.Clamp(level.numberOfBalls, MinCustomBalls, MaxCustomBalls),
            v => v.ToString("0", CultureInfo.InvariantCulture),
            v =>
            {
                controller.SetCustomLevelBalls((int)v);
                Preview((int)v, speeds[(int)speed.Value]);
            });
        // The slider runs over indices 0 to Length - 1, and its format function looks up the speed
        // to show. With speeds 10, 20 and 30, position 1 reads "20".
        speed = SliderRow(t, "Speed", ref y, 0, speeds.Length - 1, speedIndex,
            v => speeds[(int)v].ToString(CultureInfo.InvariantCulture),
            v =>
            {
                // The controller is given the index, but Preview is given the speed found at that
                // index; swapping them would show the wrong speed in the preview.
                controller.SetCustomLevelSpeed((int)v);
                Preview((int)balls.Value, speeds[(int)v]);
            });
        time = SliderRow(t, "Time", ref y, MinCustomSeconds, MaxCustomSeconds, Math.Clamp(level.timeInSeconds, MinCustomSeconds, MaxCustomSeconds),
            v => v.ToString("0", CultureInfo.InvariantCulture) + " s",
            v =>
            {
                controller.SetCustomLevelTime((int)v);
                // The ring does not depend on the time, but the speed line does, since the level's
                // seconds go into its calculation.
                Preview((int)balls.Value, speeds[(int)speed.Value]);
            });
        speedLine = Widgets.Label(t, "", Look.SmallSize, Look.Accent, TextAnchor.MiddleCenter, name: "Level Speed Line").At(Look.PanelPadding, y - 6, Inner, 24);
        // The first draw waits until here, when the three sliders and the speed line all exist.
        Preview((int)balls.Value, speeds[speedIndex]);
        // The camera the line is for is live only once the scene is; the line is written again when the panel shows.
        card.GameObject.AddComponent<WhenShown>().refresh = () => Preview((int)balls.Value, speeds[(int)speed.Value]);

        var start = StartButton(t, onStart);
        return new CustomPanel(card.GameObject, marker, balls, speed, time, ring, start);
    }

    /// <summary>
    /// The Speed test panel: what the test is and how it goes, the settings chosen in the start menu (read from the
    /// game each time the panel shows), a preview ring of its balls, and Start.
    /// </summary>
    public static SpeedTestPanel BuildSpeedTestPanel(Transform parent, Action onStart)
    {
        ArgumentNullException.ThrowIfNull(onStart);
        var card = CardFor(parent, "Speed Test Panel");
        var t = card.Transform;
        var y = Heading(t, "Speed test", "Each trial's speed adapts to you. Track the green balls; pick them when they stop.");

        var ringArea = RectTransform.Create("Preview", t);
        ringArea.Place(Vector2.Zero, new Vector2(Inner, RingAreaHeight), new Vector2(Look.PanelPadding, y));
        var ring = Ring(ringArea.Transform, RingRadius);
        // The turning speed is fixed here, because the test's speed adapts during play; only the
        // ball count comes from the settings.
        ring.RotationSpeed = 0.6f;
        y += RingAreaHeight + 8;

        var settings = Widgets.Label(t, "", Look.BodySize * 0.9f, Look.Text, TextAnchor.MiddleCenter, bold: true, name: "Settings Line")
            .At(Look.PanelPadding, y, Inner, 30);
        y += 30 + 4;
        Widgets.Label(t, "Map: Observatory \u00B7 " + SpeedTestSettings.TrackSeconds + " s of tracking per trial \u00B7 a break halfway",
            Look.SmallSize, Look.TextMuted, TextAnchor.MiddleCenter, name: "Details").At(Look.PanelPadding, y, Inner, 24);

        // The context is read inside the callback and not captured once, so a choice changed while
        // the panel was hidden appears at the next showing. Until the first refresh the settings
        // line is empty.
        card.GameObject.AddComponent<WhenShown>().refresh = () =>
        {
            var test = GameContext.Current.SpeedTest.Checked();
            settings.Value = SpeedTestSettingsPanel.Describe(test);
            ring.OrbCount = test.Balls;
        };

        var start = StartButton(t, onStart);
        return new SpeedTestPanel(card.GameObject, ring, settings, start);
    }

    /// <summary>
    /// Core and Assessment differ only in their texts and in the extra component that the flag
    /// adds.
    /// </summary>
    private static LevelPanel BuildLevelPanel(Transform parent, string name, string title, string subtitle, Action onStart, bool assessment)
    {
        ArgumentNullException.ThrowIfNull(onStart);
        var card = CardFor(parent, name);
        var t = card.Transform;
        var y = Heading(t, title, subtitle);

        var selectorArea = RectTransform.Create("Level Selector", t);
        selectorArea.Place(Vector2.Zero, new Vector2(Inner, RingAreaHeight), new Vector2(Look.PanelPadding, y));
        var selector = selectorArea.GameObject.AddComponent<TrainingLevelSelector>();
        selector.rotatingOrbs = Ring(selectorArea.Transform, RingRadius);

        var previous = StepButton(selectorArea.Transform, "Previous Level", "\u2039", new Vector2(0, 0.5f), () => Step(selector, -1));
        var next = StepButton(selectorArea.Transform, "Next Level", "\u203A", new Vector2(1, 0.5f), () => Step(selector, 1));
        y += RingAreaHeight + 8;

        var caption = Widgets.Label(t, "LEVEL", Look.CaptionSize, Look.TextMuted, TextAnchor.MiddleCenter, bold: true, name: "Level Caption")
            .At(Look.PanelPadding, y, Inner, 20);
        caption.LetterSpacing = 1.5f;
        y += 20;
        var levelText = Widgets.Label(t, "-/0", 36f, Look.Text, TextAnchor.MiddleCenter, bold: true, name: "Level Text")
            .At(Look.PanelPadding, y, Inner, 44);
        // The selector receives the label to write the level into. On the Assessment panel the
        // same label is also passed on as currentSessionText, so two components hold it.
        selector.levelText = levelText;
        y += 44 + 2;
        var details = Widgets.Label(t, "", Look.SmallSize, Look.TextMuted, TextAnchor.MiddleCenter, name: "Level Details")
            .At(Look.PanelPadding, y, Inner, 24);
        y += 24;
        var speedLine = Widgets.Label(t, "", Look.SmallSize, Look.Accent, TextAnchor.MiddleCenter, name: "Level Speed Line")
            .At(Look.PanelPadding, y, Inner, 24);
        y += 24;
        var lockHint = Widgets.Label(t, "Locked \u2014 play the open levels to unlock it", Look.SmallSize, Look.Warning, TextAnchor.MiddleCenter,
            name: "Lock Hint").At(Look.PanelPadding, y, Inner, 24);
        // Starts hidden; LevelPanelView.Show decides from then on.
        lockHint.GameObject.SetActive(false);

        var start = StartButton(t, onStart);
        var panel = card.GameObject.AddComponent<LevelSelectionPanel>();
        panel.trainingLevelSelector = selector;
        panel.startTrainingButton = start;

        AssessmentTrainingPanel? assessmentPanel = null;
        if (assessment)
        {
            assessmentPanel = card.GameObject.AddComponent<AssessmentTrainingPanel>();
            assessmentPanel.startButton = start;
            assessmentPanel.currentSessionText = levelText;
        }

        // Comes last because Bind calls Show at once, which needs the selector, the labels and the
        // panel to be in place.
        card.GameObject.AddComponent<LevelPanelView>().Bind(panel, selector, details, lockHint, speedLine);
        return new LevelPanel(card.GameObject, panel, selector, selector.rotatingOrbs, levelText, previous, next, start, assessmentPanel);
    }

    private static Image CardFor(Transform parent, string name)
    {
        var card = Widgets.Card(parent, name);
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(Width, Height));
        return card;
    }

    /// <summary>The title and the line under it; returns where the content below starts.</summary>
    private static float Heading(Transform card, string title, string subtitle)
    {
        // Starts 4 units above the padding, then adds 50 + 4 for the title and 48 + 6 for the
        // subtitle, so content begins at PanelPadding + 104. The subtitle's box is 48 high
        // whatever its text, so a longer one does not push the rows down.
        var y = Look.PanelPadding - 4;
        Widgets.Label(card, title, Look.HeadingSize, Look.Text, TextAnchor.MiddleLeft, bold: true, name: "Title")
            .At(Look.PanelPadding, y, Inner, 50);
        y += 50 + 4;
        var line = Widgets.Label(card, subtitle, Look.SmallSize, Look.TextMuted, TextAnchor.UpperLeft, name: "Subtitle")
            .At(Look.PanelPadding, y, Inner, 48);
        line.LineSpacing = 1.1f;
        return y + 48 + 6;
    }

    /// <summary>
    /// Makes two siblings of the same size: a still outline and the turning ring with the orbs. The
    /// palette's colours are read once, when the ring is built.
    /// </summary>
    private static RotatingOrbs Ring(Transform area, float radius)
    {
        var track = Widgets.Panel(area, "Ring Track", Color.Clear, radius);
        // A square of side 2 * radius with corners rounded by radius is a circle: radius 66 gives
        // a side of 132. Without fill, only its outline shows.
        track.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(2 * radius, 2 * radius));
        track.Fill = false;
        track.OutlineWidth = 2;
        track.OutlineColor = Look.Outline;
        track.RaycastTarget = false;

        var ringRect = RectTransform.Create("Preview Ring", area);
        ringRect.Place(new Vector2(0.5f, 0.5f), new Vector2(2 * radius, 2 * radius));
        var ring = ringRect.GameObject.AddComponent<RotatingOrbs>();
        ring.orbTemplate = PreviewOrb;
        ring.rotationRadius = radius;
        ring.targetColor = Palette.Current.PreviewTarget;
        ring.nonTargetColor = Palette.Current.PreviewOther;
        return ring;
    }

    /// <summary>A click steps on the release of "Fire1", as the selector wants; Enter or Space on the focused arrow steps at once.</summary>
    private static void Step(TrainingLevelSelector selector, int delta)
    {
        // The click callback does not say what set it off, so the key state tells a keyboard press
        // from a pointer click.
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))
        {
            selector.StepByKey(delta);
        }
        else
        {
            selector.ChangeIndex(delta);
        }
    }

    private static Button StepButton(Transform area, string name, string glyph, Vector2 anchor, Action onClick)
    {
        var button = Widgets.Button(area, glyph, onClick, ButtonStyle.Secondary);
        button.GameObject.Name = name;
        button.Rect().Place(anchor, new Vector2(StepButtonSize, StepButtonSize));
        // Relies on Widgets.Button putting a Text among the button's children; without one the
        // next line would throw.
        var label = button.GetComponentInChildren<Text>()!;
        label.FontSize = 36f;
        label.Rect().Stretch(0, -4, 0, 4);
        return button;
    }

    private static Button StartButton(Transform card, Action onStart)
    {
        var start = Widgets.Button(card, "Start", onStart);
        start.GameObject.Name = "Start Button";
        // Measured up from the card's bottom edge, so the button sits at the same place on each
        // panel however many rows stand above it.
        start.At(Look.PanelPadding, Height - Look.PanelPadding - Look.ControlHeight, Inner, Look.ControlHeight);
        return start;
    }

    /// <summary>
    /// Places a 110 wide caption and gives the slider the rest of the inner width. The offset is
    /// passed by reference and moves on by the row's height plus a gap of 10, so the order of calls
    /// is the order on the card.
    /// </summary>
    private static Slider SliderRow(Transform card, string caption, ref float y, int min, int max, int value, Func<float, string> format, Action<float> onChanged)
    {
        const float labelWidth = 110f;
        Widgets.Label(card, caption, Look.ControlTextSize, name: caption + " Label").At(Look.PanelPadding, y, labelWidth, Look.ControlHeight);
        var slider = Widgets.Slider(card, min, max, value, wholeNumbers: true, onChanged, format)
            .At(Look.PanelPadding + labelWidth, y, Inner - labelWidth, Look.ControlHeight);
        slider.GameObject.Name = caption + " Slider";
        y += Look.ControlHeight + 10;
        return slider;
    }

    /// <summary>
    /// Compares absolute distances. The strict comparison keeps the earlier entry on a tie: for 15
    /// among 10, 20 and 30 the answer is index 0. An empty table also gives 0, but the caller then
    /// reads that entry, so the table needs at least one.
    /// </summary>
    private static int NearestSpeedIndex(int[] speeds, float speed)
    {
        var best = 0;
        for (var i = 1; i < speeds.Length; i++)
        {
            if (MathF.Abs(speeds[i] - speed) < MathF.Abs(speeds[best] - speed))
            {
                best = i;
            }
        }

        return best;
    }
}

/// <summary>
/// Keeps a level panel's words in step with its selector, and gives the start button its state whenever the panel
/// is shown (the panel's own rule only answers the selector's announcements, which may come before it listens).
/// </summary>
internal sealed class LevelPanelView : Behaviour
{
    private LevelSelectionPanel? panel;
    private TrainingLevelSelector? selector;
    private Text? details;
    private Text? lockHint;
    private Text? speedLine;

    public void Bind(LevelSelectionPanel panel, TrainingLevelSelector selector, Text details, Text lockHint, Text? speedLine = null)
    {
        this.speedLine = speedLine;
        // Must run before the selector field is replaced, since it detaches from the selector
        // still stored there; otherwise the old one would go on calling Show after a second Bind.
        Unsubscribe();
        this.panel = panel;
        this.selector = selector;
        this.details = details;
        this.lockHint = lockHint;
        selector.OnIndexChangedEvent += Show;
        // The event only reports later changes, so the current index is shown by hand once.
        Show(selector.currentIndex);
    }

    protected override void OnEnable()
    {
        // Before Bind has run both fields are null and enabling does nothing.
        panel?.UpdateUI();
        if (selector is not null)
        {
            Show(selector.currentIndex);
        }
    }

    /// <summary>
    /// The subscription lasts until destruction, not just while the panel is shown, so the words
    /// also follow index changes made while it is hidden.
    /// </summary>
    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (selector is not null)
        {
            selector.OnIndexChangedEvent -= Show;
        }
    }

    /// <summary>
    /// An index outside the list, or a missing or empty list, leaves level null: the details then
    /// carry the sign-in message, the lock hint hides and the speed line empties.
    /// </summary>
    private void Show(int index)
    {
        var levels = selector?.TrainingLevels;
        var level = levels is not null && index >= 0 && index < levels.Count ? levels[index] : null;
        if (details is not null)
        {
            details.Value = level is null ? "No levels yet \u2014 sign in to load them" : Describe(level);
        }

        // The index counts from zero while highestLevel acts as the number of open levels: with a
        // value of 3, indices 0 to 2 are open and index 3 shows the hint.
        lockHint?.GameObject.SetActive(level is not null && panel is not null && index >= panel.highestLevel);
        if (speedLine is not null)
        {
            // The camera and controller are looked up on each call, and LevelSpeed.Line returns an
            // empty text while either is missing.
            speedLine.Value = level is null ? "" : LevelSpeed.Line(level, Camera.Main, TrainingSceneController.Instance?.Transform);
        }
    }

    internal static string Describe(TarvolenLevel level)
    {
        // Integer division rounds down, so 7 balls give 3 to follow.
        var targets = level.numberOfBalls / 2;
        // At most one decimal, with a point in every culture: 12 stays "12" and 12.5 stays "12.5".
        var speed = level.speedOfBalls.ToString("0.#", CultureInfo.InvariantCulture);
        return $"{level.numberOfBalls} balls, {targets} to follow \u00B7 speed {speed} \u00B7 {level.timeInSeconds} s";
    }
}

/// <summary>Runs a refresh when its object is shown and on its first frame.</summary>
internal sealed class WhenShown : Behaviour
{
    /// <summary>
    /// Set by the builder after the component is added, so it can still be null when OnEnable first
    /// runs; the call in Start covers that case. It may run twice on the first showing, so the
    /// action must be repeatable.
    /// </summary>
    public Action? refresh;

    protected override void OnEnable() => refresh?.Invoke();

    protected override void Start() => refresh?.Invoke();
}
