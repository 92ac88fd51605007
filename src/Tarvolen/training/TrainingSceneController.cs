using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

// Its fields, creation, first frame, per-frame step, message line and menu callbacks.
/// <summary>The training scene's one controller: sessions, rounds, phases, the message line and the pre-session menu.</summary>
public partial class TrainingSceneController : Singleton<TrainingSceneController>
{
    // Scene references, set by the scene.
    public MyPlayerController? player;
    public GameObject? playerCamera;
    public Template? orbModel;
    public TextMesh? roundDisplay;
    public TextMesh? levelDisplay;
    public TextMesh? msgDisplay;
    public GameObject? frontCanvas;
    public GameObject? timeoutPeriodCanvas;
    public GameObject? pauseButton;
    public GameObject? resumeButton;
    public GameObject? scoreBoard;
    public Text? scoreBoardTextLeft;
    public Text? scoreBoardTextRight;
    public LevelSelectionPanel? trainingLevelSelectionPanel;
    public LevelSelectionPanel? assessmentLevelSelectionPanel;
    public TrainingLevelSelector? trainingLevelSelector;
    public TrainingLevelSelector? assessmentLevelSelector;
    public GameObject? coreTrainingPanel;
    public GameObject? customTrainingPanel;
    public GameObject? assessmentPanel;
    public GameObject? trainingPanel;
    public GameObject? termsAndPrivacyWindow;
    public GameObject? termsWindow;
    public GameObject? termsText;
    public GameObject? privacyWindow;
    public GameObject? privacyText;
    public GameObject? focusOrb;
    public GameObject? focusPoint;

    // Round parameters. The scene's values serve only a round started while no training mode is chosen.
    public float timeToHighlight = 4f;
    public int numObjects;
    public int highlightedObjects;
    public float orbForce;
    public float timeToMoveObjects;

    // Phase, timers and the message line.
    public int gamePhase;
    public float highlightTimeLeft;
    public float moveTimeLeft;
    public float messageTimeLeft;
    public string postMessageCallback = "";
    public List<string>? messageQueue;
    public List<float>? messageTimeLeftQueue;
    public bool isNewSession;
    public bool gamePaused;

    // The session.
    public int totalTrainingRounds;
    public int currentTrainingRound;
    public int startLevelIndex;
    public int currentLevelIndex;
    public int lastLevelIndex;
    public int currentLevelAttempts;
    public float totalTrainingTime;
    public int totalCorrect;
    public int totalWrong;
    public int failedRounds;
    public DateTimeOffset timeStart;
    public DateTimeOffset timeEnd;
    public string platform = "Mobile";
    public string viewMode = "VR";

    /// <summary>The session's event log; absent until the scene's first session starts.</summary>
    public List<TimedEvent>? timed_events;

    // Services and the rest.
    public ApiService? apiService;
    public LocalDataService<PlayerData>? playerDataService;

    /// <summary>The player's own level for Custom training; every new training scene starts from these values.</summary>
    public TarvolenLevel customLevel = new(numberOfBalls: 4, speedOfBalls: 8.0f, timeInSeconds: 10);

    /// <summary>The speeds the Custom speed control chooses among, by index.</summary>
    public int[] defaultTrainingSpeeds = [2, 4, 8, 12, 18];

    public List<GameObject> orbs = [];

    /// <summary>Where the fixation orb is to go (world height) and how large it is to be; it eases there itself.</summary>
    public float targetFocusY = -5f;
    public float targetFocusScale;
    public float maxFocusSize = 0.25f;

    /// <summary>The fixation orb's resting height, out of view.</summary>
    public float foucsOrbOrigY = -5f;

    public Vector3 originalPositionModal;

    public MyPlayerController? Player => player;

    /// <summary>
    /// The round's timers count down the smoothed frame time instead of the frame's own: how sessions recorded before
    /// the timers kept to the real clock ran, so that their replays take the same steps.
    /// </summary>
    internal bool roundTimersSmoothed;

    // The camera is asked for when it is needed: the scene sets its references after the controller is created.
    public TrainingSceneController() => Measurement = new SessionMeasurement(() => playerCamera);

    /// <summary>The session's figures as measured so far.</summary>
    internal SessionMeasurement Measurement { get; }

    /// <summary>Registers itself without the duplicate test: a new training scene's controller always takes over.</summary>
    protected override void Awake()
    {
        instance = this;
        apiService = GameContext.Current.SignIn.NewClient();
        playerDataService = LocalDataServices.PlayerDataService;
        Application.CloseRequested = OnCloseRequested;
    }

