using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Pieces of the training scene that the three variants can share: the room around the balls, the fixation
/// objects, the world labels, the round controls, the results board and the terms popup. Each builder wires its
/// controls to the controller's operations and fills in the controller's references to what it made.
/// </summary>
public static class TrainingSceneParts
{
    public const float BoardWidth = 560f;

    public const float BoardHeight = 422f + NotesHeight + InsightHeight + SentenceHeight - 36f;

    private const float InsightHeight = 100f;

    // Two lines of the board's sentence.
    private const float SentenceHeight = 56f;

    // The programme's lines, or the details: the speed line, the notes and the insight.
    private const float LowerHeight = SpeedLineHeight + NotesHeight + 2f + InsightHeight;

    private const float SpeedLineHeight = 24f;

    // The notes' two lines at most: where the next session starts, and why.
    private const float NotesHeight = 48f;

    public const float PopupWidth = 720f;

    public const float PopupHeight = 560f;

    /// <summary>The fixation orb's resting height is the controller's; it rises from there to the cross hair.</summary>
    public const float FixationHeight = -1.6f;

    // ---- In the world -----------------------------------------------------------------------------

    public static void KeyLight()
    {
        Lights.Key(new Vector3(0.35f, -0.7f, 0.6f));
    }

    /// <summary>
    /// An unseen round wall about the wander sphere: thick slabs tangent to a sphere of <paramref name="radius"/> on
    /// evenly spread directions. A ball flung outward by a collision bounces back instead of leaving the view. The
    /// slabs ignore rays, so they neither block the line from a ball to the camera nor catch a pointer.
    /// </summary>
    public static GameObject WanderBounds(Vector3 centre, float radius, int slabs = 64)
    {
        const float thickness = 12f;
        var bounds = new GameObject("Wander Bounds");
        bounds.Transform.Position = centre;
        var ignoreRays = Layers.NameToLayer("Ignore Raycast");
        var golden = MathF.PI * (3 - MathF.Sqrt(5));
        for (var i = 0; i < slabs; i++)
        {
            var y = 1 - 2 * (i + 0.5f) / slabs;
            var ring = MathF.Sqrt(1 - y * y);
            var normal = new Vector3(MathF.Cos(golden * i) * ring, y, MathF.Sin(golden * i) * ring);
            var slab = new GameObject("Slab") { Layer = ignoreRays };
            slab.Transform.SetParent(bounds.Transform, worldPositionStays: false);
            slab.Transform.LocalPosition = normal * (radius + thickness / 2);
            slab.Transform.Rotation = Rotations.LookRotation(normal, MathF.Abs(normal.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
            slab.Transform.LocalScale = new Vector3(radius, radius, thickness);
            slab.AddComponent<BoxCollider>().Bounciness = BallTemplate.Bounciness;
        }

        return bounds;
    }

    /// <summary>A thin cross of light, <paramref name="size"/> wide, facing the camera; hidden until a round shows it.</summary>
    public static GameObject CrossHair(Vector3 position, float size)
    {
        var cross = new GameObject("Cross Hair");
        cross.Transform.Position = position;
        var look = new Material(Look.Text) { Unlit = true };
        var bar = size * 0.09f;
        foreach (var scale in new[] { new Vector3(size, bar, bar), new Vector3(bar, size, bar) })
        {
            var arm = new GameObject("Arm");
            arm.Transform.SetParent(cross.Transform, worldPositionStays: false);
            arm.Transform.LocalScale = scale;
            var renderer = arm.AddComponent<MeshRenderer>();
            renderer.Mesh = PrimitiveMesh.Cube;
            renderer.SharedMaterial = look;
        }

        cross.SetActive(false);
        return cross;
    }

    /// <summary>The fixation orb: a small warm glow at its resting height below the view, of no size until it is called up.</summary>
    public static GameObject FixationOrb(float x, float z, float restingHeight)
    {
        var orb = new GameObject("Fixation Orb");
        orb.Transform.Position = new Vector3(x, restingHeight, z);
        orb.Transform.LocalScale = Vector3.Zero;
        var renderer = orb.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMesh.Sphere;
        renderer.SharedMaterial = new Material(Look.BallMarker) { Unlit = true };
        renderer.Enabled = false;
        orb.AddComponent<FocusOrb>();
        return orb;
    }

    /// <summary>A text in the world facing along +Z (towards a camera looking along +Z it reads from the front).</summary>
    public static TextMesh WorldLabel(string name, Vector3 position, float size, Color color, bool bold, TextAlignment alignment = TextAlignment.Center)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        var text = obj.AddComponent<TextMesh>();
        text.CharacterSize = size;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = alignment;
        text.LineSpacing = 0.25f;
        return text;
    }

    // ---- Over the view ----------------------------------------------------------------------------

    /// <summary>
    /// The controls of a running round in the lower corners: pause and resume (one of them shows) and leaving the
    /// round. The bar shows only while the pre-session menu does not.
    /// </summary>
    public static GameObject RoundControls(TrainingSceneController controller, GameObject frontCanvas)
    {
        var canvas = Widgets.ScreenCanvas("Round Controls", sortingOrder: 5);
        var bar = RectTransform.Create("Bar", canvas.Transform).Stretch();
        var visibility = canvas.GameObject.AddComponent<ShownWhileInactive>();
        visibility.watched = frontCanvas;
        visibility.target = bar.GameObject;

        const float width = 150f;
        var pause = Widgets.Button(bar.Transform, "Pause", controller.pauseGame, ButtonStyle.Secondary);
        pause.GameObject.Name = "Pause Button";
        pause.Rect().Place(new Vector2(0, 1), new Vector2(width, Look.ControlHeight), new Vector2(Look.Margin, -Look.Margin));
        var resume = Widgets.Button(bar.Transform, "Resume", controller.resumeGame);
        resume.GameObject.Name = "Resume Button";
        resume.Rect().Place(new Vector2(0, 1), new Vector2(width, Look.ControlHeight), new Vector2(Look.Margin, -Look.Margin));
        resume.GameObject.SetActive(false);
        // The whole session ends, not one round, so the caption says so.
        var leave = Widgets.Button(bar.Transform, "Leave session", controller.AskToLeaveSession, ButtonStyle.Secondary);
        leave.GameObject.Name = "Leave Session Button";
        leave.Rect().Place(new Vector2(1, 1), new Vector2(width + 30, Look.ControlHeight), new Vector2(-Look.Margin, -Look.Margin));

        controller.pauseButton = pause.GameObject;
        controller.resumeButton = resume.GameObject;
        controller.pausedOverlay = PausedOverlay(bar.Transform);
        controller.leaveConfirmation = LeaveQuestion(bar.Transform, controller, out controller.leaveConfirmationText, out controller.leaveConfirmButtonText);
        return canvas.GameObject;
    }

    /// <summary>Between the round controls while the round is paused, clear of the balls, which stand still above it.</summary>
    private static GameObject PausedOverlay(Transform parent)
    {
        var pill = Widgets.Panel(parent, "Paused Overlay", Look.Panel.WithAlpha(0.9f), 26);
        pill.Rect().Place(new Vector2(0.5f, 1), new Vector2(420, 56), new Vector2(0, -Look.Margin + 4));
        pill.OutlineWidth = 1;
        pill.OutlineColor = Look.Outline;
        pill.RaycastTarget = false;
        var label = Widgets.Label(pill.Transform, "Paused \u2014 press P or Resume", Look.BodySize, Look.Text, TextAnchor.MiddleCenter, bold: true, name: "Paused Caption");
        label.Rect().Stretch();
        label.RaycastTarget = false;
        pill.GameObject.SetActive(false);
        return pill.GameObject;
    }

    /// <summary>The one-line question before leaving costs a level, with the choice to stay.</summary>
    private static GameObject LeaveQuestion(Transform parent, TrainingSceneController controller, out Text question, out Text confirmCaption)
    {
        const float width = 620f, height = 150f;
        var card = Widgets.Card(parent, "Leave Confirmation");
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(width, height));
        question = Widgets.Label(card.Transform, "", Look.BodySize, Look.Text, TextAnchor.MiddleCenter, bold: true, name: "Question");
        question.At(Look.PanelPadding, 20, width - 2 * Look.PanelPadding, 40);
        var half = (width - 2 * Look.PanelPadding - Look.Gap) / 2;
        Widgets.Button(card.Transform, "Stay", controller.StayInSession)
            .At(Look.PanelPadding, height - Look.PanelPadding - Look.ControlHeight, half, Look.ControlHeight).GameObject.Name = "Stay Button";
        var leave = Widgets.Button(card.Transform, "Leave session", controller.ConfirmLeaveSession, ButtonStyle.Secondary)
            .At(Look.PanelPadding + half + Look.Gap, height - Look.PanelPadding - Look.ControlHeight, half, Look.ControlHeight);
        leave.GameObject.Name = "Confirm Leave Button";
        confirmCaption = leave.GetComponentInChildren<Text>()!;
        card.GameObject.AddComponent<FocusOnOpen>();
        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    /// <summary>
    /// The break a Speed test offers halfway, on a canvas of its own over the round's view: a card in the middle, clear
    /// of the message line above and the round controls below, which stay in reach and undimmed beside it. Hidden until
    /// the controller shows it; its button goes on with the test.
    /// </summary>
    public static SpeedTestBreakCard SpeedTestBreak(TrainingSceneController controller)
    {
        const float width = 620f, height = 190f, pad = Look.PanelPadding;
        var canvas = Widgets.ScreenCanvas("Speed Test Break Canvas", sortingOrder: 6);
        var card = Widgets.Card(canvas.Transform, "Speed Test Break Card");
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(width, height));
        var t = card.Transform;
        Widgets.Label(t, SpeedTestBreakCard.Title, Look.BodySize * 1.25f, Look.Text, TextAnchor.MiddleCenter, bold: true, name: "Title")
            .At(pad, pad - 6, width - 2 * pad, 40);
        var test = GameContext.Current.SpeedTest.Checked();
        var line = Widgets.Label(t, SpeedTestBreakCard.Line(test.BreakAfter, test.Trials - test.BreakAfter), Look.SmallSize, Look.TextMuted,
            TextAnchor.MiddleCenter, name: "Line").At(pad, pad + 40, width - 2 * pad, 28);

        var breakCard = canvas.GameObject.AddComponent<SpeedTestBreakCard>();
        var goOn = Widgets.Button(t, "Go on", breakCard.GoOn);
        goOn.GameObject.Name = "Go On Button";
        goOn.At((width - 240) / 2, height - pad - Look.ControlHeight, 240, Look.ControlHeight);
        breakCard.lineText = line;
        breakCard.goOnButton = goOn;
        breakCard.onGoOn = controller.ContinueSpeedTest;
        controller.speedTestBreakPanel = canvas.GameObject;
        canvas.GameObject.SetActive(false);
        return breakCard;
    }

