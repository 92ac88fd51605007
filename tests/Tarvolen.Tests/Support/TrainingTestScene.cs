using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Tarvolen.Engine;

namespace Tarvolen.Tests.Support;

/// <summary>
/// A training scene reduced to what the controller touches: the displays as text meshes, the menu's panels and
/// windows as plain objects, the results board with its feeling question, the two level selectors with their
/// panels, a camera and a ball template. The wall clock stands at <see cref="Start"/> until a test moves it. Built
/// in the test's own game (<see cref="ServiceTest"/>), with the first frame not yet run;
/// <see cref="Session"/> builds the signed-in scene that whole sessions are played in, already opened.
/// </summary>
internal sealed class TrainingTestScene : IDisposable
{
    public const float FrameTime = 0.02f;

    public static readonly DateTimeOffset Start = new(2019, 6, 3, 14, 7, 21, 500, TimeSpan.FromHours(-5));

    public TrainingTestScene(TrainingMode mode = TrainingMode.Custom, float timeToHighlight = 4f, PlayerData? progress = null, Template? ball = null,
        int seed = 7, float frameTime = FrameTime, List<TarvolenLevel>? coreLevels = null, List<TarvolenLevel>? assessmentLevels = null,
        string? serviceAddress = null, bool signedIn = false, bool withPlayer = false)
    {
        Host = new HeadlessHost(Build, frameTime);
        GameRandom.Seed(seed);
        Clock.Provider = WallClock;
        GlobalVariables.TrainingMode = mode;
        AppSettings.tarvolenCoreTrainingLevels = coreLevels ?? [.. Enumerable.Range(0, 10).Select(i => new TarvolenLevel(4 + i, 2 + i, 3 + i))];
        AppSettings.tarvolenAssessmentTrainingLevels = assessmentLevels ?? [.. Enumerable.Range(0, 6).Select(i => new TarvolenLevel(6, 4 + i, 4))];
        Context.SignIn.Service.BaseAddress = serviceAddress;
        LocalDataServices.InitServices();
        if (signedIn)
        {
            LocalDataServices.UserAuthDataService!.Data = new AuthData { role = "User", token = "user-token-1" };
        }

        LocalDataServices.PlayerDataService!.Data = progress ?? new PlayerData();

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
        Controller.levelBanner = Display("level banner");
        Controller.sessionNote = Plain("session note").AddComponent<Text>();
        Controller.frontCanvas = Plain("front canvas");
        Controller.timeoutPeriodCanvas = Plain("countdown canvas", active: false);
        Controller.pauseButton = Plain("pause");
        Controller.resumeButton = Plain("resume", active: false);
        Controller.pausedOverlay = Plain("paused overlay", active: false);
        Controller.scoreBoard = Plain("score board", active: false);
        Controller.scoreBoardTextLeft = Controller.scoreBoard.AddComponent<Text>();
        Controller.scoreBoardTextRight = Plain("score board values").AddComponent<Text>();
        Controller.scoreBoardInsight = Plain("score board insight").AddComponent<Text>();
        Controller.scoreBoardNotes = Plain("score board notes").AddComponent<Text>();
        Feelings = FeelingsOn(Controller.scoreBoard);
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
        if (withPlayer)
        {
            var plane = new GameObject("fading plane");
            plane.AddComponent<CanvasGroup>();
            var fading = plane.AddComponent<FadingCanvas>();
            fading.defaultFadingSpeed = 2f;
            fading.alpha = 1f;
            Controller.player = new GameObject("player").AddComponent<MyPlayerController>();
            Controller.player.fadingCanvas = fading;
        }

        Recorder = new GameObject("recorder").AddComponent<TimelineRecorder>();
        Recorder.controller = Controller;
    }

    /// <summary>
    /// The scene whole sessions are played in: signed in, the highlight a second long, level i of each table with
    /// 4 + 2i balls (2 + i targets, so a level is told apart by its targets) and one second of movement, unless
    /// <paramref name="level"/> is every level. Opened; rounds are played through the controller's own timeline and
    /// the balls' own clicks.
    /// </summary>
    public static TrainingTestScene Session(TrainingMode mode, PlayerData? progress = null, int coreLevels = 10, int assessmentLevels = 8,
        string? serviceAddress = null, int seed = 11, TarvolenLevel? level = null, bool withPlayer = false) =>
        new TrainingTestScene(mode, timeToHighlight: 1f, progress, seed: seed,
            coreLevels: [.. Enumerable.Range(0, coreLevels).Select(i => level ?? new TarvolenLevel(4 + 2 * i, 2 + i, 1))],
            assessmentLevels: [.. Enumerable.Range(0, assessmentLevels).Select(i => level ?? new TarvolenLevel(4 + 2 * i, 4 + i, 1))],
            serviceAddress: serviceAddress, signedIn: true, withPlayer: withPlayer).Opened();

    /// <summary>The training scene and the three start menus it may return to.</summary>
    public static IReadOnlyList<SceneDefinition> Build { get; } =
    [
        new("2D_Tarvolen", "Assets/Scenes/2D_Tarvolen.scene", static () => { }),
        new("StartMenu", "Assets/Scenes/StartMenu.scene", static () => { }),
        new("VR_StartMenu", "Assets/Scenes/VR_StartMenu.scene", static () => { }),
        new("PicoVR_StartMenu", "Assets/Scenes/PicoVR_StartMenu.scene", static () => { }),
    ];

