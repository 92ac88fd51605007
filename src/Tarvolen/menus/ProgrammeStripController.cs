using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The start menu's line about the programme: the baseline's offer to a new player, then where the player stands in
/// the plan, what comes next and when, the week's streak and goal, and a button that starts the next step.
/// </summary>
public sealed class ProgrammeStripController : ProgrammeView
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
    public Text? studyText;

    private int shownTeams = -1;

    protected override void Update()
    {
        base.Update();
        var teams = GameContext.Current.SignIn.Teams;
        if (teams.Version != shownTeams)
        {
            shownTeams = teams.Version;
            Set(studyText, StudySession.Line(teams.Study));
        }
    }

    protected override void Show(Programme programme)
    {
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

    private static void ChoosePlan(string baseline) => ChangePlan(plan => plan with { Baseline = baseline });
}