    /// <summary>A quiet strip under the view while the countdown before a round runs.</summary>
    public static GameObject CountdownCanvas()
    {
        var canvas = Widgets.ScreenCanvas("Timeout Period Canvas", sortingOrder: 4);
        var pill = Widgets.Panel(canvas.Transform, "Countdown Strip", Look.Panel.WithAlpha(0.82f), 22);
        pill.Rect().Place(new Vector2(0.5f, 1), new Vector2(460, 44), new Vector2(0, -Look.Margin - 2));
        pill.RaycastTarget = false;
        var label = Widgets.Label(pill.Transform, "Next round \u00B7 keep your eyes on the cross hair", Look.SmallSize, Look.TextMuted,
            TextAnchor.MiddleCenter, name: "Countdown Caption");
        label.Rect().Stretch();
        label.RaycastTarget = false;
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }

    /// <summary>
    /// The results board: its plain sentence, the rows (labels left, values right), the programme's lines, and behind
    /// "Details" the figures (the ball speed, the session's length, the speed estimate, the timing); and a close control.
    /// </summary>
    public static GameObject ResultsBoard(Transform parent, TrainingSceneController controller)
    {
        var card = Widgets.Card(parent, "Score Board");
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(BoardWidth, BoardHeight), Vector2.Zero);
        var t = card.Transform;
        const float pad = Look.PanelPadding;
        const float inner = BoardWidth - 2 * pad;
        const float detailsWidth = 150f;
        Widgets.Label(t, "Session complete", Look.HeadingSize * 0.85f, Look.Text, TextAnchor.MiddleLeft, bold: true, name: "Title")
            .At(pad, pad - 4, inner - detailsWidth, 44);
        var details = Widgets.Button(t, "Details", controller.ToggleBoardDetails, ButtonStyle.Secondary);
        details.GameObject.Name = "Details Button";
        details.At(BoardWidth - pad - detailsWidth, pad - 2, detailsWidth, 40);
        controller.boardDetailsButtonText = details.GetComponentInChildren<Text>();
        var sentence = Widgets.Label(t, "", Look.SmallSize * 1.05f, Look.Text, TextAnchor.UpperLeft, name: "Score Board Sentence");
        sentence.At(pad, pad + 42, inner, SentenceHeight);
        sentence.LineSpacing = 1.1f;
        sentence.RaycastTarget = false;
        controller.scoreBoardSentence = sentence;

