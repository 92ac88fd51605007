using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.training;

/// <summary>
/// A training scene reduced to what the controller touches: the displays as text meshes, the menu's panels and
/// windows as plain objects, the two level selectors with their panels, a camera and a ball template. Built after
/// the process-wide state has been reset (<see cref="ServiceTest"/>), with the first frame not yet run.
/// </summary>
internal sealed class TrainingTestScene : IDisposable
{
    public const float FrameTime = 0.02f;

    public TrainingTestScene(TrainingMode mode = TrainingMode.Custom, float timeToHighlight = 4f, PlayerData? progress = null, Template? ball = null, int seed = 7, float frameTime = FrameTime)
    {
        GameRandom.Seed(seed);
        GlobalVariables.TrainingMode = mode;
        AppSettings.tarvolenCoreTrainingLevels = [.. Enumerable.Range(0, 10).Select(i => new TarvolenLevel(4 + i, 2 + i, 3 + i))];
        AppSettings.tarvolenAssessmentTrainingLevels = [.. Enumerable.Range(0, 6).Select(i => new TarvolenLevel(6, 4 + i, 4))];
        LocalDataServices.InitServices();
        LocalDataServices.PlayerDataService!.Data = progress ?? new PlayerData();

        Host = new HeadlessHost(frameTime);
        Camera = new GameObject("Main Camera");
        Camera.AddComponent<Camera>();
        Camera.Transform.Position = new Vector3(0, 0, -40);

        var controllerObject = new GameObject("TrainingSceneController");
        Controller = controllerObject.AddComponent<TrainingSceneController>();
        Controller.timeToHighlight = timeToHighlight;
        Controller.playerCamera = Camera;
        Controller.orbModel = ball ?? BallTemplate.Create();
        Controller.msgDisplay = Display("message line");
        Controller.roundDisplay = Display("round label");
        Controller.levelDisplay = Display("level label");
        Controller.frontCanvas = Plain("front canvas");
        Controller.timeoutPeriodCanvas = Plain("countdown canvas", active: false);
        Controller.pauseButton = Plain("pause");
        Controller.resumeButton = Plain("resume", active: false);
        Controller.pausedOverlay = Plain("paused overlay", active: false);
        Controller.scoreBoard = Plain("score board", active: false);
        Controller.trainingPanel = Plain("training panel");
        Controller.coreTrainingPanel = Plain("core panel");
        Controller.customTrainingPanel = Plain("custom panel");
        Controller.assessmentPanel = Plain("assessment panel");
        Controller.termsAndPrivacyWindow = Plain("terms and privacy", active: false);
        Controller.termsWindow = Plain("terms window", active: false);
        Controller.termsText = Plain("terms text");
        Controller.termsText.Transform.Position = new Vector3(0, 2, 1);
        Controller.privacyWindow = Plain("privacy window", active: false);
        Controller.privacyText = Plain("privacy text");
        Controller.privacyText.Transform.Position = new Vector3(0, 2, 1);
        Controller.focusPoint = Plain("cross hair", active: false);
        (Controller.trainingLevelSelector, Controller.trainingLevelSelectionPanel) = Selector("core");
        (Controller.assessmentLevelSelector, Controller.assessmentLevelSelectionPanel) = Selector("assessment");

        Recorder = new GameObject("recorder").AddComponent<TimelineRecorder>();
        Recorder.controller = Controller;
    }

    public HeadlessHost Host { get; }

    public TrainingSceneController Controller { get; }

    public GameObject Camera { get; }

    public TimelineRecorder Recorder { get; }

    public string Message => Controller.msgDisplay!.Text;

    public IEnumerable<TrackerOrb> Balls => Controller.orbs.Select(o => o.GetComponent<TrackerOrb>()!);

    public IEnumerable<BallProbe> Probes => Controller.orbs.Select(o => o.GetComponent<BallProbe>()!);

    /// <summary>
    /// A ball with only what a ball's own motion needs (the tracker, a body, a sphere collider, a renderer) and a
    /// probe that writes down the named messages it receives.
    /// </summary>
    public static Template MinimalBall { get; } = new("Ball", ball =>
    {
        ball.AddComponent<MeshRenderer>();
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var orb = ball.AddComponent<TrackerOrb>();
        orb.rampUpTime = 1f;
        ball.AddComponent<BallProbe>();
        var overlay = new GameObject("Overlay");
        overlay.Transform.SetParent(ball.Transform, worldPositionStays: false);
        overlay.AddComponent<MeshRenderer>();
    });

    /// <summary>Runs the first frame (the controller's first-frame step).</summary>
    public TrainingTestScene Opened()
    {
        Host.RunFrame();
        return this;
    }

    /// <summary>Starts a session and runs until its first pre-round sequence has begun.</summary>
    public void StartSession(int rounds)
    {
        Controller.StartTrainingSessions(rounds);
        Host.RunUntil(() => Controller.gamePhase == GamePhase.Highlight, maxSeconds: 1f);
    }

