/*
 * Builds the menu scene entirely in code: BuildScene makes the rig, field and lights first, then
 * the StartMenuSceneController, then the panels, whose buttons call that controller's methods. The
 * private builders return the object they made, and BuildScene stores it in a controller field, so
 * the controller can show and hide panels without searching for them. Several steps depend on
 * earlier ones: the controller must exist before any button binds to it, and the mode panel before
 * the progress panel that takes it. Depth comes from the canvases' sorting orders, 10 for the
 * menu, 15 for the drawer, 30 for sign-in and 40 for the quit question.
 */
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The start menu for play on a screen: the turning sphere field of the start-up scene behind a menu of the training
/// modes, the maps and the Speed test's settings, a settings drawer, and the sign-in panel over everything until the
/// player is signed in.
/// </summary>
public static class StartMenuScene2D
{
    public const string Name = "StartMenu";

    /// <summary>
    /// Passes BuildScene as a delegate, so initialising this field builds nothing; the objects
    /// appear when the definition's builder is invoked.
    /// </summary>
    public static readonly SceneDefinition Definition = new(Name, "Assets/Scenes/StartMenu.scene", BuildScene);

    // Four cards side by side within the margins of a 1280-wide menu.
    public const float ModeCardWidth = 268f;

    /// <summary>
    /// The description may run from 90 to 200 and the rounds line starts at this height less 46,
    /// which is 204. Lowering the height makes the two overlap.
    /// </summary>
    public const float ModeCardHeight = 250f;

    public const float MapCardWidth = 320f;

    /// <summary>
    /// Under the picture come a gap of 12, the name and a line ending 56 below the name's top, with
    /// 12 above the picture. That is 80 besides the picture, so the picture may be at most 182
    /// tall.
    /// </summary>
    public const float MapCardHeight = 262f;

    /// <summary>
    /// Sets the card's width and, less the padding on both sides, the width of its rows and
    /// captions.
    /// </summary>
    public const float LoginWidth = 460f;

    public const float SpeedTestWidth = 620f;

    /// <summary>
    /// The rows flow down from the top while Start is placed from the bottom, so a new row needs a
    /// taller panel. The content ends at Pad + 234 plus two control heights, and Start begins at
    /// this height less Pad and one control height.
    /// </summary>
    public const float SpeedTestHeight = 464f;

    public const float DrawerWidth = 380f;

    // The sign-in card's rows: a caption over a field; the second password with the rules under it.
    private const float FieldRowHeight = 24 + Look.ControlHeight + 14;
    /// <summary>
    /// Caption 24, the field, a gap of 8, two lines of rules in 40, and 10 before the next row.
    /// LoginPanel places the rules by the same 24, control height and 8, so change them together.
    /// </summary>
    private const float CreateRowsHeight = 24 + Look.ControlHeight + 8 + 40 + 10;
    /// <summary>
    /// The toggle takes 36 and the remaining 16 is the space before the row that follows. The other
    /// row heights are likewise content plus trailing space, so stacked rows need no separate gap.
    /// </summary>
    private const float OptionsRowHeight = 36 + 16;
    private const float ErrorRowHeight = 48 + 14;
    private const float SubmitRowHeight = Look.ControlHeight + 12;
    private const float SecondaryRowHeight = 40;

    private const float Pad = Look.PanelPadding;

