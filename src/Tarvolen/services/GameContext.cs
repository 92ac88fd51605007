using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The game's own state for one player on one device: the data folder, the sign-in (its stores, its service and its
/// outbox), the player's settings, the choices the menus hand to the training scene, the level tables, the links and
/// the start-up choices. The desktop program plays in <see cref="Default"/>; anything that holds two games in one
/// process (tests side by side) gives each its own context with <see cref="Enter"/>.
/// </summary>
public sealed class GameContext
{
    private static readonly AsyncLocal<GameContext?> entered = new();
    private static readonly Lazy<GameContext> fallback = new(() => new GameContext());

    private readonly string? givenFolder;
    private readonly Lock gate = new();
    private string? localDataFilePath;
    private SignIn? signIn;
    private PlayerSettings? settings;

    /// <summary>A context over <paramref name="dataFolder"/>; without one, over the platform's private data folder.</summary>
    public GameContext(string? dataFolder = null)
    {
        givenFolder = dataFolder is null ? null : Path.TrimEndingDirectorySeparator(dataFolder);
    }

    /// <summary>The context of the code running now: the one entered on this flow, else the process's own.</summary>
    public static GameContext Current => entered.Value ?? fallback.Value;

    /// <summary>The process's own context, in which a program that holds one game plays.</summary>
    public static GameContext Default => fallback.Value;

    /// <summary>
    /// Makes <paramref name="context"/> current for the calling code and for everything it starts or awaits from then
    /// on. Entered inside an async method, it is gone again once that method returns: enter it synchronously, in the
    /// code that goes on to use it (a program's start, a test's constructor).
    /// </summary>
    public static GameContext Enter(GameContext context)
    {
        entered.Value = context;
        return context;
    }

    /// <summary>Runs <paramref name="work"/> in this context, then gives the caller its own context back.</summary>
    public T Run<T>(Func<T> work)
    {
        var previous = entered.Value;
        entered.Value = this;
        try
        {
            return work();
        }
        finally
        {
            entered.Value = previous;
        }
    }

    // The default context finds its folder only when something needs it: finding it creates it.

    /// <summary>The private data folder followed by "/", where the local files are kept.</summary>
    public string LocalDataFilePath
    {
        get
        {
            lock (gate)
            {
                return localDataFilePath ??= (givenFolder ?? AppPaths.DataFolder) + "/";
            }
        }
    }

    /// <summary>Who is signed in: the token stores, the service they are sent to, and the records waiting for it.</summary>
    public SignIn SignIn
    {
        get
        {
            lock (gate)
            {
                return signIn ??= new SignIn(LocalDataFilePath);
            }
        }
    }

    /// <summary>The player's own settings from the settings menu, read from their file at first use.</summary>
    public PlayerSettings Settings
    {
        get
        {
            lock (gate)
            {
                return settings ??= new PlayerSettings(Path.Combine(LocalDataFilePath, GameSettings.FileName));
            }
        }
    }

    /// <summary>Uploads started and not finished yet, which the program gives a short while when it quits.</summary>
    public Uploads Uploads { get; } = new();

    // What the menus choose for the training scene; kept across scene changes, never stored.
    public bool UseCardboard { get; set; }

    public bool IsPicoVR { get; set; }

    public TrainingMode TrainingMode { get; set; }

    public int ScenePropIndex { get; set; }

    /// <summary>The training scene is to open straight into its practice round, which counts for nothing.</summary>
    public bool PracticeRound { get; set; }

    /// <summary>The study's session the start menu started last, until the training scene takes its seed.</summary>
    public StudySession? Study { get; set; }

    // How the next Speed test is played.
    public SpeedTestSettings SpeedTest { get; set; } = new();

    // The level tables fetched at sign-in; absent until the first fetch.
    public List<TarvolenLevel>? CoreLevels { get; set; }

    public List<TarvolenLevel>? AssessmentLevels { get; set; }

    // Deployment settings: empty until the program sets them.
    public string VideoLink { get; set; } = "";

    public string StoreLink { get; set; } = "";

    // The start-up scene's choices, set before the first scene is built.
    public HeadsetKind Headset { get; set; }

    public double StartupSeconds { get; set; } = StartupScene.PlayTime;

    /// <summary>Presses of the diagnostics panels' triggers in this game; never reset.</summary>
    public int DebugButtonPresses { get; set; }
}