    /// <summary>What the session-end check does with rounds left: the balls go and the next round starts.</summary>
    public void NextRound()
    {
        var sequences = Recorder.SequenceStarts.Count;
        Controller.ClearOrbs();
        Controller.StartNewTrainingRound();
        Host.RunUntil(() => Recorder.SequenceStarts.Count > sequences, maxSeconds: 1f);
    }

    public void RunUntilPhase(int phase, float maxSeconds = 60f) => Host.RunUntil(() => Controller.gamePhase == phase, maxSeconds);

    public void Dispose()
    {
        Host.Dispose();
        Singleton<TrainingSceneController>.ResetRegistration();
    }

    private static TextMesh Display(string name) => new GameObject(name).AddComponent<TextMesh>();

    private static GameObject Plain(string name, bool active = true)
    {
        var obj = new GameObject(name);
        obj.SetActive(active);
        return obj;
    }

    private static (TrainingLevelSelector, LevelSelectionPanel) Selector(string name)
    {
        var panelObject = new GameObject(name + " level panel");
        var selector = new GameObject(name + " selector").AddComponent<TrainingLevelSelector>();
        var panel = panelObject.AddComponent<LevelSelectionPanel>();
        panel.trainingLevelSelector = selector;
        return (selector, panel);
    }
}

/// <summary>Writes down the named messages a ball receives, with their arguments, in order.</summary>
internal sealed class BallProbe : Behaviour
{
    public List<string> Received { get; } = [];

    public void SetInitialPosition() => Received.Add("SetInitialPosition");

    public void SetForce(float newforce) => Received.Add($"SetForce {newforce}");

    public void SetPlayerCamera(GameObject camera) => Received.Add($"SetPlayerCamera {camera.Name}");

    public void SetMode(int newMode) => Received.Add($"SetMode {newMode}");

    public void SelectObject(bool isSelected) => Received.Add($"SelectObject {isSelected}");

    public void SetTargetState(bool isTarg) => Received.Add($"SetTargetState {isTarg}");

    public void HighlightObject(bool highlight) => Received.Add($"HighlightObject {highlight}");

    public void MoveObject(float moveTime) => Received.Add($"MoveObject {moveTime}");
}

/// <summary>Notes, after every frame's work, when the message line and the phase changed.</summary>
internal sealed class TimelineRecorder : Behaviour
{
    public TrainingSceneController? controller;
    private string lastMessage = "";
    private int lastPhase = -1;

    public List<(float Time, string Text)> Messages { get; } = [];

    public List<(float Time, int Phase)> Phases { get; } = [];

    public List<float> SequenceStarts { get; } = [];

    public float Now => Time.SinceStart;

    /// <summary>When the message first appeared after <paramref name="from"/>, relative to it.</summary>
    public float MessageAt(string text, float from) =>
        Messages.First(m => m.Time >= from - 1e-4f && m.Text == text).Time - from;

    public float PhaseAt(int phase, float from) =>
        Phases.First(p => p.Time >= from - 1e-4f && p.Phase == phase).Time - from;

    protected override void LateUpdate()
    {
        var c = controller!;
        var text = c.msgDisplay!.Text;
        if (text != lastMessage)
        {
            Messages.Add((Now, text));
            lastMessage = text;
        }

        if (c.gamePhase != lastPhase)
        {
            Phases.Add((Now, c.gamePhase));
            if (c.gamePhase == GamePhase.Highlight)
            {
                SequenceStarts.Add(Now);
            }

            lastPhase = c.gamePhase;
        }
    }
}

/// <summary>A wall clock that stands still at one moment in a zone of a fixed offset.</summary>
internal sealed class FixedClock(DateTimeOffset moment) : TimeProvider
{
    private readonly TimeZoneInfo zone = TimeZoneInfo.CreateCustomTimeZone("fixed", moment.Offset, "fixed", "fixed");

    public override DateTimeOffset GetUtcNow() => moment.ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone => zone;
}

public class ControllerSceneTests : ServiceTest
{
    private TrainingTestScene? scene;

