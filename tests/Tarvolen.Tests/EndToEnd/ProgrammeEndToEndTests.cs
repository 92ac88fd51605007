using Microsoft.Extensions.Time.Testing;
using Xunit.Abstractions;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>
/// A whole programme in the real training scene against the real service, on a fake calendar: the baseline, fifteen
/// Core sessions over five weeks with a week missed, a third session on one day and a session left early, and the
/// Speed tests after sessions 5, 10 and 15, played by a scripted player who gets faster as the weeks go by.
/// </summary>
public sealed class ProgrammeEndToEndTests(ITestOutputHelper output) : ServiceTest
{
    private const string Email = "programme@example.org";
    private const string Password = "Follow-the-green-7";

    // Monday 4 January 2027, 09:00 in a zone an hour east of UTC.
    private static readonly DateTimeOffset FirstDay = new(2027, 1, 4, 9, 0, 0, TimeSpan.FromHours(1));

    private FakeTimeProvider clock = TestClock.At(FirstDay);
    private int seed = 40;

    /// <summary>The scripted player's threshold on <paramref name="day"/>: 2 deg/s at the baseline, twice that after five weeks.</summary>
    private static double ThresholdOn(int day) => 2.0 * Math.Pow(2, Math.Min(day, 32) / 32.0);

    [Fact]
    public async Task A_programme_over_five_weeks_counts_as_planned_and_measures_the_change_against_the_baseline()
    {
        await using var service = await SceneDriver.StartServiceAsync(PathOf("service"));
        await DirectSignIn.SignInAsync(Context, Email, Password);
        var programme = Account.Programme;
        Assert.Equal(ProgrammeStepKind.Offer, ProgrammeOn(0).Next.Kind);

        // Day 0: the start menu offers the baseline; taking it asks for two Speed tests and a Core session.
        Assert.Equal(ProgrammeStripController.OfferLine, StripLines(0, press: true).Standing);
        Assert.Equal(ProgrammeBaseline.Taking, programme.State.Plan!.Baseline);
        PlaySpeedTest(0);
        PlaySpeedTest(0);
        PlayCore(0);
        var afterBaseline = ProgrammeOn(0);
        Assert.True(afterBaseline.BaselineDone);
        Assert.Equal(0, afterBaseline.Done);
        Assert.Equal("Session 1 of 15 \u00B7 0 this week of 3 \u00B7 Next: session 1, today", StripLines(0).Standing);

        // Weeks 1 and 2: three sessions a week, the Speed test after the fifth.
        foreach (var day in new[] { 1, 3, 5, 7, 9 })
        {
            PlayCore(day);
        }

        Assert.Equal(new ProgrammeStep(ProgrammeStepKind.Check, 5, On(9)), ProgrammeOn(9).Next);
        PlaySpeedTest(11);
        PlayCore(12);

        // Week 3 goes by without a session. Week 4: three sessions on one day count as two, and a session left after
        // five of its twenty rounds is kept but not counted.
        PlayCore(21);
        PlayCore(21);
        PlayCore(21);
        Assert.Equal(8, ProgrammeOn(21).Done);
        Assert.Equal("Next: session 9, tomorrow (two sessions a day count)", ProgrammeOn(21).NextLine());
        PlayCore(23, leaveAfter: 5);
        var partial = ProgrammeOn(23).Entries[^1];
        Assert.True(partial.Partial);
        Assert.Equal(5, partial.RoundsPlayed);
        Assert.Equal(8, ProgrammeOn(23).Done);
        PlayCore(23);
        PlayCore(25);
        Assert.Equal(ProgrammeStepKind.Check, ProgrammeOn(25).Next.Kind);
        PlaySpeedTest(25);

        // Week 5: a session a day to the fifteenth, then the last Speed test.
        foreach (var day in new[] { 28, 29, 30, 31, 32 })
        {
            PlayCore(day);
        }

        PlaySpeedTest(32);
        Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(20)));
        await programme.SyncAsync(Account.NewClient());
        Assert.Equal(0, programme.PendingCount);

        var end = ProgrammeOn(32);
        Assert.Equal(15, end.Done);
        Assert.Equal(ProgrammeStepKind.Finished, end.Next.Kind);
        Assert.Equal([(3, false), (3, false), (0, true), (4, false), (5, false)], end.Weeks.Select(w => (w.Counted, w.Missed)));
        Assert.Equal((10, 12), end.Adherence);
        Assert.Equal([ProgrammeRole.Baseline, ProgrammeRole.Baseline, ProgrammeRole.Check, ProgrammeRole.Check, ProgrammeRole.Check],
            end.SpeedTests.Select(t => t.Test.Role));
        var last = end.SpeedTests[^1].Change!;
        output.WriteLine(string.Join("\n", end.SpeedTests.Select(t => $"{t.Test.Day} {t.Test.Role} {t.Test.SpeedTest!.DegPerSecond:0.00} [{t.Test.SpeedTest.LowDegPerSecond:0.00}, {t.Test.SpeedTest.HighDegPerSecond:0.00}] {t.Change?.Figures()}")));
        // The player doubled its speed: far beyond the two tests' noise, and the interval of the change holds the truth.
        Assert.Equal(1, last.Verdict);
        var (low, high) = last.Interval95;
        Assert.InRange(ThresholdOn(32) - ThresholdOn(0), low, high);
        Assert.Contains("more than chance would give", ProgrammeCardController.ChangeLine(end), StringComparison.Ordinal);
        Assert.Contains("1 week missed", ProgrammeCardController.AdherenceLine(end), StringComparison.Ordinal);

        // Another computer signing in to the same account finds the same programme.
        var entries = end.Entries.Select(e => e.Id).ToList();
        OnAnotherComputer();
        await DirectSignIn.SignInAsync(Context, Email, Password);
        Assert.Equal(entries, Account.Programme.Today.Entries.Select(e => e.Id));
        Assert.Equal(15, Programme.Of(Account.Programme.State, On(32)).Done);
    }

    private static DateOnly On(int day) => DateOnly.FromDateTime(FirstDay.AddDays(day).DateTime);

    private Programme ProgrammeOn(int day) => Programme.Of(Account.Programme.State, On(day));

    /// <summary>Moves the fake calendar to <paramref name="day"/> (never back), keeping the time of day moving.</summary>
    private void GoTo(int day)
    {
        var target = FirstDay.AddDays(day);
        if (clock.GetUtcNow() < target)
        {
            clock.SetUtcNow(target.ToUniversalTime());
        }
    }

    /// <summary>The start menu's programme strip on <paramref name="day"/>, pressing its button when asked.</summary>
    private (string Standing, string Detail) StripLines(int day, bool press = false)
    {
        GoTo(day);
        GlobalVariables.TrainingMode = 0;
        using var host = MenuDriver.OpenStartMenu();
        Clock.Provider = clock;
        var strip = MenuDriver.Menu.selectTrainingModePanel!.GetComponentInChildren<ProgrammeStripController>()!;
        strip.Refresh();
        var lines = (strip.standingText!.Value, strip.detailText!.Value);
        if (press)
        {
            SceneDriver.Click(host, strip.startButton!);
            host.RunUntilReal(() => Context.Uploads.InFlight == 0, SceneDriver.RealLimit);
        }

        return lines;
    }

    private HeadlessHost OpenTraining(int day, TrainingMode mode)
    {
        GoTo(day);
        GlobalVariables.TrainingMode = mode;
        var host = new HeadlessHost(Build.Scenes, 1f / 30f, firstScene: TrainingScene2D.Name, seed: seed++);
        Clock.Provider = clock;
        host.RunSeconds(1.3f);
        return host;
    }

    /// <summary>A Core session from the level the player has reached, the picks following the player's threshold that day.</summary>
    private void PlayCore(int day, int? leaveAfter = null)
    {
        using var host = OpenTraining(day, TrainingMode.Core);
        var controller = SceneDriver.Controller;
        var chance = new Random(seed);
        SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.coreTrainingPanel!, "Start Button"));
        for (var round = 1; round <= TrainingScene2D.CoreRounds; round++)
        {
            host.RunUntil(() => controller.gamePhase == GamePhase.Selection, 90);
            if (leaveAfter == round - 1)
            {
                controller.ExitGame();
                host.RunSeconds(0.5f);
                break;
            }

            var shown = controller.Measurement.RoundTrials[^1].AngularSpeedDegPerSecond;
            SceneDriver.PickRound(host, chance.NextDouble() < FindsAll(shown, ThresholdOn(day), guessRate: 0, lapseRate: 0.02));
            clock.Advance(TimeSpan.FromSeconds(15));
        }

        if (leaveAfter is null)
        {
            host.RunUntil(() => controller.scoreBoard!.ActiveSelf, 30);
            SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.scoreBoard!, "Close Results Button"));
        }

        host.RunUntilReal(() => Context.Uploads.InFlight == 0, SceneDriver.RealLimit);
        clock.Advance(TimeSpan.FromMinutes(20));
    }

    private void PlaySpeedTest(int day)
    {
        Context.SpeedTest = new SpeedTestSettings { Balls = 8, Trials = ProgrammeStripController.ProgrammeTestTrials };
        using var host = OpenTraining(day, TrainingMode.SpeedTest);
        var controller = SceneDriver.Controller;
        var chance = new Random(seed);
        controller.StartSpeedTest();
        var procedure = controller.SpeedProcedure!;
        SceneDriver.PlaySpeedTest(host, shown => chance.NextDouble() < FindsAll(shown, ThresholdOn(day), procedure.GuessRate, procedure.LapseRate));
        host.RunUntil(() => controller.scoreBoard!.ActiveSelf, 30);
        SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.scoreBoard!, "Close Results Button"));
        host.RunUntilReal(() => Context.Uploads.InFlight == 0, SceneDriver.RealLimit);
        clock.Advance(TimeSpan.FromMinutes(15));
    }

    /// <summary>The scripted player's chance of every target at the speed the balls showed: a logistic of slope 6 in log10 speed.</summary>
    private static double FindsAll(double shown, double threshold, double guessRate, double lapseRate) =>
        guessRate + (1 - guessRate - lapseRate) / (1 + Math.Exp(6 * Math.Log(10) * (Math.Log10(shown) - Math.Log10(threshold))));
}
