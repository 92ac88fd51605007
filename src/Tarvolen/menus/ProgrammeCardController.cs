/*
 * Turns the signed-in player's programme into the card's texts, choice marks and week boxes, and
 * turns its buttons into plan edits. The base class drives the display: its Refresh reads the
 * store and hands one Programme to Show, from which everything drawn is derived, so the card keeps
 * no state of its own. The buttons only pass an edit to ChangePlan, which stores it and asks for a
 * sync. The card is then redrawn when the base Update notices a new store version or a new day.
 */
using System.Globalization;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The progress panel's programme card: where the plan stands, the adherence and the week's streak, the latest Speed
/// test against the baseline, the plan's weeks as a timeline, and the plan's own choices (sessions, a week), with the
/// baseline to take or a new plan to start.
/// </summary>
public sealed class ProgrammeCardController : ProgrammeView
{
    /// <summary>Weeks the timeline shows; a longer plan shows its latest ones.</summary>
    public const int TimelineWeeks = 12;

    public static readonly IReadOnlyList<int> PerWeekChoices = [2, 3, 4, 5];

    // Scene references, set by the scene.
    public Text? standingText;
    public Text? adherenceText;
    public Text? changeText;
    /// <summary>
    /// The three week arrays run in parallel: the timeline loops over the boxes, so fills and
    /// labels need at least as many entries, and the count should match TimelineWeeks for the
    /// latest weeks to fit.
    /// </summary>
    public Image[] weekBoxes = [];
    public Image[] weekFills = [];
    public Text[] weekLabels = [];
    public Button? actionButton;
    public Text? actionButtonText;
    public (int Value, GameObject Mark)[] sessionMarks = [];
    public (int Value, GameObject Mark)[] perWeekMarks = [];

    protected override void OnEnable()
    {
        // Enabled before its scene references are set, the card has nothing to show, and the first
        // text stands for them all.
        if (standingText is not null)
        {
            // The card does not wait for the sync: it draws what the store holds now, and Update
            // redraws it if the sync changes the programme.
            ProgrammeStore.SyncSoon(GameContext.Current);
            Refresh();
        }
    }

    protected override void Show(Programme programme)
    {
        Set(standingText, Standing(programme));
        Set(adherenceText, AdherenceLine(programme));
        Set(changeText, ChangeLine(programme));
        ShowTimeline(programme);
        var action = ActionOf(programme);
        actionButton?.GameObject.SetActive(action is not null);
        Set(actionButtonText, action ?? "");
        var plan = programme.Plan;
        foreach (var (value, mark) in sessionMarks)
        {
            // Without a plan the defaults are marked; a value outside the offered choices leaves
            // every mark off.
            mark.SetActive(value == (plan?.Sessions ?? ProgrammePlan.DefaultSessions));
        }

        foreach (var (value, mark) in perWeekMarks)
        {
            mark.SetActive(value == (plan?.PerWeek ?? ProgrammePlan.DefaultPerWeek));
        }
    }

    /// <summary>The card's button: take the baseline (skipped, or never offered), or start a new plan once one is done.</summary>
    public void TakeAction()
    {
        // Every state but Finished falls through to the baseline, so this relies on Show hiding
        // the button when ActionOf gives null.
        var programme = Store.Today;
        if (programme.Next.Kind == ProgrammeStepKind.Finished)
        {
            // Only the start day moves; session count, weekly pace and baseline choice carry over.
            ChangePlan(plan => plan with { StartedOn = ProgrammeEntry.DayOf(programme.Today) });
            return;
        }

        // Without a plan, ChangePlan first makes one with its baseline skipped, which this edit
        // then overrides.
        ChangePlan(plan => plan with { Baseline = ProgrammeBaseline.Taking });
    }

    public void ChooseSessions(int sessions) => ChangePlan(plan => plan with { Sessions = sessions });

    public void ChoosePerWeek(int perWeek) => ChangePlan(plan => plan with { PerWeek = perWeek });

    /// <summary>The card's first line.</summary>
    internal static string Standing(Programme programme) => programme.Plan is null
        ? "No plan yet. Choose one here, or take the baseline from the start menu."
        : programme.StandingLine() + " \u00B7 " + programme.NextLine();