    public override void Dispose()
    {
        scene?.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Creation_takes_over_the_registration_and_makes_its_own_client_and_custom_level()
    {
        scene = new TrainingTestScene();
        var earlier = scene.Controller;
        Assert.Same(earlier, TrainingSceneController.Instance);
        var controller = new GameObject("next scene's controller").AddComponent<TrainingSceneController>();

        Assert.Same(controller, TrainingSceneController.Instance);
        Assert.True(earlier.IsAlive);
        Assert.NotNull(controller.apiService);
        Assert.NotSame(earlier.apiService, controller.apiService);
        Assert.Same(LocalDataServices.PlayerDataService, controller.playerDataService);
        Assert.Equal((4, 8.0f, 10), (controller.customLevel.numberOfBalls, controller.customLevel.speedOfBalls, controller.customLevel.timeInSeconds));
        Assert.Equal((-5f, 0f, 0.25f, -5f), (controller.targetFocusY, controller.targetFocusScale, controller.maxFocusSize, controller.foucsOrbOrigY));
        Assert.Equal(("Mobile", "VR"), (controller.platform, controller.viewMode));

        scene.Host.RunFrame();
        EngineObject.Destroy(controller.GameObject);
        scene.Host.RunFrame();
        Assert.Null(TrainingSceneController.Instance);
    }

    [Theory]
    [InlineData((TrainingMode)0, null)]
    [InlineData(TrainingMode.Core, "core panel")]
    [InlineData(TrainingMode.Custom, "custom panel")]
    [InlineData(TrainingMode.Assessment, "assessment panel")]
    public void The_first_frame_shows_only_the_panel_of_the_current_mode(TrainingMode mode, string? shown)
    {
        scene = new TrainingTestScene(mode).Opened();
        var c = scene.Controller;

        var visible = new[] { c.coreTrainingPanel!, c.customTrainingPanel!, c.assessmentPanel! }.Where(p => p.ActiveSelf).Select(p => p.Name);
        Assert.Equal(shown is null ? [] : [shown], visible);
        Assert.Equal(GamePhase.Idle, c.gamePhase);
        Assert.Equal(0f, c.highlightTimeLeft);
        Assert.Empty(c.orbs);
    }

    [Theory]
    [InlineData(false, false, "Mobile", "2D")]
    [InlineData(false, true, "Mobile", "VR")]
    [InlineData(true, false, "PicoVR", "VR")]
    [InlineData(true, true, "PicoVR", "VR")]
    public void The_first_frame_names_the_platform_and_view_mode(bool pico, bool cardboard, string platform, string viewMode)
    {
        scene = new TrainingTestScene();
        GlobalVariables.IsPicoVR = pico;
        GlobalVariables.UseCardboard = cardboard;
        scene.Opened();

        Assert.Equal((platform, viewMode), (scene.Controller.platform, scene.Controller.viewMode));
    }

    [Fact]
    public void The_first_frame_preselects_the_highest_unlocked_level_of_each_mode_and_reveals_the_scene()
    {
        scene = new TrainingTestScene(TrainingMode.Core, progress: new PlayerData { HighestCoreTrainingLevelUnlocked = 3, HighestAssessmentLevelUnlocked = 1 });
        var c = scene.Controller;
        var indexEvents = new List<int>();
        c.trainingLevelSelector!.OnIndexChangedEvent += indexEvents.Add;
        var rig = new GameObject("rig").AddComponent<MyPlayerController>();
        // The rig's own opening fade stays out of it: only the controller's call is watched.
        rig.Enabled = false;
        var plane = new GameObject("fading plane");
        plane.AddComponent<CanvasGroup>();
        rig.fadingCanvas = plane.AddComponent<FadingCanvas>();
        rig.fadingCanvas.Alpha = 1f;
        c.player = rig;

        scene.Opened();

        Assert.Same(AppSettings.tarvolenCoreTrainingLevels, c.trainingLevelSelector.TrainingLevels);
        Assert.Same(AppSettings.tarvolenAssessmentTrainingLevels, c.assessmentLevelSelector!.TrainingLevels);
        Assert.Equal((3, 4), (c.trainingLevelSelector.currentIndex, c.trainingLevelSelectionPanel!.highestLevel));
        Assert.Equal((1, 2), (c.assessmentLevelSelector.currentIndex, c.assessmentLevelSelectionPanel!.highestLevel));
        Assert.Equal([3], indexEvents);
        Assert.Equal(new Vector3(0, 2, 1), c.originalPositionModal);
        Assert.Equal(FadingCanvasState.FadingOut, rig.fadingCanvas.State);

        // Speed 1: about a second from covered to clear.
        scene.Host.RunSeconds(1.1f);
        Assert.Equal(0f, rig.fadingCanvas.Alpha);
        Assert.Same(rig, c.Player);
    }

    [Fact]
    public void The_terms_and_privacy_pages_open_one_at_a_time_and_close_scrolled_back_to_the_top()
    {
        scene = new TrainingTestScene().Opened();
        var c = scene.Controller;
        bool[] Shown() => [c.termsAndPrivacyWindow!.ActiveSelf, c.termsWindow!.ActiveSelf, c.privacyWindow!.ActiveSelf];

        c.termsOfServicePopup();
        Assert.Equal([true, true, false], Shown());

        c.privacyPolicyPopup();
        Assert.Equal([true, false, true], Shown());

        c.termsText!.Transform.Position += new Vector3(0, 7, 0);
        c.privacyText!.Transform.Position += new Vector3(0, 3, 0);
        c.popupClose();
        Assert.Equal([false, false, false], Shown());
        Assert.Equal(new Vector3(0, 2, 1), c.termsText.Transform.Position);
        Assert.Equal(new Vector3(0, 2, 1), c.privacyText.Transform.Position);
    }
}
