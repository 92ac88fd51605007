using System.Globalization;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The start menu's Speed test panel: the ball count and the number of trials, each a row of choices of which one is
/// marked as chosen, and a line that sums them up. It opens on the settings of the last test chosen in this game.
/// </summary>
public sealed class SpeedTestSettingsPanel : Behaviour
{
    /// <summary>The trial counts the panel offers, in steps a player can tell apart.</summary>
    public static readonly IReadOnlyList<int> TrialChoices = [30, 40, 50, 60];

    /// <summary>
    /// A trial takes about this long, as played in the window: the countdown, 8 s of tracking and the balls' settling,
    /// the picks, and the verdict.
    /// </summary>
    public const int SecondsPerTrial = 20;

    // Scene references, set by the scene: each choice's value, its button and what marks it as chosen.
    public Text? summaryText;
    public Choice[] ballChoices = [];
    public Choice[] trialChoices = [];

    public int Balls { get; private set; } = new SpeedTestSettings().Balls;

    public int Trials { get; private set; } = new SpeedTestSettings().Trials;

    /// <summary>The test the panel describes now.</summary>
    public SpeedTestSettings Settings => new SpeedTestSettings { Balls = Balls, Trials = Trials }.Checked();

    /// <summary>How long a test of <paramref name="trials"/> trials takes, in whole minutes.</summary>
    public static int Minutes(int trials) => Math.Max(1, (int)Math.Round(trials * SecondsPerTrial / 60.0));

    /// <summary>"8 balls, 4 to track · 40 trials · about 13 minutes".</summary>
    public static string Describe(SpeedTestSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var s = settings.Checked();
        return string.Create(CultureInfo.InvariantCulture,
            $"{s.Balls} balls, {s.Targets} to track \u00B7 {s.Trials} trials \u00B7 about {Minutes(s.Trials)} minutes");
    }

    public void ChooseBalls(int balls)
    {
        Balls = balls;
        Refresh();
    }

    public void ChooseTrials(int trials)
    {
        Trials = trials;
        Refresh();
    }

    protected override void OnEnable()
    {
        // Added outside a scene's build, the component is enabled before its choices are set: nothing to show yet.
        if (ballChoices.Length == 0)
        {
            return;
        }

        var last = GameContext.Current.SpeedTest.Checked();
        (Balls, Trials) = (last.Balls, last.Trials);
        Refresh();
    }

    private void Refresh()
    {
        Mark(ballChoices, Balls);
        Mark(trialChoices, Trials);
        if (summaryText is not null)
        {
            summaryText.Value = Describe(Settings);
        }
    }

    private static void Mark(Choice[] choices, int chosen)
    {
        foreach (var choice in choices)
        {
            choice.ChosenMark.SetActive(choice.Value == chosen);
        }
    }

    /// <summary>One value of a row: the button that chooses it and what shows while it is the chosen one.</summary>
    public sealed record Choice(int Value, Button Button, GameObject ChosenMark);
}
