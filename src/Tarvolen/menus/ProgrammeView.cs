using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// A menu part that shows the signed-in player's programme: it shows it again whenever the programme changes (a
/// session, a sync, a plan chosen) or the day does, and changes the plan in one way for every such part.
/// </summary>
public abstract class ProgrammeView : Behaviour
{
    private int shownVersion = -1;
    private DateOnly shownDay;

    protected static ProgrammeStore Store => GameContext.Current.SignIn.Programme;

    protected override void Update()
    {
        if (Store.Version != shownVersion || ProgrammeStore.LocalToday != shownDay)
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
        Show(programme);
    }

    protected abstract void Show(Programme programme);

    /// <summary>
    /// Changes the plan (a new one starts today, its baseline skipped until asked for), stamps the change and sends
    /// it with the next sync.
    /// </summary>
    protected static void ChangePlan(Func<ProgrammePlan, ProgrammePlan> change)
    {
        var now = Clock.UtcNow;
        var plan = Store.State.Plan ?? new ProgrammePlan
        {
            StartedOn = ProgrammeEntry.DayOf(ProgrammeStore.LocalToday),
            Baseline = ProgrammeBaseline.Skipped,
        };
        Store.SetPlan(change(plan) with { ChangedAt = now });
        ProgrammeStore.SyncSoon(GameContext.Current);
    }

    protected static void Set(Text? text, string value)
    {
        if (text is not null && text.Value != value)
        {
            text.Value = value;
        }
    }
}
