using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The start menu's line about the programme: the baseline's offer to a new player, then where the player stands in
/// the plan, what comes next and when, the week's streak and goal, and a button that starts the next step.
/// </summary>
public sealed class ProgrammeStripController : Behaviour
{
    public const string OfferLine = "Begin with a baseline: two Speed tests and a Core session.";
    public const string OfferDetail = "About 35 minutes; every later test is measured against it.";

    // Scene references, set by the scene.
    public Text? standingText;
    public Text? detailText;
    public Button? startButton;
    public Text? startButtonText;
    public Button? skipButton;
    public StartMenuSceneController? menu;

    private int shownVersion = -1;
    private DateOnly shownDay;

    private static ProgrammeStore Store => GameContext.Current.SignIn.Programme;

    protected override void Update()
    {
        var today = DateOnly.FromDateTime(Clock.Now.DateTime);
        if (Store.Version != shownVersion || today != shownDay)
        {
            Refresh();
        }
    }

    /// <summary>Shows the programme as it stands now.</summary>
    public void Refresh()
    {
        var store = Store;
        shownVersion = store.Version;
        var programme = store.Today;
        shownDay = programme.Today;
        var next = programme.Next;
        if (next.Kind == ProgrammeStepKind.Offer)
        {
            Set(standingText, OfferLine);
            Set(detailText, OfferDetail);
            Set(startButtonText, "Take the baseline");
            skipButton?.GameObject.SetActive(true);
            return;
        }

        skipButton?.GameObject.SetActive(false);
        Set(standingText, programme.StandingLine() + " \u00B7 " + programme.NextLine());
        Set(detailText, programme.WeekLine());
        Set(startButtonText, next.Kind switch
        {
            ProgrammeStepKind.BaselineSpeedTest or ProgrammeStepKind.Check => "Start the Speed test",
            ProgrammeStepKind.BaselineCore => "Start the Core session",
            ProgrammeStepKind.Session => $"Start session {next.Number}",
            _ => "See your progress",
        });
    }

    /// <summary>The strip's main button: the offer's "Take the baseline", else the next step itself.</summary>
    public void StartNext()
    {
        var programme = Store.Today;
        switch (programme.Next.Kind)
        {
            case ProgrammeStepKind.Offer:
                ChoosePlan(ProgrammeBaseline.Taking);
                break;
            case ProgrammeStepKind.BaselineSpeedTest or ProgrammeStepKind.Check:
                menu?.StartSpeedTest(new SpeedTestSettings { Balls = programme.TestBalls, Trials = ProgrammeTestTrials });
                break;
            case ProgrammeStepKind.BaselineCore or ProgrammeStepKind.Session:
                menu?.SelectCoreTraining();
                break;
            default:
                menu?.ShowProgressPanel();
                break;
        }
    }

    /// <summary>The offer's "Skip for now": the plan starts without a baseline, which the progress panel offers again.</summary>
    public void SkipBaseline() => ChoosePlan(ProgrammeBaseline.Skipped);

    /// <summary>The programme's Speed tests all have as many trials, so their intervals compare.</summary>
    public const int ProgrammeTestTrials = 40;

    private static void ChoosePlan(string baseline)
    {
        var store = Store;
        var plan = store.State.Plan;
        var now = Clock.UtcNow;
        store.SetPlan(new ProgrammePlan
        {
            Sessions = plan?.Sessions ?? ProgrammePlan.DefaultSessions,
            PerWeek = plan?.PerWeek ?? ProgrammePlan.DefaultPerWeek,
            StartedOn = plan?.StartedOn ?? ProgrammeEntry.DayOf(DateOnly.FromDateTime(Clock.Now.DateTime)),
            Baseline = baseline,
            ChangedAt = now,
        });
        ProgrammeStore.SyncSoon(GameContext.Current);
    }

    private static void Set(Text? text, string value)
    {
        if (text is not null && text.Value != value)
        {
            text.Value = value;
        }
    }
}