    /// <summary>The adherence to the plan's pace up to last week, the missed weeks, and this week's streak.</summary>
    internal static string AdherenceLine(Programme programme)
    {
        if (programme.Plan is null)
        {
            return "A plan: 10, 15 or 20 Core sessions at 2 to 5 a week, with a Speed test after every fifth.";
        }

        var parts = new List<string>();
        var (played, asked) = programme.Adherence;
        // Nothing is asked for yet in a plan's first week, and "0 of 0" would say nothing.
        if (asked > 0)
        {
            parts.Add($"{Plain(played)} of {Plain(asked)} sessions the plan asked for by last week");
        }

        var missed = programme.Weeks.Count(w => w.Missed);
        if (missed > 0)
        {
            parts.Add(missed == 1 ? "1 week missed" : $"{Plain(missed)} weeks missed");
        }

        parts.Add(programme.WeekLine());
        return string.Join(" \u00B7 ", parts.Where(p => p.Length > 0));
    }

    /// <summary>The baseline, and the latest Speed test against it with the change in plain words.</summary>
    internal static string ChangeLine(Programme programme)
    {
        var culture = CultureInfo.CurrentCulture;
        var baseline = programme.BaselineTests;
        var tests = programme.SpeedTests;
        if (baseline.Count == 0)
        {
            return programme.Plan is { Baseline: ProgrammeBaseline.Skipped }
                ? "Baseline skipped: without it, later Speed tests have nothing to be measured against."
                : "No baseline Speed test yet.";
        }

        var baseText = string.Join(" and ", baseline.Select(b => Interval(b.SpeedTest!, culture)));
        // A newer test without a change is passed over; if none has one, the baseline stands
        // alone.
        var latest = tests.LastOrDefault(t => t.Change is not null);
        return latest.Change is { } change
            ? $"Baseline {baseText}. Latest test {Interval(latest.Test.SpeedTest!, culture)}: {change.Sentence()}"
            : $"Baseline {baseText}.";
    }

    private static string Interval(SpeedTestResult r, CultureInfo culture) =>
        $"{r.DegPerSecond.ToString("0.0", culture)}\u00B0/s ({r.LowDegPerSecond.ToString("0.0", culture)}\u2013{r.HighDegPerSecond.ToString("0.0", culture)})";

    /// <summary>
    /// Finished must come first: a finished plan that skipped its baseline offers a new plan,
    /// matching the order in TakeAction. Null hides the button.
    /// </summary>
    private static string? ActionOf(Programme programme) => programme switch
    {
        { Next.Kind: ProgrammeStepKind.Finished } => "Start a new plan",
        { Plan: null } or { TakingBaseline: false, BaselineDone: false } => "Take the baseline",
        _ => null,
    };

    private void ShowTimeline(Programme programme)
    {
        var weeks = programme.Weeks;
        // With 20 weeks this is 8, so 12 boxes show W9 to W20; with 5 weeks it is 0 and the boxes
        // past the fifth are hidden.
        var first = Math.Max(0, weeks.Count - TimelineWeeks);
        for (var i = 0; i < weekBoxes.Length; i++)
        {
            var index = first + i;
            var shown = index < weeks.Count;
            weekBoxes[i].GameObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            var week = weeks[index];
            var current = index == programme.CurrentWeek;
            weekBoxes[i].OutlineWidth = current || week.Missed ? 2 : 1;
            // Missed wins over current.
            weekBoxes[i].OutlineColor = week.Missed ? Look.Error : current ? Look.Accent : Look.Outline;
            // A goal of 0 would divide by zero, and 5 sessions of 4 must not overflow the box.
            var share = week.Goal == 0 ? 0 : Math.Min(1f, (float)week.Counted / week.Goal);
            var fill = weekFills[i];
            fill.GameObject.SetActive(share > 0);
            // The fill spans the box less 4 units: half a goal in a box 64 wide gives 30. The
            // floor of 4 keeps a small share visible.
            fill.Rect().SizeDelta = new System.Numerics.Vector2(Math.Max(4, share * (weekBoxes[i].Rect().SizeDelta.X - 4)), fill.Rect().SizeDelta.Y);
            fill.Color = week.GoalMet ? Look.Accent : Look.Accent.WithAlpha(0.55f);
            Set(weekLabels[i], $"W{Plain(index + 1)} {Plain(week.Counted)}/{Plain(week.Goal)}");
        }
    }

    private static string Plain(int n) => n.ToString(CultureInfo.CurrentCulture);
}