    protected override void OnDestroy()
    {
        if (Application.CloseRequested == OnCloseRequested)
        {
            Application.CloseRequested = null;
        }

        // Leaving the scene mid-session keeps the rounds played; with the board open, the record goes without a feeling.
        KeepLeftSession(ProgressNow());
        ReleaseHeldRecord(null);
        base.OnDestroy();
    }

    protected override void Start()
    {
        updateLevelSelectors();
        if (termsText is not null)
        {
            originalPositionModal = termsText.Transform.Position;
        }

        if (GlobalVariables.IsPicoVR)
        {
            platform = "PicoVR";
            viewMode = "VR";
        }
        else
        {
            platform = "Mobile";
            viewMode = GlobalVariables.UseCardboard ? "VR" : "2D";
        }

        orbs = [];
        gamePhase = GamePhase.Idle;
        highlightTimeLeft = 0;

        coreTrainingPanel?.SetActive(false);
        customTrainingPanel?.SetActive(false);
        assessmentPanel?.SetActive(false);
        speedTestPanel?.SetActive(false);
        var modePanel = GlobalVariables.TrainingMode switch
        {
            TrainingMode.SpeedTest => speedTestPanel,
            TrainingMode.Assessment => assessmentPanel,
            TrainingMode.Custom => customTrainingPanel,
            TrainingMode.Core => coreTrainingPanel,
            _ => null,
        };
        if (StartPracticeIfAsked())
        {
            modePanel = null;
        }

        modePanel?.SetActive(true);

        player?.FadingCanvas?.FadeOut(0f, 1f, null);
    }

    protected override void Update()
    {
        Measurement.MeasureFrame(gamePhase, gamePaused);
        PauseKeys();
        if (gamePaused)
        {
            return;
        }

        Measurement.MeasurePhases(gamePhase);
        StepLevelBanner();

        // A message whose time ran out within a frame hands the rest of that frame on to what follows, so a chain
        // of timed messages keeps its nominal length at any frame rate instead of losing a frame at every step.
        if (messageTimeLeft > 0 || MessagePending)
        {
            messageTimeLeft -= RoundDeltaTime;
            if (messageTimeLeft <= 0)
            {
                AdvanceMessageLine(-messageTimeLeft);
            }
        }
        else
        {
            AdvanceMessageLine(0f);
        }

        switch (gamePhase)
        {
            case GamePhase.Highlight:
                PhaseInGame();
                break;
            case GamePhase.Movement:
                PhaseMovingBalls();
                break;
        }
    }

    /// <summary>
    /// The message line moves on: the next queued message, or the empty line and the pending callback. What starts
    /// a timed message has <paramref name="overshoot"/> (the time already past its start) taken off its time; every
    /// message still shows for at least the frame it comes in.
    /// </summary>
    private void AdvanceMessageLine(float overshoot)
    {
        if (messageQueue is { Count: > 0 })
        {
            ShowMessageText(messageQueue[0]);
            messageQueue.RemoveAt(0);
            messageTimeLeft = TakeFirst(messageTimeLeftQueue) - overshoot;
            return;
        }

        ShowMessageText("");
        if (postMessageCallback == "")
        {
            messageTimeLeft = 0;
            return;
        }

        messageTimeLeft = 0;
        MenuCallback(postMessageCallback);
        if (messageTimeLeft > 0 || MessagePending)
        {
            messageTimeLeft -= overshoot;
        }
    }

    /// <summary>
    /// What the round's timers count down each frame: the frame's own time, so a phase lasts its nominal time within
    /// a frame however the frame times vary. The smoothed time lags behind every change of frame rate and would
    /// stretch or shorten a phase by as much as the change times the smoothing's reach.
    /// </summary>
    private float RoundDeltaTime => roundTimersSmoothed ? Time.SmoothDeltaTime : Time.DeltaTime;

    private bool MessagePending => postMessageCallback != "" || messageQueue is { Count: > 0 };

    /// <summary>Shows one message for a time, then runs the callback (empty for none); messages still queued follow it.</summary>
    internal void SetDisplayMessage(string msg, float displayFor, string messagCallback)
    {
        ShowMessageText(msg);
        messageTimeLeft = displayFor;
        postMessageCallback = messagCallback;
    }

