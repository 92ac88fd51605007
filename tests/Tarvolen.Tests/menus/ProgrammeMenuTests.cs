using Tarvolen.Engine;
using Tarvolen.Tests.EndToEnd;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Menus;

/// <summary>
/// The programme in the start menu, signed in against the real service on a fixed day: the strip's offer, its next
/// step and where its button leads, and the progress panel's card with the plan's choices.
/// </summary>
public sealed class ProgrammeMenuTests : ServiceTest
{
    // Wednesday 6 January 2027, 10:00, an hour east of UTC.
    private static readonly DateTimeOffset Today = new(2027, 1, 6, 10, 0, 0, TimeSpan.FromHours(1));

    private static StartMenuSceneController Menu => MenuDriver.Menu;

    private static ProgrammeStripController Strip => Menu.selectTrainingModePanel!.GetComponentInChildren<ProgrammeStripController>()!;

    private static ProgrammeCardController Card => Menu.progressPanel!.GetComponentInChildren<ProgrammeCardController>(includeInactive: true)!;

    // Opened in the test method itself: the loop it makes is current in the calling flow only.
    private static HeadlessHost Open()
    {
        var host = MenuDriver.OpenStartMenu();
        Clock.Provider = TestClock.At(Today);
        host.RunFrame();
        return host;
    }

    [Theory]
    // the offer's button, the plan's baseline, the strip's line after it, its button, where that leads
    [InlineData("Programme Skip Button", ProgrammeBaseline.Skipped, "Session 1 of 15 \u00B7 0 this week of 3 \u00B7 Next: session 1, today", "Start session 1")]
    [InlineData("Programme Start Button", ProgrammeBaseline.Taking, "Baseline: 0 of 3 done \u00B7 Next: baseline Speed test 1 of 2, today", "Start the Speed test")]
    public async Task A_new_player_is_offered_the_baseline_and_either_answer_starts_the_plan_today(string answer, string baseline, string line, string next)
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        await ProgressRecords.SignUpWithAsync();
        using var host = Open();
        Assert.Equal(ProgrammeStripController.OfferLine, Strip.standingText!.Value);
        Assert.True(Strip.skipButton!.GameObject.ActiveSelf);

        SceneDriver.Click(host, answer == "Programme Skip Button" ? Strip.skipButton : Strip.startButton!);
        host.RunUntilReal(() => Context.Uploads.InFlight == 0, SceneDriver.RealLimit);
        host.RunFrame();

        var plan = Account.Programme.State.Plan!;
        Assert.Equal((15, 3, "2027-01-06", baseline), (plan.Sessions, plan.PerWeek, plan.StartedOn, plan.Baseline));
        Assert.Equal(line, Strip.standingText.Value);
        Assert.Equal("No training yet this week \u00B7 weekly goal 3 sessions, 0 done", Strip.detailText!.Value);
        Assert.Equal(next, Strip.startButtonText!.Value);
        Assert.False(Strip.skipButton.GameObject.ActiveSelf);
        // the service has the plan as well
        Assert.Equal(plan, (await Account.NewClient().GetProgramme())!.Plan);
    }

    [Fact]
    public async Task The_strips_button_starts_the_step_asked_for()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        await ProgressRecords.SignUpWithAsync();
        using var host = Open();
        SceneDriver.Click(host, Strip.startButton!);
        host.RunFrame();

        // the baseline's first test: at the programme's balls and trials, on the Speed test's map
        SceneDriver.Click(host, Strip.startButton!);
        Assert.Equal(TrainingMode.SpeedTest, GlobalVariables.TrainingMode);
        Assert.Equal(new SpeedTestSettings { Balls = 8, Trials = ProgrammeStripController.ProgrammeTestTrials }, Context.SpeedTest);
        host.RunUntil(() => SceneManager.ActiveSceneName == TrainingScene2D.Name, 2);
    }

    [Fact]
    public async Task The_progress_cards_choices_change_the_plan_and_a_skipped_baseline_can_be_taken_there()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        await ProgressRecords.SignUpWithAsync();
        using var host = Open();
        SceneDriver.Click(host, Strip.skipButton!);
        SceneDriver.Click(host, SceneDriver.ButtonNamed(Menu.selectTrainingModePanel!, "Progress Button"));
        host.RunFrame();
        Assert.Equal("Take the baseline", Card.actionButtonText!.Value);
        Assert.Equal([15], Card.sessionMarks.Where(m => m.Mark.ActiveSelf).Select(m => m.Value));

        SceneDriver.Click(host, SceneDriver.ButtonNamed(Menu.progressPanel!, "Plan Sessions 20 Button"));
        SceneDriver.Click(host, SceneDriver.ButtonNamed(Menu.progressPanel!, "Plan A week 4 Button"));
        host.RunFrame();
        Assert.Equal([20], Card.sessionMarks.Where(m => m.Mark.ActiveSelf).Select(m => m.Value));
        Assert.Equal([4], Card.perWeekMarks.Where(m => m.Mark.ActiveSelf).Select(m => m.Value));
        Assert.Equal("Session 1 of 20 \u00B7 0 this week of 4 \u00B7 Next: session 1, today", Card.standingText!.Value);
        // five weeks at four a week, this one ringed
        Assert.Equal(5, Card.weekBoxes.Count(b => b.GameObject.ActiveSelf));
        Assert.Equal("W1 0/4", Card.weekLabels[0].Value);

        SceneDriver.Click(host, Card.actionButton!);
        host.RunUntilReal(() => Context.Uploads.InFlight == 0, SceneDriver.RealLimit);
        host.RunFrame();
        var plan = Account.Programme.State.Plan!;
        Assert.Equal((20, 4, ProgrammeBaseline.Taking, "2027-01-06"), (plan.Sessions, plan.PerWeek, plan.Baseline, plan.StartedOn));
        Assert.False(Card.actionButton!.GameObject.ActiveSelf);
        Assert.Equal(plan, (await Account.NewClient().GetProgramme())!.Plan);

        // every line of the card fits its place
        foreach (var text in new[] { Card.standingText, Card.adherenceText!, Card.changeText! })
        {
            var room = text.Rect().CanvasRect;
            Assert.True(text.MeasureWidth(text.Value) <= room.Width, $"'{text.Value}' is wider than its {room.Width:0} units.");
        }
    }
}