    public HeadlessHost Host { get; }

    /// <summary>The game the scene is played in: the test's own.</summary>
    public GameContext Context { get; } = GameContext.Current;

    public TrainingSceneController Controller { get; }

    public GameObject Camera { get; }

    public TimelineRecorder Recorder { get; }

    /// <summary>The board's feeling question.</summary>
    public EmotionPanel Feelings { get; }

    /// <summary>The wall clock the game reads; it moves only when a test moves it.</summary>
    public FakeTimeProvider WallClock { get; } = TestClock.At(Start);

    public PlayerData Progress => LocalDataServices.PlayerDataService!.Data!;

    public string Message => Controller.msgDisplay!.Text;

    public List<TrackerOrb> Balls => [.. Controller.orbs.Select(o => o.GetComponent<TrackerOrb>()!)];

    public List<TrackerOrb> Targets => [.. Balls.Where(b => b.isTargetObject)];

    public List<TrackerOrb> Others => [.. Balls.Where(b => !b.isTargetObject)];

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

    /// <summary>Starts a session at the selector's level (the highest unlocked unless <paramref name="atIndex"/> says otherwise).</summary>
    public void StartSession(int rounds, int? atIndex = null)
    {
        if (atIndex is { } index)
        {
            var selector = GlobalVariables.TrainingMode == TrainingMode.Assessment ? Controller.assessmentLevelSelector! : Controller.trainingLevelSelector!;
            selector.currentIndex = index;
        }

        Controller.StartTrainingSessions(rounds);
    }

    /// <summary>Starts a session and runs until its first pre-round sequence has begun.</summary>
    public void BeginSession(int rounds)
    {
        StartSession(rounds);
        Host.RunUntil(() => Controller.gamePhase == GamePhase.Highlight, maxSeconds: 1f);
    }

    /// <summary>The session-end check with rounds left: the balls go and the next round starts.</summary>
    public void NextRound()
    {
        if (Controller.currentTrainingRound >= Controller.totalTrainingRounds)
        {
            throw new InvalidOperationException($"Round {Controller.currentTrainingRound} of {Controller.totalTrainingRounds} is the session's last; there is no next round.");
        }

        var sequences = Recorder.SequenceStarts.Count;
        Controller.CheckGamesLeft();
        Host.RunUntil(() => Recorder.SequenceStarts.Count > sequences, maxSeconds: 1f);
    }

    public void RunUntilPhase(int phase, float maxSeconds = 60f) => Host.RunUntil(() => Controller.gamePhase == phase, maxSeconds);

    public void RunUntilSelecting() => RunUntilPhase(GamePhase.Selection, maxSeconds: 30f);

    /// <summary>Waits for the selection phase, then clicks <paramref name="found"/> targets and as many other balls as make up the count.</summary>
    public void PlayRound(int found)
    {
        RunUntilSelecting();
        var targets = Targets;
        foreach (var ball in targets.Take(found).Concat(Others.Take(targets.Count - found)))
        {
            ball.OnClickEvent();
        }

        Assert.Equal(GamePhase.Result, Controller.gamePhase);
    }

    /// <summary>Lets the round's result run out: the next round starts, or the session ends.</summary>
    public void FinishRound()
    {
        var round = Controller.currentTrainingRound;
        Host.RunUntil(() => Controller.gamePhase == GamePhase.Menu || Controller.currentTrainingRound > round, maxSeconds: 10f);
    }

    public void PlaySession(params bool[] perfectRounds)
    {
        StartSession(perfectRounds.Length);
        foreach (var perfect in perfectRounds)
        {
            PlayRound(perfect ? Controller.highlightedObjects : Controller.highlightedObjects - 1);
            FinishRound();
        }
    }

    public void Dispose()
    {
        Context.Uploads.WaitAll(TimeSpan.FromSeconds(10));
        Host.Dispose();
        Context.Uploads.WaitAll(TimeSpan.FromSeconds(10));
    }

    private static TextMesh Display(string name) => new GameObject(name).AddComponent<TextMesh>();

    private static GameObject Plain(string name, bool active = true)
    {
        var obj = new GameObject(name);
        obj.SetActive(active);
        return obj;
    }

    private static EmotionPanel FeelingsOn(GameObject board)
    {
        var panelObject = new GameObject("emotion panel");
        panelObject.Transform.SetParent(board.Transform, worldPositionStays: false);
        var panel = panelObject.AddComponent<EmotionPanel>();
        panel.emotionTexts = ["Hard going", "About right", "Felt good"];
        panel.emojiButtons = [.. panel.emotionTexts.Select(text =>
        {
            var emoji = new GameObject(text);
            emoji.Transform.SetParent(panelObject.Transform, worldPositionStays: false);
            return emoji.AddComponent<EmojiButton>();
        })];
        return panel;
    }

    private static (TrainingLevelSelector, LevelSelectionPanel) Selector(string name)
    {
        var selector = new GameObject(name + " selector").AddComponent<TrainingLevelSelector>();
        var panel = new GameObject(name + " level panel").AddComponent<LevelSelectionPanel>();
        panel.trainingLevelSelector = selector;
        return (selector, panel);
    }
}