    /// <summary>Shows the messages one after the other, each for its time, then runs the callback.</summary>
    internal void SetDisplayMessages(IReadOnlyList<string> msgs, IReadOnlyList<float> timeouts, string callback)
    {
        if (msgs.Count == 0 || msgs.Count != timeouts.Count)
        {
            throw new ArgumentException($"A message sequence needs as many display times as messages, at least one ({msgs.Count} messages, {timeouts.Count} times).", nameof(timeouts));
        }

        // Copies, so the caller's lists are not used up as the line works through them.
        messageQueue = [.. msgs];
        messageTimeLeftQueue = [.. timeouts];
        postMessageCallback = callback;
        ShowMessageText(messageQueue[0]);
        messageQueue.RemoveAt(0);
        messageTimeLeft = TakeFirst(messageTimeLeftQueue);
    }

    /// <summary>Runs a named callback.</summary>
    public void MenuCallback(string cbtxt)
    {
        postMessageCallback = "";
        switch (cbtxt)
        {
            case "focus-on-orb-delay":
                Log.Info("TrainingSceneController.MenuCallback focus-on-orb-delay");
                ShowMessageText("");
                messageTimeLeft = 0.5f;
                postMessageCallback = "focus-on-orb";
                targetFocusY = -1.6f;
                targetFocusScale = maxFocusSize;
                break;
            case "focus-on-orb":
                Log.Info("TrainingSceneController.MenuCallback focus-on-orb");
                if (InMenuPhase)
                {
                    ShowMessageText("");
                    messageTimeLeft = 0.5f;
                }
                else
                {
                    focusPoint?.SetActive(true);
                    SetDisplayMessage(practiceRound ? CrossLine : "Keep your eyes on the cross hair", 0.5f * timeToHighlight - 0.5f, "end-timeout");
                }

                break;
            case "end-timeout":
                timeoutPeriodCanvas?.SetActive(false);
                SetText(levelDisplay, "");
                SetText(roundDisplay, "");
                highlightTimeLeft = 0;
                break;
            case "check-games-left":
                CheckGamesLeft();
                break;
            case "leave-practice":
                ExitGame();
                break;
            default:
                Log.Warning("No MenuCallBack for message: " + cbtxt);
                break;
        }
    }

    /// <summary>Reselects the highest unlocked level of each mode and opens the levels up to it.</summary>
    private void updateLevelSelectors()
    {
        var progress = playerDataService?.Data;
        if (progress is null)
        {
            Log.Warning("TrainingSceneController.updateLevelSelectors: there is no progress record; only the first levels are open.");
            progress = new PlayerData();
        }

        RefreshSelector(trainingLevelSelector, trainingLevelSelectionPanel, AppSettings.tarvolenCoreTrainingLevels, progress.HighestCoreTrainingLevelUnlocked);
        RefreshSelector(assessmentLevelSelector, assessmentLevelSelectionPanel, AppSettings.tarvolenAssessmentTrainingLevels, progress.HighestAssessmentLevelUnlocked);
    }

    private static void RefreshSelector(TrainingLevelSelector? selector, LevelSelectionPanel? panel, List<TarvolenLevel>? table, int highestUnlocked)
    {
        if (selector is not null)
        {
            selector.TrainingLevels = table;
        }

        if (panel is not null)
        {
            panel.highestLevel = highestUnlocked + 1;
        }

        if (selector is not null)
        {
            selector.currentIndex = highestUnlocked;
            selector.OnIndexChanged();
        }
    }

    public void SetCustomLevelBalls(int numBalls) => customLevel.numberOfBalls = numBalls;

    public void SetCustomLevelSpeed(int n)
    {
        if (n < 0 || n >= defaultTrainingSpeeds.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(n), n, $"The Custom speed index lies in 0 to {defaultTrainingSpeeds.Length - 1}.");
        }

        customLevel.speedOfBalls = defaultTrainingSpeeds[n];
    }

    public void SetCustomLevelTime(int time) => customLevel.timeInSeconds = time;

    private bool InMenuPhase => GamePhase.IsMenu(gamePhase);

    /// <summary>Adds an entry to the session's event log; before the scene's first session there is none to add to.</summary>
    private void AddTimedEvent(TimedEvent entry) => timed_events?.Add(entry);

    private void ShowMessageText(string text) => SetText(msgDisplay, text);

    private static void SetText(TextMesh? display, string text)
    {
        if (display is not null)
        {
            display.Text = text;
        }
    }

    private static float TakeFirst(List<float>? times)
    {
        if (times is not { Count: > 0 })
        {
            return 0f;
        }

        var first = times[0];
        times.RemoveAt(0);
        return first;
    }
}