    public static void BuildScene()
    {
        // The rig comes first because its camera is adjusted next and its FadingCanvas is handed
        // to the controller below. The null-forgiving marks rely on PlayerRig.Create having given
        // the rig a head with a Camera; without either this throws.
        var rig = PlayerRig.Create(Vector3.Zero, Quaternion.Identity, 40f);
        rig.head!.GetComponent<Camera>()!.FogDensity = 0.03f;
        Lights.Key(new Vector3(0.5f, -0.75f, 0.45f));
        StartupScene.BuildField();

        // Created before any widget because the buttons bind straight to this instance's methods.
        // Its panel fields are still unset here and are filled as the builders return, so nothing
        // may click or open a panel until BuildScene has finished.
        var controller = new GameObject("Start Menu Scene Controller").AddComponent<StartMenuSceneController>();
        controller.player = rig;
        controller.fadingCanvas = rig.FadingCanvas;

        var canvas = Widgets.ScreenCanvas("Start Menu Canvas", sortingOrder: 10);
        var menu = RectTransform.Create("Menu", canvas.Transform).Stretch();
        // Parent of the title, the two corner buttons and the panels built below. The menu object
        // is listed in enabled_on_auth at the end, so whatever is added under it shares its fate
        // at sign-in.
        var m = menu.Transform;
        // The field stays lively behind the menu but dimmed, so the cards and their text stand out from it.
        var dim = Widgets.Panel(m, "Dim", Look.Background.WithAlpha(0.5f), 0);
        dim.Rect().Stretch();
        // The dim layer covers the whole menu, so it must not be a pointer target of its own.
        dim.RaycastTarget = false;
        var title = Widgets.Label(m, "Tarvolen", Look.HeadingSize, Look.Text, bold: true, name: "Title");
        // Back takes 132 from the same margin, so starting the title at 150 leaves 18 between
        // them.
        title.At(Look.Margin + 150, 22, 400, 50).LetterSpacing = 1.5f;
        var back = Widgets.Button(m, "\u2190  Back", controller.OnClickStartMenuBackButton, ButtonStyle.Secondary);
        back.GameObject.Name = "Back Button";
        back.At(Look.Margin, 24, 132, Look.ControlHeight);
        var settings = Widgets.Button(m, "Settings", controller.OnClickSettingsMenuButton, ButtonStyle.Secondary);
        settings.GameObject.Name = "Settings Button";
        // Anchor and pivot are both the top right corner, so the negative offset moves the button
        // in from the right edge and it keeps that distance if the canvas is wider than expected.
        settings.Rect().Place(new Vector2(1, 0), new Vector2(150, Look.ControlHeight), new Vector2(-Look.Margin, 24), new Vector2(1, 0));

        controller.backButton = back.GameObject;
        // Must precede ProgressPanel.Create below, which is given this panel. The builder also
        // sets controller.practiceOffer on the way.
        controller.selectTrainingModePanel = ModePanel(m, controller);
        controller.selectMapPanel = MapPanel(m, controller);
        controller.speedTestPanel = SpeedTestPanel(m, controller);
        controller.pressToBeginPanel = PressToBegin(m, controller);
        controller.logoutPanel = LogoutPanel(m, controller);
        controller.progressPanel = ProgressPanel.Create(m, controller.selectTrainingModePanel, controller);
        controller.teamsPanel = TeamsPanel.Create(m, controller);
        // The builders leave these panels active; they are hidden together here once all exist, so
        // opening one is a matter of activating it. A panel added to the menu that should start
        // closed belongs in this list. The quit panel is missing because it hides itself.
        foreach (var panel in new[] { controller.selectTrainingModePanel, controller.selectMapPanel, controller.speedTestPanel, controller.pressToBeginPanel, controller.logoutPanel, controller.teamsPanel })
        {
            panel.SetActive(false);
        }

        // Takes the first ball choice as the control to focus, so SpeedTestPanel must have filled
        // ballChoices by now and SpeedTestSettings.BallChoices must hold at least one value; an
        // empty list would throw here.
        FocusOnOpen(controller.speedTestPanel, controller.speedTestPanel.GetComponent<SpeedTestSettingsPanel>()!.ballChoices[0].Button);
        FocusOnOpen(controller.logoutPanel);
        FocusOnOpen(controller.pressToBeginPanel);
        // The null-conditional lookup tolerates a teams panel without its controller component:
        // the focus target is then null, the same as for the panels that name none.
        FocusOnOpen(controller.teamsPanel, controller.teamsPanel.GetComponent<TeamsPanelController>()?.codeField);
        FocusOnOpen(controller.selectMapPanel);
        FocusOnOpen(controller.selectTrainingModePanel);

        // The second out argument writes straight into the controller's calibration field, while
        // the first control is kept locally for the focus set up just below.
        var drawer = SettingsDrawer(controller, out var first, out controller.calibration);
        controller.settingsMenuAnimator = drawer;
        // Added by hand rather than through the FocusOnOpen helper because the drawer needs
        // whenShown set to false as well. Its canvas is moved by animator triggers, not opened by
        // activating a panel as above.
        var drawerFocus = drawer.GameObject.AddComponent<FocusOnOpen>();
        (drawerFocus.first, drawerFocus.whenShown) = (first, false);
        controller.quitPanel = QuitPanel(controller);

        var loginController = LoginPanel();
        controller.loginController = loginController.GameObject;
        // Lists the drawer's parent, not the drawer, so the whole object that holds it is
        // switched. The quit canvas is left out, which lets the quit question be asked over the
        // sign-in panel.
        loginController.enabled_on_auth = [menu.GameObject, drawer.Transform.Parent!.GameObject];
        // Comes last because it is handed the controller with its panels already assigned, along
        // with the rig, the drawer and the sign-in controller.
        MenuExtras.StartMenu(controller, rig, drawer, loginController);
    }

    // ---- The menu's panels ------------------------------------------------------------------------------

    private static GameObject ModePanel(Transform parent, StartMenuSceneController controller)
    {
        // The insets keep the panel clear of the title and the corner buttons: the title ends at
        // 72, above the 96 where this panel starts. MapPanel uses the same values so that the two
        // pages line up.
        var panel = RectTransform.Create("Select Training Mode Panel", parent).Stretch(0, 96, 0, 40);
        Heading(panel.Transform, "Choose your training", "Each session is a run of rounds: follow the green balls while they wander, then pick them out.");
        // The count must match the number of ModeCard calls below, since it sets the width by
        // which the row is centred. With a fifth card and a count of 4, the fifth would hang out
        // on the right.
        var row = Row(panel.Transform, 4, ModeCardWidth, ModeCardHeight);
        ModeCard(row, 0, "Core training", "The level adapts to you: up after a perfect round, down after three missed rounds in a row.",
            "20 rounds", controller.SelectCoreTraining).GameObject.Name = "Core Training Button";
        ModeCard(row, 1, "Custom training", "Your own number of balls, speed and tracking time, for practice on your terms.",
            "10 rounds", controller.SelectCustomTraining).GameObject.Name = "Custom Training Button";
        ModeCard(row, 2, "Assessment", "One fixed level for a whole session; finishing a session unlocks the next level.",
            GlobalConstans.AssessmentTrainingSessionNumber + " rounds", controller.SelectAssessmentTraining).GameObject.Name = "Assessment Button";
        // Read once, as the scene is built. The card's trial count and its minutes both come from
        // this one value, so they agree with each other.
        var test = GameContext.Current.SpeedTest.Checked();
        ModeCard(row, 3, "Speed test", "A steady measure of your tracking speed: the same balls every trial, only the speed adapts.",
            $"{test.Trials} trials \u00B7 {SpeedTestSettingsPanel.Minutes(test.Trials)} min", controller.SelectSpeedTest).GameObject.Name = "Speed Test Button";
        // Repeats Row's width formula for four cards, so the strip is exactly as wide as the cards
        // above it; change the two together.
        ProgrammeStrip.Create(panel.Transform, 4 * ModeCardWidth + 3 * Look.Gap * 1.5f, controller);
        PracticeRow(panel.Transform, controller);
        return panel.GameObject;
    }