        const float rowsTop = pad + 42 + SentenceHeight + 6;
        // Four rows of body text at their line spacing, with room above and below: none is cut off.
        const float rowsHeight = 4 * Look.BodySize * TextLayout.LineStep * 1.15f + 32f;
        var rows = Widgets.Panel(t, "Rows", Look.Raised, Look.ControlRadius).At(pad, rowsTop, inner, rowsHeight);
        rows.RaycastTarget = false;
        var left = Widgets.Label(rows.Transform, "", Look.BodySize, Look.TextMuted, TextAnchor.UpperLeft, name: "Score Board Text Left");
        left.Rect().Stretch(20, 14, inner / 2, 10);
        left.LineSpacing = 1.15f;
        left.Wrap = false;
        var right = Widgets.Label(rows.Transform, "", Look.BodySize, Look.Text, TextAnchor.UpperRight, bold: true, name: "Score Board Text Right");
        right.Rect().Stretch(inner / 2, 14, 20, 10);
        right.LineSpacing = 1.15f;
        right.Wrap = false;

        const float lowerTop = rowsTop + rowsHeight + 10;
        // What the session means for the programme, in the place the details take when they are asked for.
        var programme = Widgets.Label(t, "", Look.CaptionSize * 1.05f, Look.Text, TextAnchor.UpperLeft, name: "Score Board Programme");
        programme.At(pad, lowerTop, inner, LowerHeight);
        programme.LineSpacing = 1.15f;
        programme.RaycastTarget = false;
        controller.scoreBoardProgramme = programme;

