using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>The round's own controls in "2D_Tarvolen" as built: pausing by key, the question before leaving costs a level, the count of picks.</summary>
public sealed class RoundControlsTests : ServiceTest
{
    public RoundControlsTests()
    {
        LocalDataServices.InitServices();
        LocalDataServices.PlayerDataService!.Data = new PlayerData { HighestCoreTrainingLevelUnlocked = 7 };
        AppSettings.tarvolenCoreTrainingLevels = [.. Enumerable.Range(0, 12).Select(i => new TarvolenLevel(4 + i / 2, 2 + i, 6))];
        AppSettings.tarvolenAssessmentTrainingLevels = [.. Enumerable.Range(0, 5).Select(i => new TarvolenLevel(6, 4 + i, 6))];
    }

    /// <summary>
    /// Looked up anew at each use, and it throws while no training scene is live, so it can be read
    /// only after OpenTrainingScene.
    /// </summary>
    private static TrainingSceneController Controller => SceneDriver.Controller;

    /// <summary>
    /// The parent of the pause button also holds the leave button, so it serves as the place to
    /// search from.
    /// </summary>
    private static GameObject Bar => Controller.pauseButton!.Transform.Parent!.GameObject;

    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.Escape)]
    public void P_and_escape_pause_and_resume_a_round_with_the_paused_line_over_the_view(Key key)
    {
        GlobalVariables.TrainingMode = TrainingMode.Core;
        using var host = SceneDriver.OpenTrainingScene(seed: 5);
        Controller.StartTrainingSessions(3);
        host.RunUntil(() => Controller.gamePhase == GamePhase.Movement, 30);

        host.Tap(key);
        Assert.True(Controller.gamePaused);
        Assert.True(Controller.pausedOverlay!.ActiveSelf);
        Assert.Equal("Paused \u2014 press P or Resume", Controller.pausedOverlay.GetComponentInChildren<Text>()!.Value);
        host.Tap(key);
        Assert.False(Controller.gamePaused);
        Assert.False(Controller.pausedOverlay.ActiveSelf);
    }

    [Fact]
    public void Leaving_a_core_round_asks_first_naming_the_cost_and_staying_goes_on_where_it_stood()
    {
        GlobalVariables.TrainingMode = TrainingMode.Core;
        using var host = SceneDriver.OpenTrainingScene(seed: 5);
        Controller.StartTrainingSessions(3);
        host.RunUntil(() => Controller.gamePhase == GamePhase.Movement, 30);

        SceneDriver.Click(host, SceneDriver.ButtonNamed(Bar, "Leave Session Button"));
        Assert.True(Controller.leaveConfirmation!.ActiveSelf);
        Assert.Equal("Leave the session? Your Core level drops from 8 to 7.", Controller.leaveConfirmationText!.Value);
        Assert.True(Controller.gamePaused);
        Assert.False(Controller.pausedOverlay!.ActiveSelf);
        var positions = Controller.orbs.Select(o => o.Transform.Position).ToList();
        host.RunSeconds(1);
        Assert.Equal(positions, Controller.orbs.Select(o => o.Transform.Position));

        SceneDriver.Click(host, SceneDriver.ButtonNamed(Controller.leaveConfirmation, "Stay Button"));
        Assert.False(Controller.leaveConfirmation.ActiveSelf);
        Assert.False(Controller.gamePaused);
        Assert.Equal(GamePhase.Movement, Controller.gamePhase);
        Assert.Equal(7, LocalDataServices.PlayerDataService!.Data!.HighestCoreTrainingLevelUnlocked);

        SceneDriver.Click(host, SceneDriver.ButtonNamed(Bar, "Leave Session Button"));
        host.Tap(Key.Escape);
        Assert.False(Controller.leaveConfirmation.ActiveSelf);
        Assert.False(Controller.gamePaused);

        SceneDriver.Click(host, SceneDriver.ButtonNamed(Bar, "Leave Session Button"));
        SceneDriver.Click(host, SceneDriver.ButtonNamed(Controller.leaveConfirmation, "Confirm Leave Button"));
        Assert.Equal(GamePhase.Menu, Controller.gamePhase);
        Assert.True(Controller.frontCanvas!.ActiveSelf);
        Assert.Equal(6, LocalDataServices.PlayerDataService.Data.HighestCoreTrainingLevelUnlocked);
    }

    [Theory]
    [InlineData(TrainingMode.Custom, 7)]
    [InlineData(TrainingMode.Core, 1)]
    public void Where_leaving_costs_nothing_it_ends_the_session_without_a_question(TrainingMode mode, int highest)
    {
        GlobalVariables.TrainingMode = mode;
        LocalDataServices.PlayerDataService!.Data!.HighestCoreTrainingLevelUnlocked = highest;
        using var host = SceneDriver.OpenTrainingScene(seed: 5);
        Controller.StartTrainingSessions(3);
        host.RunUntil(() => Controller.gamePhase == GamePhase.Movement, 30);

        SceneDriver.Click(host, SceneDriver.ButtonNamed(Bar, "Leave Session Button"));

        Assert.False(Controller.leaveConfirmation!.ActiveSelf);
        Assert.Equal(GamePhase.Menu, Controller.gamePhase);
        Assert.Equal(highest, LocalDataServices.PlayerDataService.Data.HighestCoreTrainingLevelUnlocked);
    }

    [Fact]
    public void Closing_the_window_during_a_core_round_asks_and_only_the_answer_quits_at_the_cost_it_named()
    {
        GlobalVariables.TrainingMode = TrainingMode.Core;
        using var host = SceneDriver.OpenTrainingScene(seed: 5);
        Assert.True(Application.ConfirmClose());
        Controller.StartTrainingSessions(3);
        host.RunUntil(() => Controller.gamePhase == GamePhase.Movement, 30);

        Assert.False(Application.ConfirmClose());
        Assert.True(Controller.leaveConfirmation!.ActiveSelf);
        Assert.Equal("Leave and quit", Controller.leaveConfirmButtonText!.Value);
        SceneDriver.Click(host, SceneDriver.ButtonNamed(Controller.leaveConfirmation, "Stay Button"));
        Assert.False(host.Loop.QuitRequested);

        Assert.False(Application.ConfirmClose());
        SceneDriver.Click(host, SceneDriver.ButtonNamed(Controller.leaveConfirmation, "Confirm Leave Button"));
        Assert.True(host.Loop.QuitRequested);
        host.Dispose();
        Assert.Equal(6, LocalDataServices.PlayerDataService!.Data!.HighestCoreTrainingLevelUnlocked);
    }

    [Fact]
    public void The_count_of_picks_stays_on_screen_from_the_selection_until_the_round_is_scored()
    {
        GlobalVariables.TrainingMode = TrainingMode.Core;
        AppSettings.tarvolenCoreTrainingLevels = [new TarvolenLevel(6, 2, 4), new TarvolenLevel(6, 2, 4)];
        LocalDataServices.PlayerDataService!.Data!.HighestCoreTrainingLevelUnlocked = 0;
        using var host = SceneDriver.OpenTrainingScene(seed: 5);
        Controller.StartTrainingSessions(2);
        host.RunUntil(() => Controller.gamePhase == GamePhase.Selection, 40);
        var counter = Controller.selectionCounter!;
        Assert.Equal("0 of 3 selected", counter.Text);

        var camera = Camera.Main!;
        var targets = Controller.orbs.Select(o => o.GetComponent<TrackerOrb>()!).Where(o => o.isTargetObject).ToList();
        var first = camera.WorldToScreenPoint(targets[0].Transform.Position);
        host.Click(new System.Numerics.Vector2(first.X, first.Y));
        host.RunSeconds(10);
        Assert.True(counter.GameObject.ActiveSelf);
        Assert.Equal("1 of 3 selected", counter.Text);

        foreach (var ball in targets.Skip(1))
        {
            var at = camera.WorldToScreenPoint(ball.Transform.Position);
            host.Click(new System.Numerics.Vector2(at.X, at.Y));
        }

        Assert.Equal(GamePhase.Result, Controller.gamePhase);
        Assert.False(counter.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_selectable_ball_under_the_mouse_shows_the_hover_look_and_loses_it_when_the_mouse_leaves()
    {
        GlobalVariables.TrainingMode = TrainingMode.Core;
        using var host = SceneDriver.OpenTrainingScene(seed: 5);
        Controller.StartTrainingSessions(2);
        host.RunUntil(() => Controller.gamePhase == GamePhase.Movement, 30);
        var ball = Controller.orbs[0].GetComponent<TrackerOrb>()!;
        var overlay = ball.highlightField!;
        PointAt(host, ball);
        Assert.False(overlay.ActiveSelf);

        host.RunUntil(() => Controller.gamePhase == GamePhase.Selection, 40);
        PointAt(host, ball);
        Assert.True(overlay.ActiveSelf);

        host.MoveMouse(new System.Numerics.Vector2(4, 4));
        host.RunFrames(2);
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void In_the_menu_the_panel_opens_on_start_the_level_arrows_lie_before_it_enter_and_space_step_and_escape_closes_the_terms()
    {
        GlobalVariables.TrainingMode = TrainingMode.Core;
        using var host = SceneDriver.OpenTrainingScene(seed: 5);
        var selector = Controller.trainingLevelSelector!;
        Assert.Equal(7, selector.currentIndex);

        Assert.Equal("Start Button", EventSystem.Current!.CurrentSelected!.Name);
        host.Press(Key.LeftShift);
        host.Tap(Key.Tab);
        host.Tap(Key.Tab);
        host.Release(Key.LeftShift);
        host.RunFrame();
        Assert.Equal("Previous Level", EventSystem.Current!.CurrentSelected!.Name);
        host.Tap(Key.Enter);
        Assert.Equal(6, selector.currentIndex);
        host.Tap(Key.Tab);
        Assert.Equal("Next Level", EventSystem.Current.CurrentSelected!.Name);
        host.Tap(Key.Space);
        host.Tap(Key.Space);
        Assert.Equal(8, selector.currentIndex);

        Controller.termsOfServicePopup();
        host.Tap(Key.Escape);
        Assert.False(Controller.termsAndPrivacyWindow!.ActiveSelf);
        Assert.False(Controller.gamePaused);
    }

    [Fact]
    public void A_round_sounds_its_start_the_end_of_the_highlight_each_pick_the_verdict_and_the_level_step()
    {
        GlobalVariables.TrainingMode = TrainingMode.Core;
        AppSettings.tarvolenCoreTrainingLevels = [new TarvolenLevel(4, 2, 4), new TarvolenLevel(4, 2, 4)];
        LocalDataServices.PlayerDataService!.Data!.HighestCoreTrainingLevelUnlocked = 0;
        using var host = SceneDriver.OpenTrainingScene(seed: 5);
        using var sounds = Engine.Audio.Record();
        Controller.StartTrainingSessions(2);
        host.RunUntil(() => Controller.gamePhase == GamePhase.Selection, 40);
        SceneDriver.ClickTargets(host);
        host.RunSeconds(1);

        Assert.Equal(
            ["round-start", "highlight-end", "selection", "selection", "correct", "level-up"],
            sounds.Names);
    }

    /// <summary>
    /// Moves the mouse to where the camera shows the ball now, then runs two frames so that the
    /// hover state can follow before the caller looks at it.
    /// </summary>
    private static void PointAt(HeadlessHost host, TrackerOrb ball)
    {
        var at = Camera.Main!.WorldToScreenPoint(ball.Transform.Position);
        host.MoveMouse(new System.Numerics.Vector2(at.X, at.Y));
        host.RunFrames(2);
    }
}