    /// <summary>
    /// Left of "Your progress", under the cards: "How to play", or, before a player's first session, the offer of the
    /// practice round with its Skip in the same place.
    /// </summary>
    private static void PracticeRow(Transform panel, StartMenuSceneController controller)
    {
        // The component is given both alternatives below, the offer row and the "How to play"
        // button, so that it can swap them. They overlap on screen, so just one of them should be
        // visible at a time.
        var offer = panel.GameObject.AddComponent<PracticeOffer>();
        controller.practiceOffer = offer;
        var howToPlay = Widgets.Button(panel, "How to play", controller.ShowPressToBeginPanel, ButtonStyle.Secondary);
        howToPlay.GameObject.Name = "How To Play Button";
        // Anchored to the bottom centre, 46 above the edge. Width 220 centred on -120 spans -230
        // to -10, which leaves the right half free for the progress button.
        howToPlay.Rect().Place(new Vector2(0.5f, 1), new Vector2(220, Look.ControlHeight), new Vector2(-120, -46), new Vector2(0.5f, 1));
        var row = RectTransform.Create("Practice Offer", panel);
        // Width 370 centred on -200 spans -385 to -15. Inside it the practice button takes 0 to
        // 250 and Skip 260 to 370, so the two fill the row with a gap of 10.
        row.Place(new Vector2(0.5f, 1), new Vector2(370, Look.ControlHeight), new Vector2(-200, -46), new Vector2(0.5f, 1));
        Widgets.Button(row.Transform, "Practice round", controller.StartPracticeRound).At(0, 0, 250, Look.ControlHeight)
            .GameObject.Name = "Practice Button";
        Widgets.Button(row.Transform, "Skip", controller.SkipPracticeRound, ButtonStyle.Secondary).At(260, 0, 110, Look.ControlHeight)
            .GameObject.Name = "Skip Practice Button";
        offer.offer = row.GameObject;
        offer.howToPlay = howToPlay.GameObject;
        // Starts hidden with "How to play" visible, so a player sees the ordinary button unless
        // PracticeOffer decides otherwise.
        row.GameObject.SetActive(false);
    }

    private static GameObject MapPanel(Transform parent, StartMenuSceneController controller)
    {
        var panel = RectTransform.Create("Select Map Panel", parent).Stretch(0, 96, 0, 40);
        Heading(panel.Transform, "Choose a map", "Where the balls wander. The map changes the look, not the level.");
        var row = Row(panel.Transform, 3, MapCardWidth, MapCardHeight);
        (string Name, string Line)[] maps =
        [
            ("Observatory", "A tall slate-blue room with light edges."),
            ("Assessment Hall", "The plain, even hall of the assessments."),
            ("Dusk Plain", "Open ground under an evening sky."),
        ];
        // The position in the array is also the map's number, passed both to SelectTarvolenScene
        // and to MapPictures.For. Reordering the names here would start a different map from the
        // one the card names.
        for (var i = 0; i < maps.Length; i++)
        {
            // A copy per pass, because a for loop has one variable shared by all its closures.
            // Capturing i itself would make every card select 3, the value after the loop, which
            // is no map in this list.
            var map = i;
            var card = Widgets.CardButton(row, maps[i].Name + " Button", () => controller.SelectTarvolenScene(map));
            card.At(i * (MapCardWidth + Look.Gap * 1.5f), 0, MapCardWidth, MapCardHeight);
            var picture = RectTransform.Create("Picture", card.Transform);
            // The width is 320 - 24 = 296 and the height follows from the picture's proportions.
            // The float width is multiplied first, so the division is not an integer one. The next
            // labels' top repeats this expression to start 12 below the picture.
            picture.Place(Vector2.Zero, new Vector2(MapCardWidth - 24, (MapCardWidth - 24) * MapPictures.Height / MapPictures.Width), new Vector2(12, 12));
            var image = picture.GameObject.AddComponent<Image>();
            image.Texture = MapPictures.For(map);
            // The picture and both labels give up pointer hits so that a click anywhere on the
            // card reaches the card button beneath them.
            image.RaycastTarget = false;
            var top = 12 + (MapCardWidth - 24) * MapPictures.Height / MapPictures.Width + 12;
            Widgets.Label(card.Transform, maps[i].Name, Look.BodySize, Look.Text, bold: true, name: "Name").At(20, top, MapCardWidth - 40, 30).RaycastTarget = false;
            Widgets.Label(card.Transform, maps[i].Line, Look.SmallSize, Look.TextMuted, name: "Line").At(20, top + 32, MapCardWidth - 40, 24).RaycastTarget = false;
        }

        return panel.GameObject;
    }

    /// <summary>The Speed test's own panel: the ball count and the trials as rows of choices, the fixed map, and Start.</summary>
    private static GameObject SpeedTestPanel(Transform parent, StartMenuSceneController controller)
    {
        const float width = SpeedTestWidth, height = SpeedTestHeight, inner = width - 2 * Pad;
        var card = Widgets.Card(parent, "Speed Test Panel");
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(width, height), new Vector2(0, 30));
        var t = card.Transform;
        // The component is added before its rows because ChoiceRow binds the buttons to its
        // ChooseBalls and ChooseTrials. Its choices and summary text are assigned afterwards, so
        // it must not depend on them the moment it is added.
        var panel = card.GameObject.AddComponent<SpeedTestSettingsPanel>();
        Widgets.Label(t, "Speed test", Look.HeadingSize * 0.8f, Look.Text, bold: true, name: "Title").At(Pad, Pad - 4, inner, 44);
        Widgets.Label(t, "Every trial has the same balls and tracking time; only the speed adapts to you. The test ends with your speed "
            + "threshold and its 95 % interval.", Look.SmallSize, Look.TextMuted, TextAnchor.UpperLeft, name: "Line").At(Pad, Pad + 46, inner, 80).LineSpacing = 1.1f;