        var detailsGroup = RectTransform.Create("Score Board Details", t);
        detailsGroup.At(pad, lowerTop, inner, LowerHeight);
        var speed = BoardSpeedLine.Build(detailsGroup.Transform, inner, controller);
        speed.line!.Alignment = TextAnchor.MiddleLeft;
        controller.boardSpeedLine = speed;
        var notes = Widgets.Label(detailsGroup.Transform, "", Look.CaptionSize, Look.TextMuted, TextAnchor.UpperLeft, name: "Score Board Notes");
        notes.At(0, SpeedLineHeight, inner, NotesHeight);
        notes.LineSpacing = 1.1f;
        notes.RaycastTarget = false;
        controller.scoreBoardNotes = notes;

        // The speed threshold (or why there is none) and the timing warning, up to three caption lines under the notes.
        var insight = Widgets.Label(detailsGroup.Transform, "", Look.CaptionSize, Look.Text, TextAnchor.UpperLeft, name: "Score Board Insight");
        insight.At(0, SpeedLineHeight + NotesHeight + 2, inner, InsightHeight);
        insight.LineSpacing = 1.1f;
        insight.RaycastTarget = false;
        controller.scoreBoardInsight = insight;
        controller.scoreBoardDetails = detailsGroup.GameObject;
        detailsGroup.GameObject.SetActive(false);

        var close = Widgets.Button(t, "Close", controller.FinishReadingResults);
        close.GameObject.Name = "Close Results Button";
        close.At(pad, BoardHeight - pad - Look.ControlHeight, inner, Look.ControlHeight);

