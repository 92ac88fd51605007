using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The training scene for play on a screen: the rig's camera looks along +Z at the balls' wander sphere, the
/// pre-session menu with the current mode's panel lies over the view, the chosen map surrounds it all; a Speed test's
/// break has a card of its own over the round.
/// </summary>
public static class TrainingScene2D
{
    public const string Name = "2D_Tarvolen";

    public static readonly SceneDefinition Definition = new(Name, "Assets/Scenes/2D_Tarvolen.scene", BuildScene);

    public const int CoreRounds = 20;

    public const int CustomRounds = 10;

    public const int AssessmentRounds = GlobalConstans.AssessmentTrainingSessionNumber;

    public const float TimeToHighlight = 4f;

    /// <summary>
    /// The centre of the wander sphere, level with the height the fixation orb rises to, so the orb, the cross hair
    /// and the sphere's centre all sit in the middle of the view.
    /// </summary>
    public static readonly Vector3 Centre = new(0, TrainingSceneParts.FixationHeight, 0);

    /// <summary>The wander sphere's radius (the balls' own constant).</summary>
    public const float WanderRadius = 20f;

    /// <summary>
    /// Far enough back that the whole sphere and the balls on its rim fit the 60° view with room to spare:
    /// the sphere spans about 26° each side of the view's centre, which reaches 30°.
    /// </summary>
    public const float CameraDistance = 46f;

    public const float FieldOfView = 60f;

    /// <summary>The unseen wall that keeps the balls in view lies this far from the sphere's centre.</summary>
    public const float BoundsRadius = 22f;

    /// <summary>The cross hair and the fixation orb float this far in front of the camera.</summary>
    public const float FixationDistance = 6f;

    /// <summary>The world labels float this far in front of the camera.</summary>
    public const float LabelDistance = 10f;

    /// <summary>
    /// The part of the view the balls come to rest in: below the message line and the count of picks, above the round
    /// controls, clear of the sides (fractions of the screen from its top left corner).
    /// </summary>
    public static readonly Rect SettleFrame = new(0.07f, 0.16f, 0.86f, 0.68f);

    /// <summary>Resting balls keep at least this gap between their outlines on the screen (a fraction of its height).</summary>
    public const float SettleSpacing = 0.015f;

    /// <summary>The plates behind the round and level labels, in world units at the labels' distance.</summary>
    private static readonly Vector2 PlateSize = new(3.6f, 0.8f);

    /// <summary>The plate behind the level banner: room for its longest line ("Level down: level 20").</summary>
    private static readonly Vector2 BannerPlateSize = new(5.8f, 0.95f);

    public static Vector3 HeadPosition => Centre - new Vector3(0, 0, CameraDistance);

    public static void BuildScene()
    {
        var rig = PlayerRig.Create(HeadPosition, Quaternion.Identity, FieldOfView);
        rig.GameObject.AddComponent<MouseHover>();
        TrainingSceneParts.KeyLight();

        var maps = new GameObject("Scene Props");
        maps.Transform.Position = Centre;
        maps.AddComponent<ScenePropLoader>().scenes = Maps.All();

        // The balls push along world axes and wander about this object's origin: no rotation, no scaling.
        var controllerObject = new GameObject("Training Scene Controller");
        controllerObject.Transform.Position = Centre;
        var controller = controllerObject.AddComponent<TrainingSceneController>();
        TrainingSceneParts.WanderBounds(Centre, BoundsRadius);
        controller.player = rig;
        controller.playerCamera = rig.head;
        controller.orbModel = BallTemplate.Create();
        controller.timeToHighlight = TimeToHighlight;
        controller.numObjects = 6;
        controller.orbForce = 8f;
        controller.timeToMoveObjects = 10f;
        controller.settleFrame = SettleFrame;
        controller.settleSpacing = SettleSpacing;

        var fixationZ = HeadPosition.Z + FixationDistance;
        controller.focusPoint = TrainingSceneParts.CrossHair(new Vector3(Centre.X, Centre.Y, fixationZ - 0.05f), 0.32f);
        controller.focusOrb = TrainingSceneParts.FixationOrb(Centre.X, fixationZ, controller.foucsOrbOrigY);

        var labelZ = HeadPosition.Z + LabelDistance;
        var top = Centre.Y + 4.75f;
        var side = 9.55f;
        controller.msgDisplay = TrainingSceneParts.WorldLabel("Message Line", new Vector3(0, top, labelZ), 0.58f, Look.Text, bold: true);
        controller.roundDisplay = TrainingSceneParts.WorldLabel("Round Display", new Vector3(-side, top, labelZ), 0.4f, Look.Text, bold: true, TextAlignment.Left);
        controller.levelDisplay = TrainingSceneParts.WorldLabel("Level Display", new Vector3(side, top, labelZ), 0.4f, Look.Text, bold: true, TextAlignment.Right);
        LabelPlate.Behind(controller.roundDisplay, PlateSize, new Vector2(PlateSize.X / 2 - 0.3f, 0));
        LabelPlate.Behind(controller.levelDisplay, PlateSize, new Vector2(0.3f - PlateSize.X / 2, 0));
        controller.selectionCounter = TrainingSceneParts.WorldLabel("Selection Counter", new Vector3(0, top - 0.8f, labelZ), 0.4f, Look.Accent, bold: true);
        controller.selectionCounter.GameObject.SetActive(false);
        // Under the countdown, where the count of picks shows later in the round, clear of where the balls settle.
        controller.levelBanner = TrainingSceneParts.WorldLabel("Level Banner", new Vector3(0, top - 1.05f, labelZ), 0.5f, Look.Text, bold: true);
        LabelPlate.Behind(controller.levelBanner, BannerPlateSize, Vector2.Zero);

        var front = FrontCanvas(controller);
        TrainingSceneParts.RoundControls(controller, front);
        controller.timeoutPeriodCanvas = TrainingSceneParts.CountdownCanvas();
        TrainingSceneParts.SpeedTestBreak(controller);
        TrainingSceneParts.TermsAndPrivacyPopup(controller);
        MenuExtras.Training(controller);
    }