        // The description ends at Pad + 46 + 80 = Pad + 126, so the first row starts 10 below it.
        // From here y is a running top edge, moved on by each row's height and gap.
        var y = Pad + 136f;
        panel.ballChoices = ChoiceRow(t, "Balls", SpeedTestSettings.BallChoices, "half of them to track", y, panel.ChooseBalls);
        y += Look.ControlHeight + 12;
        panel.trialChoices = ChoiceRow(t, "Trials", SpeedTestSettingsPanel.TrialChoices, "a break halfway", y, panel.ChooseTrials);
        y += Look.ControlHeight + 16;
        Widgets.Label(t, "Map", Look.ControlTextSize, name: "Map Label").At(Pad, y, ChoiceCaptionWidth, 30);
        Widgets.Label(t, "Observatory, the same for every test", Look.SmallSize, Look.TextMuted, name: "Map Line")
            .At(Pad + ChoiceCaptionWidth, y, inner - ChoiceCaptionWidth, 30);
        y += 30 + 14;
        // Left empty here and handed to the component, which knows the current choices and can
        // word the summary.
        panel.summaryText = Widgets.Label(t, "", Look.SmallSize, Look.Accent, bold: true, name: "Summary").At(Pad, y, inner, 26);

        // The lambda reads panel.Settings at the click, so the test starts with the choices made
        // by then and not with those present when the panel was built.
        Widgets.Button(t, "Start", () => controller.StartSpeedTest(panel.Settings))
            .At(Pad, height - Pad - Look.ControlHeight, inner, Look.ControlHeight).GameObject.Name = "Start Button";
        return card.GameObject;
    }

    /// <summary>
    /// Shared by the ball and trial rows and by the map line, so that the buttons and the map's
    /// text begin at the same left edge.
    /// </summary>
    private const float ChoiceCaptionWidth = 96f;
    private const float ChoiceWidth = 68f;

    /// <summary>
    /// A caption, one button per value, and a hint after them; the chosen value's button wears the accent, which a
    /// mark over it shows (the panel's component says which).
    /// </summary>
    private static SpeedTestSettingsPanel.Choice[] ChoiceRow(Transform card, string caption, IReadOnlyList<int> values, string hint, float y, Action<int> choose)
    {
        // The caption also names the label and the hint and is passed to ChoiceButton, so two rows
        // on one card should have different captions.
        Widgets.Label(card, caption, Look.ControlTextSize, name: caption + " Label").At(Pad, y, ChoiceCaptionWidth, Look.ControlHeight);
        var choices = new SpeedTestSettingsPanel.Choice[values.Count];
        var x = Pad + ChoiceCaptionWidth;
        for (var i = 0; i < values.Count; i++)
        {
            // Declared inside the loop, so each button's closure keeps its own number and calls
            // choose with that.
            var value = values[i];
            var text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var (button, mark) = Widgets.ChoiceButton(card, caption, text, () => choose(value));
            button.At(x, y, ChoiceWidth, Look.ControlHeight);
            choices[i] = new SpeedTestSettingsPanel.Choice(value, button, mark);
            // Each button moves x on by 68 + 10 = 78. After three values x is Pad + 96 + 234 = Pad
            // + 330, and the hint starts 6 further on. The hint gets what is left up to the card's
            // padding, so more values mean less room for it.
            x += ChoiceWidth + 10;
        }

        Widgets.Label(card, hint, Look.SmallSize, Look.TextMuted, name: caption + " Hint").At(x + 6, y, SpeedTestWidth - Pad - x - 6, Look.ControlHeight);
        return choices;
    }

    private static GameObject PressToBegin(Transform parent, StartMenuSceneController controller)
    {
        // The steps end at Pad + 276 and the buttons are placed from the bottom edge, so longer
        // instructions need both a taller text box and a taller card.
        const float width = 620f, height = 420f;
        var card = Widgets.Card(parent, "Press To Begin Panel");
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(width, height), new Vector2(0, 30));
        card.GameObject.AddComponent<PressToBeginPanel>();
        var t = card.Transform;
        Widgets.Label(t, "How a round goes", Look.HeadingSize * 0.8f, Look.Text, bold: true, name: "Title").At(Pad, Pad - 4, width - 2 * Pad, 44);
        Widgets.Label(t,
            "1.  Balls appear; half of them light up green. These are the ones to follow.\n"
            + "2.  The green fades and every ball wanders. Keep your eyes on the cross hair in the middle and follow the balls from the corner of your eye.\n"
            + "3.  When they stop, click the balls that were green.\n"
            + "4.  A perfect round takes you a level up.\n\n"
            + "The practice round plays one slow round of two balls to follow; it counts for nothing.",
            Look.ControlTextSize, Look.TextMuted, TextAnchor.UpperLeft, name: "Steps").At(Pad, Pad + 56, width - 2 * Pad, 220).LineSpacing = 1.15f;
        // Half of what remains after the padding and one gap. The second button starts at Pad +
        // half + Gap and so ends exactly at the right padding; the quit and sign-out panels divide
        // their rows the same way.
        var half = (width - 2 * Pad - Look.Gap) / 2;
        Widgets.Button(t, "Start the practice round", controller.StartPracticeRound).At(Pad, height - Pad - Look.ControlHeight, half, Look.ControlHeight)
            .GameObject.Name = "Practice Button";
        // Close goes back through ShowSelectTrainingModePanel instead of hiding this card
        // directly, so the controller stays in charge of which panel is open.
        Widgets.Button(t, "Close", controller.ShowSelectTrainingModePanel, ButtonStyle.Secondary)
            .At(Pad + half + Look.Gap, height - Pad - Look.ControlHeight, half, Look.ControlHeight).GameObject.Name = "Close Button";
        return card.GameObject;
    }

    /// <summary>Escape with nothing left to close asks this first; on a canvas of its own, over the sign-in panel too.</summary>
    private static GameObject QuitPanel(StartMenuSceneController controller)
    {
        const float width = 420f, height = 190f;
        var canvas = Widgets.ScreenCanvas("Quit Canvas", sortingOrder: 40);
        // Covers the screen behind the card. Unlike the menu's dim layer it keeps its default
        // pointer setting, since the menu beneath should not be used while the question is open.
        var scrim = Widgets.Panel(canvas.Transform, "Scrim", Look.Scrim, 0);
        scrim.Rect().Stretch();
        var card = Widgets.Card(canvas.Transform, "Quit Panel");
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(width, height));
        var t = card.Transform;
        Widgets.Label(t, "Quit Tarvolen?", Look.HeadingSize * 0.8f, Look.Text, bold: true, name: "Title").At(Pad, Pad - 4, width - 2 * Pad, 44);
        var half = (width - 2 * Pad - Look.Gap) / 2;
        // Quit wears the accent because it has the focus: what looks chosen is what Enter does; Escape stays.
        var quit = Widgets.Button(t, "Quit", controller.Quit).At(Pad, height - Pad - Look.ControlHeight, half, Look.ControlHeight);
        quit.GameObject.Name = "Quit Button";
        Widgets.Button(t, "Stay", controller.StayInMenu, ButtonStyle.Secondary).At(Pad + half + Look.Gap, height - Pad - Look.ControlHeight, half, Look.ControlHeight)
            .GameObject.Name = "Stay In Menu Button";
        canvas.GameObject.AddComponent<FocusOnOpen>().first = quit;
        // Hidden here because BuildScene's loop does not cover it. The canvas is what gets hidden
        // and returned, so showing it brings up the scrim and the card together.
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }

    /// <summary>
    /// Shares its name with the component it adds; inside the angle brackets the name can mean only
    /// the type. A null first leaves the choice of control to the component.
    /// </summary>
    private static void FocusOnOpen(GameObject panel, Selectable? first = null) => panel.AddComponent<FocusOnOpen>().first = first;

    private static GameObject LogoutPanel(Transform parent, StartMenuSceneController controller)
    {
        const float width = 480f, height = 316f;
        var card = Widgets.Card(parent, "Logout Panel");
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(width, height), new Vector2(0, 20));
        var t = card.Transform;
        Widgets.Label(t, "Sign out?", Look.HeadingSize * 0.8f, Look.Text, bold: true, name: "Title").At(Pad, Pad - 4, width - 2 * Pad, 44);
        Widgets.Label(t, "You will need your e-mail address and password to sign in again. Results not yet sent wait on this computer.",
            Look.SmallSize, Look.TextMuted, TextAnchor.UpperLeft, name: "Line").At(Pad, Pad + 48, width - 2 * Pad, 70);
        var half = (width - 2 * Pad - Look.Gap) / 2;
        Widgets.Button(t, "Stay signed in", controller.ShowSelectTrainingModePanel, ButtonStyle.Secondary)
            .At(Pad, height - Pad - Look.ControlHeight - 56, half, Look.ControlHeight).GameObject.Name = "Stay Button";
        Widgets.Button(t, "Sign out", controller.Logout).At(Pad + half + Look.Gap, height - Pad - Look.ControlHeight - 56, half, Look.ControlHeight)
            .GameObject.Name = "Sign Out Button";
        // For a lost or shared device: the account's sessions end everywhere.
        Widgets.Button(t, "Sign out on every device", controller.LogoutEverywhere, ButtonStyle.Secondary)
            .At(Pad, height - Pad - 40, width - 2 * Pad, 40).GameObject.Name = "Sign Out Everywhere Button";
        return card.GameObject;
    }

    // ---- The settings drawer: slides in from the right by the trigger "open", out by "close" -------------

    internal const string LinksNote = "Greyed-out links are not set up in this copy.";

    /// <summary>Where the drawer's foot begins: the version line, then Close.</summary>
    internal const float VersionLineTop = 720 - Pad - Look.ControlHeight - 34;

    private static Animator SettingsDrawer(StartMenuSceneController controller, out Selectable first, out CalibrationController calibration)
    {
        var animator = Widgets.Drawer("Settings Menu Canvas", "Settings Menu", DrawerWidth, sortingOrder: 15);
        var t = animator.Transform;
        const float inner = DrawerWidth - 2 * Pad;
        Widgets.Label(t, "Settings", Look.HeadingSize * 0.8f, bold: true, name: "Title").At(Pad, 28, inner, 44);
        var y = 84f;
        // Takes y by reference and leaves it below the last settings row, so rows added there push
        // the entries down without changes here.
        first = SettingsRows(t, inner, ref y, out calibration);
        y += 6;
        // A local function so that it can advance y itself: the calls stack buttons in the order
        // written, 8 apart. The link buttons and the signed-in line between them move y on by
        // hand.
        Button Entry(string text, Action action, string name, ButtonStyle style = ButtonStyle.Secondary)
        {
            var button = Widgets.Button(t, text, action, style).At(Pad, y, inner, Look.ControlHeight);
            button.GameObject.Name = name;
            y += Look.ControlHeight + 8;
            return button;
        }

        Entry("Join a team", controller.ShowTeamsPanelFromSettings, "Join Team Entry");
        // The two links share a row, so that the signed-in line and the links' note fit above the drawer's foot.
        var half = (inner - 8) / 2;
        var video = Widgets.Button(t, "Intro video", controller.OnClickYouTubeVideoButton, ButtonStyle.Secondary).At(Pad, y, half, Look.ControlHeight);
        video.GameObject.Name = "Video Button";
        // With an empty address the button stays visible but cannot be pressed; the store button
        // follows the same rule, and the note at the end appears if either is empty.
        video.Interactable = GlobalConstans.YouTubeVideoURL.Length > 0;
        var store = Widgets.Button(t, "In the store", controller.OnClickStoreButton, ButtonStyle.Secondary).At(Pad + half + 8, y, half, Look.ControlHeight);
        store.GameObject.Name = "Store Button";
        store.Interactable = GlobalConstans.AppLinkOnGooglePlay.Length > 0;
        y += Look.ControlHeight + 8;
        var signedInAs = Widgets.Label(t, "", Look.CaptionSize, Look.TextMuted, TextAnchor.MiddleLeft, name: "Signed In As").At(Pad, y, inner, 22);
        // The label starts empty and is handed to this component, which supplies its text.
        signedInAs.GameObject.AddComponent<SignedInAsLine>().line = signedInAs;
        y += 26;
        Entry("Sign out", controller.ShowLogoutPanelFromSettings, "Sign Out Entry");
        // Uses the same handler as the menu's Settings button, so that one method must serve for
        // opening and for closing.
        Widgets.Button(t, "Close", controller.OnClickSettingsMenuButton).At(Pad, 720 - Pad - Look.ControlHeight, inner, Look.ControlHeight)
            .GameObject.Name = "Close Settings Button";
        if (GlobalConstans.YouTubeVideoURL.Length == 0 || GlobalConstans.AppLinkOnGooglePlay.Length == 0)
        {
            // One line, ending above the version line at the drawer's foot.
            Widgets.Label(t, LinksNote, Look.CaptionSize, Look.TextMuted, TextAnchor.UpperLeft, name: "Links Note")
                .At(Pad, y - 4, inner, VersionLineTop - (y - 4));
        }

        return animator;
    }

    /// <summary>The player's settings, each written to the settings file as it changes; answers the first control, for the focus.</summary>
    private static Selectable SettingsRows(Transform t, float inner, ref float y, out CalibrationController calibration)
    {
        // The controls change the settings of the game that built them.
        var player = GameContext.Current.Settings;
        // Supplies the starting values of the controls. Later edits do not go through this
        // variable but through player.Change, which receives a function that alters one setting.
        var settings = player.Current;
        var fullScreen = Widgets.Toggle(t, "Full screen (F11)", settings.FullScreen, on => player.Change(s => s.FullScreen = on)).At(Pad, y, inner, 34);
        fullScreen.GameObject.Name = "Full Screen Toggle";
        // F11 changes the setting too; the box follows.
        fullScreen.GameObject.AddComponent<SettingsToggle>().Bind(fullScreen, s => s.FullScreen);
        y += 38;
        var frameRate = Widgets.Toggle(t, "Show the frame rate (F3)", settings.ShowFrameRate, on => player.Change(s => s.ShowFrameRate = on)).At(Pad, y, inner, 34);
        frameRate.GameObject.Name = "Frame Rate Toggle";
        frameRate.GameObject.AddComponent<SettingsToggle>().Bind(frameRate, s => s.ShowFrameRate);
        y += 38;
        // The setting is text, and anything other than "on" shows as unticked. Unlike the two
        // toggles above, this one has no SettingsToggle, so it would not follow a change made
        // elsewhere.
        var smooth = Widgets.Toggle(t, "Smooth edges (from the next start)", settings.Antialiasing == "on",
            on => player.Change(s => s.Antialiasing = on ? "on" : "off")).At(Pad, y, inner, 34);
        smooth.GameObject.Name = "Smooth Edges Toggle";
        y += 42;
        Widgets.Label(t, "Sound", Look.ControlTextSize, name: "Sound Label").At(Pad, y, 90, Look.ControlHeight);
        // The setting is a fraction and the slider runs in whole steps from 0 to 10, so 0.8 shows
        // as 8 and moving to 3 stores 0.3. MathF.Round takes halves to the even number: 0.25
        // becomes 2.5 and shows as 2, while 0.75 shows as 8. Step 0 reads "off".
        var volume = Widgets.Slider(t, 0, 10, MathF.Round(settings.Volume * 10), wholeNumbers: true, v => player.Change(s => s.Volume = v / 10f),
            v => v == 0 ? "off" : v.ToString("0")).At(Pad + 90, y, inner - 90, Look.ControlHeight);
        volume.GameObject.Name = "Volume Slider";
        y += Look.ControlHeight + 10;
        calibration = PlayerViewSettings.AddRows(t, Pad, inner, ref y);
        // The full-screen toggle is the topmost control, so the drawer's focus starts there; a row
        // inserted above it should be returned instead.
        return fullScreen;
    }

    // ---- The sign-in panel --------------------------------------------------------------------------

    private static LoginPanelController LoginPanel()
    {
        // The controller sits on an object of its own, outside the panel it governs, so hiding the
        // panel does not switch the controller off too.
        var c = new GameObject("Login Controller").AddComponent<LoginPanelController>();
        var canvas = Widgets.ScreenCanvas("Login Canvas", sortingOrder: 30);
        var root = RectTransform.Create("Login Panel", canvas.Transform).Stretch();
        var scrim = Widgets.Panel(root.Transform, "Scrim", Look.Scrim, 0);
        scrim.Rect().Stretch();
        var card = Widgets.Card(root.Transform, "Login Card");
        var t = card.Transform;
        const float inner = LoginWidth - 2 * Pad;

        c.titleText = Widgets.Label(t, "", Look.HeadingSize * 0.75f, Look.Text, bold: true, name: "Title").At(Pad, Pad - 6, inner, 40);
        Widgets.Label(t, "Your results and levels are kept with your account.", Look.SmallSize, Look.TextMuted, name: "Subtitle").At(Pad, Pad + 36, inner, 24);

        // Rows in reading order, which is also the order Tab walks; the controller stacks those its mode shows.
        RectTransform Row(string name, float height)
        {
            var row = RectTransform.Create(name, t);
            row.Place(Vector2.Zero, new Vector2(inner, height), new Vector2(Pad, 0));
            c.rows.Add(row);
            return row;
        }

        var emailRow = Row("Email Row", FieldRowHeight);
        Caption(emailRow.Transform, "E-mail address", 0, 0);
        c.emailInputField = Widgets.InputField(emailRow.Transform, "you@example.org").At(0, 24, inner, Look.ControlHeight);
        c.emailInputField.GameObject.Name = "Email Field";

        // Asked only before a new password is set on this computer: the owner confirms which account it is.
        var emailAgain = Row("Email Again Row", FieldRowHeight);
        Caption(emailAgain.Transform, "E-mail address again", 0, 0);
        c.emailAgainInputField = Widgets.InputField(emailAgain.Transform, "The same address").At(0, 24, inner, Look.ControlHeight);
        c.emailAgainInputField.GameObject.Name = "Email Again Field";
        c.emailAgainRow = emailAgain.GameObject;

        var passwordRow = Row("Password Row", FieldRowHeight);
        // Kept by the controller, as the confirm field's caption is below, so that the wording can
        // change with the mode.
        c.passwordCaption = Caption(passwordRow.Transform, "Password", 0, 0);
        const float showWidth = 84;
        // The field gives up 84 for the Show button and 8 for the gap, and the button starts at
        // inner - 84, so together they fill the row.
        c.passwordInputField = Widgets.InputField(passwordRow.Transform, "Password", password: true).At(0, 24, inner - showWidth - 8, Look.ControlHeight);
        c.passwordInputField.GameObject.Name = "Password Field";
        var show = Widgets.Button(passwordRow.Transform, "Show", c.ToggleShowPassword, ButtonStyle.Secondary).At(inner - showWidth, 24, showWidth, Look.ControlHeight);
        show.GameObject.Name = "Show Password Button";
        c.showPasswordCaption = show.GetComponentInChildren<Text>();

        // Shown only while an account is created or a new password set.
        var rows = Row("Create Account Rows", CreateRowsHeight);
        c.confirmCaption = Caption(rows.Transform, "Password again", 0, 0);
        c.confirmPasswordInputField = Widgets.InputField(rows.Transform, "The same password", password: true).At(0, 24, inner, Look.ControlHeight);
        c.confirmPasswordInputField.GameObject.Name = "Confirm Password Field";
        Widgets.Label(rows.Transform, LoginPanelController.AccountRules, Look.CaptionSize, Look.TextMuted, TextAnchor.UpperLeft, name: "Rules")
            .At(0, 24 + Look.ControlHeight + 8, inner, 40);
        c.createAccountRows = rows.GameObject;

        var options = Row("Options Row", OptionsRowHeight);
        c.keepLoginToggle = Widgets.Toggle(options.Transform, "Keep me signed in on this computer", isOn: true).At(0, 0, inner, 36);
        c.keepLoginToggle.GameObject.Name = "Keep Login Toggle";
        c.optionsRow = options.GameObject;

        // Shown only with a message, two lines at most, with room before the button under it.
        var errorRow = Row("Error Row", ErrorRowHeight);
        c.errorDisplayField = Widgets.Label(errorRow.Transform, "", Look.SmallSize, Look.Error, TextAnchor.UpperLeft, name: "Error Line").At(0, 0, inner, 48);
        c.errorRow = errorRow.GameObject;

        var submitRow = Row("Submit Row", SubmitRowHeight);
        var submit = Widgets.Button(submitRow.Transform, LoginPanelController.SignInCaption, c.Submit).At(0, 0, inner, Look.ControlHeight);
        submit.GameObject.Name = "Sign In Button";
        // The controller holds the button's text itself, because that text changes while a sign-in
        // is under way.
        c.submitCaption = submit.GetComponentInChildren<Text>();

        var secondary = Row("Secondary Row", SecondaryRowHeight);
        // Two buttons with 10 between them fill the row. Cancel is laid over the same place at
        // full width, so either the pair or Cancel should be visible, not both; the start is the
        // pair.
        var half = (inner - 10) / 2;
        var switchMode = Widgets.Button(secondary.Transform, "Create an account", c.SwitchMode, ButtonStyle.Secondary).At(0, 0, half, 40);
        switchMode.GameObject.Name = "Switch Mode Button";
        c.switchModeCaption = switchMode.GetComponentInChildren<Text>();
        c.switchModeButton = switchMode.GameObject;
        var forgot = Widgets.Button(secondary.Transform, "Forgot password?", c.ForgotPassword, ButtonStyle.Secondary).At(half + 10, 0, half, 40);
        forgot.GameObject.Name = "Forgot Password Button";
        c.forgotPasswordButton = forgot.GameObject;
        var cancel = Widgets.Button(secondary.Transform, "Cancel", c.Cancel, ButtonStyle.Secondary).At(0, 0, inner, 40);
        cancel.GameObject.Name = "Cancel Button";
        c.cancelButton = cancel.GameObject;
        foreach (var button in new[] { switchMode, forgot, cancel })
        {
            button.GetComponentInChildren<Text>()!.FontSize = Look.SmallSize;
        }

        cancel.GameObject.SetActive(false);

        // Enter in any of the four fields does what the button does. The submitted text is ignored
        // because Submit works on the form as a whole.
        c.emailInputField.OnSubmit.AddListener(_ => c.Submit());
        c.emailAgainInputField.OnSubmit.AddListener(_ => c.Submit());
        c.passwordInputField.OnSubmit.AddListener(_ => c.Submit());
        c.confirmPasswordInputField.OnSubmit.AddListener(_ => c.Submit());

        // The rows that make up the ordinary form, for the controller to treat as a group. The
        // submit and secondary rows are left out, and the optional ones have fields of their own.
        c.formRows = [emailRow.GameObject, passwordRow.GameObject, options.GameObject];
        // The subtitle ends at Pad + 60, so the first row starts 18 below it. The controller needs
        // this and cardBottom to stack the visible rows and size the card around them.
        c.rowsTop = Pad + 78f;
        c.cardBottom = Pad;
        c.card = card.Rect();
        // Leaves the plain sign-in form showing: e-mail, password, options, submit and secondary.
        // The card's first height below is the sum of those five rows, so the two must agree.
        emailAgain.GameObject.SetActive(false);
        rows.GameObject.SetActive(false);
        errorRow.GameObject.SetActive(false);
        // Works out to 258 plus two paddings and three control heights: 78 above the rows, 76 for
        // the two fields' captions and gaps, 52 for the options, 12 after the submit button and 40
        // for the secondary row.
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(LoginWidth, c.rowsTop + 2 * FieldRowHeight + OptionsRowHeight + SubmitRowHeight + SecondaryRowHeight + Pad));
        c.loginPanel = root.GameObject;
        return c;
    }

    // ---- Small builders -------------------------------------------------------------------------------

    private static Text Caption(Transform parent, string text, float y, float x = Pad)
    {
        var caption = Widgets.Label(parent, text, Look.CaptionSize, Look.TextMuted, bold: true, name: text + " Caption").At(x, y, LoginWidth - 2 * Pad, 20);
        caption.LetterSpacing = 0.5f;
        return caption;
    }

    private static void Heading(Transform panel, string title, string line)
    {
        // The title runs from 20 to 72 and the line starts at 76. Both hang from the top centre,
        // so they stay centred at any panel width.
        Widgets.Label(panel, title, Look.HeadingSize, Look.Text, TextAnchor.MiddleCenter, bold: true, name: "Heading").Rect()
            .Place(new Vector2(0.5f, 0), new Vector2(900, 52), new Vector2(0, 20), new Vector2(0.5f, 0));
        Widgets.Label(panel, line, Look.SmallSize, Look.TextMuted, TextAnchor.MiddleCenter, name: "Line").Rect()
            .Place(new Vector2(0.5f, 0), new Vector2(900, 26), new Vector2(0, 76), new Vector2(0.5f, 0));
    }

    /// <summary>A row of <paramref name="count"/> cards centred under a panel's heading.</summary>
    private static Transform Row(Transform panel, int count, float cardWidth, float cardHeight)
    {
        var row = RectTransform.Create("Cards", panel);
        // Counts one gap fewer than cards. The cards are placed at index * (card width + Gap *
        // 1.5), so the last one ends exactly at this width and the row is truly centred; the
        // factor 1.5 must be the same in both places.
        var width = count * cardWidth + (count - 1) * Look.Gap * 1.5f;
        row.Place(new Vector2(0.5f, 0.5f), new Vector2(width, cardHeight), new Vector2(0, 40));
        return row.Transform;
    }

    /// <summary>
    /// The index is the card's place from the left, starting at 0. The button is returned so that
    /// the caller can give its object a name of its own, in place of the title passed here.
    /// </summary>
    private static Button ModeCard(Transform row, int index, string name, string description, string rounds, Action onClick)
    {
        var card = Widgets.CardButton(row, name, onClick);
        card.At(index * (ModeCardWidth + Look.Gap * 1.5f), 0, ModeCardWidth, ModeCardHeight);
        var accent = Widgets.Panel(card.Transform, "Accent", Look.Accent, 2);
        accent.At(24, 26, 40, 4).RaycastTarget = false;
        Widgets.Label(card.Transform, name, Look.BodySize * 1.1f, Look.Text, bold: true, name: "Name").At(24, 44, ModeCardWidth - 48, 36).RaycastTarget = false;
        var text = Widgets.Label(card.Transform, description, Look.SmallSize, Look.TextMuted, TextAnchor.UpperLeft, name: "Description");
        text.At(24, 90, ModeCardWidth - 48, 110).LineSpacing = 1.1f;
        // Like the card's other parts, the text lets the pointer through, so the whole card acts
        // as one button.
        text.RaycastTarget = false;
        Widgets.Label(card.Transform, rounds + "  \u2192", Look.SmallSize, Look.Accent, bold: true, name: "Rounds").At(24, ModeCardHeight - 46, ModeCardWidth - 48, 24)
            .RaycastTarget = false;
        return card;
    }
}