        card.GameObject.AddComponent<FocusOnOpen>().first = close;
        controller.scoreBoard = card.GameObject;
        controller.scoreBoardTextLeft = left;
        controller.scoreBoardTextRight = right;
        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    /// <summary>The terms and privacy popup over everything: two pages with a tab each, and a close control.</summary>
    public static GameObject TermsAndPrivacyPopup(TrainingSceneController controller)
    {
        var canvas = Widgets.ScreenCanvas("Terms And Privacy Window", sortingOrder: 20);
        var scrim = Widgets.Panel(canvas.Transform, "Scrim", Look.Scrim, 0);
        scrim.Rect().Stretch();
        var card = Widgets.Card(canvas.Transform, "Popup");
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(PopupWidth, PopupHeight));
        var t = card.Transform;
        const float pad = Look.PanelPadding;
        const float inner = PopupWidth - 2 * pad;
        const float tabWidth = 190f;

        Widgets.Button(t, TermsTexts.TermsTitle, controller.termsOfServicePopup, ButtonStyle.Secondary)
            .At(pad, pad, tabWidth, 40).GameObject.Name = "Terms Tab";
        Widgets.Button(t, TermsTexts.PrivacyTitle, controller.privacyPolicyPopup, ButtonStyle.Secondary)
            .At(pad + tabWidth + 12, pad, tabWidth, 40).GameObject.Name = "Privacy Tab";

        const float pageTop = pad + 40 + Look.RowGap;
        const float pageHeight = PopupHeight - pageTop - pad - Look.ControlHeight - Look.RowGap;
        var terms = Page(t, "Terms Window", TermsTexts.TermsTitle, TermsTexts.Terms, pageTop, inner, pageHeight, out var termsText);
        var privacy = Page(t, "Privacy Window", TermsTexts.PrivacyTitle, TermsTexts.Privacy, pageTop, inner, pageHeight, out var privacyText);

        var close = Widgets.Button(t, "Close", controller.popupClose);
        close.GameObject.Name = "Close Popup Button";
        close.At(PopupWidth - pad - Look.ButtonWidth, PopupHeight - pad - Look.ControlHeight, Look.ButtonWidth, Look.ControlHeight);

        canvas.GameObject.AddComponent<FocusOnOpen>().first = close;
        controller.termsAndPrivacyWindow = canvas.GameObject;
        controller.termsWindow = terms;
        controller.termsText = termsText;
        controller.privacyWindow = privacy;
        controller.privacyText = privacyText;
        terms.SetActive(false);
        privacy.SetActive(false);
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }

    private static GameObject Page(Transform card, string name, string title, string text, float top, float width, float height, out GameObject textObject)
    {
        var page = RectTransform.Create(name, card);
        page.Place(Vector2.Zero, new Vector2(width, height), new Vector2(Look.PanelPadding, top));
        Widgets.Label(page.Transform, title, Look.HeadingSize * 0.7f, Look.Text, bold: true, name: "Title").At(0, 0, width, 36);
        var scroll = Widgets.ScrollingText(page.Transform, text, Look.SmallSize).At(0, 48, width, height - 48);
        scroll.GameObject.AddComponent<ScrollsToTopWhenShown>().scroll = scroll;
        textObject = scroll.Content!.GameObject;
        return page.GameObject;
    }

    // ---- Small components of the scene --------------------------------------------------------------

    /// <summary>Gives the view the map's sky colour and haze when the map is made.</summary>
    public sealed class MapSky : Behaviour
    {
        public Color clearColor = Look.Background;
        public float fogDensity;

        protected override void Start()
        {
            if (Camera.Main is { } camera)
            {
                camera.ClearColor = clearColor;
                camera.FogDensity = fogDensity;
            }
        }
    }

    /// <summary>Keeps <see cref="target"/> shown exactly while <see cref="watched"/> is hidden.</summary>
    public sealed class ShownWhileInactive : Behaviour
    {
        public GameObject? watched;
        public GameObject? target;

        protected override void LateUpdate() => Apply();

        protected override void Start() => Apply();

        private void Apply()
        {
            if (target is not null && watched is not null && target.ActiveSelf == watched.ActiveSelf)
            {
                target.SetActive(!watched.ActiveSelf);
            }
        }
    }

    /// <summary>A page opens at its top: the popup's close puts each page's text back where it began.</summary>
    public sealed class ScrollsToTopWhenShown : Behaviour
    {
        public ScrollRect? scroll;

        protected override void OnEnable() => scroll?.SetOffset(0);
    }
}
