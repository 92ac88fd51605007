/*
 * Exercises the controller's message line: timed messages, the queue behind them, the callback
 * that runs when they are used up, and how pause holds them. Every test starts from an opened
 * Custom scene made in the constructor, then calls the controller directly and lets frames run.
 * Results are read from the controller's fields, the scene's recorder and the log lines. Several
 * tests set fields by hand to reach a state without playing a round.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

/// <summary>The message line with its queue, the named callbacks, and pause.</summary>
public class ControllerMessageTests : ServiceTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the scene and its controller are
    /// not shared between tests.
    /// </summary>
    private readonly TrainingTestScene scene;
    private readonly TrainingSceneController c;

    public ControllerMessageTests()
    {
        scene = new TrainingTestScene(TrainingMode.Custom).Opened();
        c = scene.Controller;
    }

    /// <summary>
    /// The scene goes first, before the base class cleans up what lies beneath it.
    /// </summary>
    public override void Dispose()
    {
        scene.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Queued_messages_show_in_turn_for_their_times_then_the_callback_runs_once()
    {
        // The three times add up to 0.4 s, so the second of frames below covers the whole queue
        // and the callback after it.
        c.SetDisplayMessages(["one", "two", "three"], [0.1f, 0.2f, 0.1f], "focus-on-orb");
        Assert.Equal("one", scene.Message);

        scene.Host.RunSeconds(1f);

        var shown = scene.Recorder.Messages;
        Assert.Equal(["one", "two", "three", ""], shown.Select(m => m.Text));
        // The gap between the second and third text is the second message's own 0.2 s; the upper
        // margin leaves room for frames that do not end exactly on time.
        Assert.InRange(shown[2].Time - shown[1].Time, 0.2f - 1e-3f, 0.2f + 0.05f);
        Assert.Single(LogLines.Texts(LogLevel.Info), t => t == "TrainingSceneController.MenuCallback focus-on-orb");
        Assert.Equal("", c.postMessageCallback);
    }

    [Fact]
    public void A_single_message_shown_over_a_queue_leaves_the_queue_to_follow_it()
    {
        c.SetDisplayMessages(["first", "queued"], [0.1f, 0.1f], "");
        // Replaces "first" at once and for good. At 0.2 s the hint still has 0.1 s left, by 0.4 s
        // the queued text has followed, and by 0.6 s both are used up.
        c.SetDisplayMessage("hint", 0.3f, "");

        scene.Host.RunSeconds(0.2f);
        Assert.Equal("hint", scene.Message);
        scene.Host.RunSeconds(0.2f);
        Assert.Equal("queued", scene.Message);
        scene.Host.RunSeconds(0.2f);
        Assert.Equal("", scene.Message);
    }

    [Fact]
    public void With_nothing_pending_the_line_is_cleared_every_frame()
    {
        // Text written straight to the display has no time behind it, so the next frame wipes it.
        // Lasting text has to go through SetDisplayMessage.
        c.msgDisplay!.Text = "written by someone else";
        scene.Host.RunFrame();
        Assert.Equal("", scene.Message);
    }

    [Fact]
    public void A_message_sequence_needs_a_time_for_every_message()
    {
        Assert.Throws<ArgumentException>(() => c.SetDisplayMessages(["a", "b"], [1f], ""));
        // An empty sequence is refused too, although its two lengths agree.
        Assert.Throws<ArgumentException>(() => c.SetDisplayMessages([], [], ""));
    }

    /// <summary>
    /// Names are matched exactly: an empty name and one that differs only in case count as unknown.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("no-such-callback")]
    [InlineData("Focus-On-Orb")]
    public void An_unknown_callback_only_warns_and_drops_the_pending_one(string name)
    {
        // If the unknown name let the pending "end-timeout" run, the canvas would close and the
        // highlight time drop to 0. The values set here make that visible.
        c.SetDisplayMessage("showing", 2f, "end-timeout");
        c.timeoutPeriodCanvas!.SetActive(true);
        c.highlightTimeLeft = 3f;

        c.MenuCallback(name);

        Assert.Equal(["No MenuCallBack for message: " + name], LogLines.Texts(LogLevel.Warning));
        // No frame has run, so the message keeps its full 2 s; only the pending callback is gone.
        Assert.Equal(("showing", 2f, ""), (scene.Message, c.messageTimeLeft, c.postMessageCallback));
        Assert.Equal((GamePhase.Idle, 3f), (c.gamePhase, c.highlightTimeLeft));
        Assert.True(c.timeoutPeriodCanvas.ActiveSelf);
    }

    [Fact]
    public void An_unknown_name_sent_as_a_named_message_warns_the_same_way()
    {
        // The method is reached by its name as text, so renaming MenuCallback would break such
        // callers without a compile error.
        c.GameObject.SendMessage("MenuCallback", "open-sesame");
        Assert.Equal(["No MenuCallBack for message: open-sesame"], LogLines.Texts(LogLevel.Warning));
    }

    [Fact]
    public void The_cross_hair_callback_in_a_menu_phase_only_clears_the_line_for_half_a_second()
    {
        c.SetDisplayMessage("menu text", 1f, "");

        c.MenuCallback("focus-on-orb");

        Assert.Equal(("", 0.5f, ""), (scene.Message, c.messageTimeLeft, c.postMessageCallback));
        Assert.False(c.focusPoint!.ActiveSelf);
    }

    [Fact]
    public void The_end_of_the_countdown_hides_its_canvas_clears_the_labels_and_lets_the_balls_go()
    {
        c.timeoutPeriodCanvas!.SetActive(true);
        c.roundDisplay!.Text = "Round:2/20";
        c.levelDisplay!.Text = "Level:4";
        // Time is left on purpose: the callback sets it to 0, which ends the highlight early and
        // releases the balls.
        c.highlightTimeLeft = 3f;

        c.MenuCallback("end-timeout");

        Assert.False(c.timeoutPeriodCanvas.ActiveSelf);
        Assert.Equal(("", "", 0f), (c.roundDisplay.Text, c.levelDisplay.Text, c.highlightTimeLeft));
    }

    [Fact]
    public void Pause_freezes_the_controller_and_the_balls_and_resume_picks_up_where_both_stood()
    {
        c.StartTrainingSessions(20);
        scene.RunUntilPhase(GamePhase.Movement, maxSeconds: 10f);
        scene.Host.RunSeconds(1.5f);
        var moveLeft = c.moveTimeLeft;
        var message = scene.Message;
        var before = c.orbs.Select(o => o.Transform.Position).ToList();
        var velocities = c.orbs.Select(o => o.GetComponent<Rigidbody>()!.Velocity).ToList();
        // At least one ball must be moving, or the check that positions stay frozen would prove
        // nothing.
        Assert.Contains(velocities, v => v.Length() > 0.1f);

        c.pauseGame();
        // Longer than the whole movement time, so a timer that kept running would have left the
        // Movement phase.
        scene.Host.RunSeconds(c.timeToMoveObjects + 3f);

        Assert.Equal((GamePhase.Movement, moveLeft, message), (c.gamePhase, c.moveTimeLeft, scene.Message));
        Assert.All(c.orbs, o => Assert.Equal(before[c.orbs.IndexOf(o)], o.Transform.Position));
        Assert.True(c.pausedOverlay!.ActiveSelf);
        Assert.Equal((false, true), (c.pauseButton!.ActiveSelf, c.resumeButton!.ActiveSelf));
        Assert.Contains("game paused", LogLines.Texts(LogLevel.Info));

        c.resumeGame();
        Assert.Equal((true, false), (c.pauseButton.ActiveSelf, c.resumeButton.ActiveSelf));
        Assert.False(c.pausedOverlay.ActiveSelf);
        // Compared before any frame runs, so the velocities must be restored by resumeGame itself.
        Assert.Equal(velocities, c.orbs.Select(o => o.GetComponent<Rigidbody>()!.Velocity));
        // RunUntil returns a number of frames; times the frame length it must match the movement
        // time that was left at the pause.
        var waited = scene.Host.RunUntil(() => c.gamePhase == GamePhase.Selection, maxSeconds: 20f);
        Assert.InRange(waited * TrainingTestScene.FrameTime, moveLeft - 0.05f, moveLeft + 0.05f);
        Assert.Contains("game resumed", LogLines.Texts(LogLevel.Info));
        Assert.Equal(
            [TimedEvent.GamePaused, TimedEvent.GameResumed, TimedEvent.BallsMoved],
            c.timed_events!.Select(e => e.name).Where(n => n is TimedEvent.GamePaused or TimedEvent.GameResumed or TimedEvent.BallsMoved));
    }

    [Fact]
    public void Pause_lets_a_scheduled_pre_round_sequence_run_but_holds_its_message()
    {
        c.StartTrainingSessions(20);
        // Pausing comes before any frame, while the sequence is still waiting to start.
        c.pauseGame();

        scene.Host.RunSeconds(5f);

        Assert.Equal(GamePhase.Highlight, c.gamePhase);
        Assert.Equal("Track the green balls.", scene.Message);
        // After 5 s of frames the timer still reads 7, so pause holds the highlight as well as the
        // message.
        Assert.Equal(7f, c.highlightTimeLeft);
    }

    [Fact]
    public void Pause_and_resume_before_the_first_session_record_nothing()
    {
        // There is no log before the first session, and the pair of calls must neither fail nor
        // create one.
        c.pauseGame();
        c.resumeGame();

        Assert.Null(c.timed_events);
        Assert.False(c.gamePaused);
    }
}