    /// <summary>The pre-session menu: the title bar with the exit, the current mode's panel, the links to the terms, and the results board.</summary>
    private static GameObject FrontCanvas(TrainingSceneController controller)
    {
        var canvas = Widgets.ScreenCanvas("Front Canvas", sortingOrder: 10);
        var t = canvas.Transform;
        var scrim = Widgets.Panel(t, "Dim", Look.Background.WithAlpha(0.55f), 0);
        scrim.Rect().Stretch();

        Widgets.Label(t, "Tarvolen", Look.HeadingSize, Look.Text, bold: true, name: "Title").At(Look.Margin + 8, 22, 400, 50).LetterSpacing = 1.5f;
        Widgets.Label(t, ModeLine(GlobalVariables.TrainingMode), Look.SmallSize, Look.TextMuted, name: "Mode Line").At(Look.Margin + 8, 70, 600, 24);
        // The line about the session just left, in the title bar between the title and Exit.
        var note = Widgets.Label(t, "", Look.SmallSize, Look.Accent, TextAnchor.MiddleRight, name: "Session Note");
        note.Rect().Place(new Vector2(1, 0), new Vector2(720, Look.ControlHeight), new Vector2(-Look.Margin - ExitWidth - Look.Gap, 28));
        note.RaycastTarget = false;
        controller.sessionNote = note;

        var panels = RectTransform.Create("Training Panel", t).Stretch(0, 88, 0, 72);
        var core = LevelPanels.BuildCorePanel(panels.Transform, () => controller.StartTrainingSessions(CoreRounds));
        var assessment = LevelPanels.BuildAssessmentPanel(panels.Transform, () => controller.StartTrainingSessions(AssessmentRounds));
        var custom = LevelPanels.BuildCustomPanel(panels.Transform, controller, () => controller.StartTrainingSessions(CustomRounds));
        var speedTest = LevelPanels.BuildSpeedTestPanel(panels.Transform, controller.StartSpeedTest);
        controller.trainingPanel = panels.GameObject;
        controller.coreTrainingPanel = core.Root;
        controller.trainingLevelSelectionPanel = core.SelectionPanel;
        controller.trainingLevelSelector = core.Selector;
        controller.assessmentPanel = assessment.Root;
        controller.assessmentLevelSelectionPanel = assessment.SelectionPanel;
        controller.assessmentLevelSelector = assessment.Selector;
        controller.customTrainingPanel = custom.Root;
        controller.speedTestPanel = speedTest.Root;
        // Each panel opens on its Start: Enter plays at the level shown.
        core.Root.AddComponent<FocusOnOpen>().first = core.StartButton;
        assessment.Root.AddComponent<FocusOnOpen>().first = assessment.StartButton;
        custom.Root.AddComponent<FocusOnOpen>().first = custom.StartButton;
        speedTest.Root.AddComponent<FocusOnOpen>().first = speedTest.StartButton;

        var boardArea = RectTransform.Create("Board Area", t).Stretch(0, 88, 0, 72);
        TrainingSceneParts.ResultsBoard(boardArea.Transform, controller);

        var links = RectTransform.Create("Links", t);
        links.Place(new Vector2(0.5f, 1), new Vector2(2 * 190 + 16, 40), new Vector2(0, -16));
        Widgets.Button(links.Transform, TermsTexts.TermsTitle, controller.termsOfServicePopup, ButtonStyle.Secondary)
            .At(0, 0, 190, 40).GameObject.Name = "Terms Link";
        Widgets.Button(links.Transform, TermsTexts.PrivacyTitle, controller.privacyPolicyPopup, ButtonStyle.Secondary)
            .At(190 + 16, 0, 190, 40).GameObject.Name = "Privacy Link";

        // Made last, so the first Tab goes to the level controls and Exit comes at the end of the round.
        var exit = Widgets.Button(t, "Exit", controller.ExitGame, ButtonStyle.Secondary);
        exit.GameObject.Name = "Exit Button";
        // Under the title, clear of every control the start menu puts where it opens (its Settings sat on the
        // top right corner, so a double click on Exit opened it), of the board's feeling card and of "Leave session".
        exit.At(Look.Margin, ExitTop, ExitWidth, Look.ControlHeight);

        controller.frontCanvas = canvas.GameObject;
        return canvas.GameObject;
    }

    private const float ExitWidth = 140f;

    private const float ExitTop = 108f;

    private static string ModeLine(TrainingMode mode) => mode switch
    {
        TrainingMode.Core => "Core training \u00B7 " + CoreRounds + " rounds",
        TrainingMode.Custom => "Custom training \u00B7 " + CustomRounds + " rounds",
        TrainingMode.Assessment => "Assessment \u00B7 " + AssessmentRounds + " rounds",
        TrainingMode.SpeedTest => "Speed test \u00B7 " + GameContext.Current.SpeedTest.Checked().Trials + " trials",
        _ => "Choose a training mode in the start menu",
    };
}
