/*
 * Follows rounds along their timeline: messages, cross hair, countdown, movement and the opening
 * of the selection, and also the counters and labels a session sets. Tests on timing let the scene
 * run and then read from its recorder when a message or phase came, measured from the start of
 * that round's sequence. A session's first round shows instructions, while later rounds show a
 * countdown, so the two have different expected times. Tests on counters call the controller
 * directly and need few frames or none.
 */
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

/// <summary>A round as the player sees it, from the pre-round sequence to the opening of the selection.</summary>
public class ControllerTimelineTests : ServiceTest
{
    // A message is replaced in the frame its time is used up, the rest of that frame counting towards what follows,
    // so every step of a chain of messages and callbacks comes within a frame of its nominal time.
    private const float Late = TrainingTestScene.FrameTime + 1e-3f;

    /// <summary>
    /// Created in each test, since mode, highlight time and frame length vary.
    /// </summary>
    private TrainingTestScene? scene;

    public override void Dispose()
    {
        scene?.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The window opens 1 ms early and grows by a frame and 1 ms for every step of the chain, as
    /// each one may slip a little. With steps at 3, a time of 4 s may come up to three frames and 3
    /// ms late.
    /// </summary>
    private static void AssertAt(float expected, float actual, int steps = 1) =>
        Assert.InRange(actual, expected - 1e-3f, expected + steps * Late);

    [Theory]
    [InlineData(4f)]
    [InlineData(1f)]
    public void The_first_round_shows_the_instructions_then_the_cross_hair_and_starts_the_balls_after_the_highlight_time(float timeToHighlight)
    {
        scene = new TrainingTestScene(TrainingMode.Custom, timeToHighlight).Opened();
        var c = scene.Controller;
        var log = scene.Recorder;

        scene.BeginSession(3);
        // The recorder keeps one start per pre-round sequence; index 0 is the first round, index 1
        // the second.
        var start = log.SequenceStarts[0];
        Assert.Equal("Track the green balls.", scene.Message);
        Assert.Equal((-5f, 0f), (c.targetFocusY, c.targetFocusScale));
        Assert.False(c.isNewSession);

        scene.RunUntilPhase(GamePhase.Movement, maxSeconds: 10f);
        // The custom level moves the balls for 10 s, and the wait stops as the phase begins, so
        // nearly all of it is left.
        Assert.All(scene.Balls, b => Assert.InRange(b.movementTimeLeft, 9.9f, 10f));
        scene.RunUntilPhase(GamePhase.Selection, maxSeconds: 20f);

        // With 4 s of highlight the instruction ends at 2 s, the cross hair text comes at 2.5 s
        // and the balls start at 4 s. With 1 s these become 0.5, 1 and 1 s. The half second of
        // blank line in between does not scale.
        var half = 0.5f * timeToHighlight;
        AssertAt(half, log.MessageAt("", start));
        AssertAt(half + 0.5f, log.MessageAt("Keep your eyes on the cross hair", start), steps: 2);
        AssertAt(timeToHighlight, log.PhaseAt(GamePhase.Movement, start), steps: 3);
        // The selection opens 1.5 s after the movement time has passed: 4 + 10 + 1.5 = 15.5 s for
        // the longer case.
        AssertAt(timeToHighlight + c.timeToMoveObjects + 1.5f, log.PhaseAt(GamePhase.Selection, start), steps: 4);
        Assert.Equal("Select the 2 balls that were green.", scene.Message);
        Assert.Equal(["Track the green balls.", "", "Keep your eyes on the cross hair", "", "Select the 2 balls that were green."], log.Messages.Select(m => m.Text));
        // By the selection the fixation targets are back at the values they had when the sequence
        // began.
        Assert.Equal((-5f, 0f), (c.targetFocusY, c.targetFocusScale));
        Assert.False(c.focusPoint!.ActiveSelf);
    }

    [Fact]
    public void The_first_round_sets_the_fixation_targets_and_shows_the_cross_hair_on_its_callbacks()
    {
        scene = new TrainingTestScene(TrainingMode.Custom, 4f).Opened();
        var c = scene.Controller;

        scene.BeginSession(3);
        // The pending callback tells which step the sequence has reached. While "focus-on-orb"
        // waits, the targets are already set, but the cross hair stays hidden until that callback
        // has run.
        scene.Host.RunUntil(() => c.postMessageCallback == "focus-on-orb", maxSeconds: 3f);
        Assert.Equal((-1.6f, 0.25f), (c.targetFocusY, c.targetFocusScale));
        Assert.False(c.focusPoint!.ActiveSelf);

        scene.Host.RunUntil(() => c.postMessageCallback == "end-timeout", maxSeconds: 1f);
        Assert.True(c.focusPoint.ActiveSelf);
        Assert.Equal("Round:1/3", c.roundDisplay!.Text);

        scene.RunUntilPhase(GamePhase.Movement, maxSeconds: 3f);
        // The round label stood during the highlight and goes when the balls start.
        Assert.Equal(("", ""), (c.roundDisplay.Text, c.levelDisplay!.Text));
    }

    [Fact]
    public void A_later_round_counts_down_and_starts_the_balls_with_the_end_of_the_countdown()
    {
        scene = new TrainingTestScene(TrainingMode.Core, 4f).Opened();
        var c = scene.Controller;
        var log = scene.Recorder;
        scene.BeginSession(3);
        scene.RunUntilPhase(GamePhase.Selection);

        scene.NextRound();
        // The second sequence start belongs to the round just begun, so times from the first round
        // do not mix in.
        var start = log.SequenceStarts[1];
        Assert.Equal("Get Ready", scene.Message);
        Assert.True(c.focusPoint!.ActiveSelf);
        Assert.True(c.timeoutPeriodCanvas!.ActiveSelf);
        Assert.Equal(("Round:2/3", "Level:1"), (c.roundDisplay!.Text, c.levelDisplay!.Text));

        scene.RunUntilPhase(GamePhase.Movement, maxSeconds: 10f);
        Assert.False(c.timeoutPeriodCanvas.ActiveSelf);
        Assert.Equal(("", ""), (c.roundDisplay.Text, c.levelDisplay.Text));
        scene.RunUntilPhase(GamePhase.Selection, maxSeconds: 20f);

        // "Get Ready" stays for 2 s, and 3, 2 and 1 for a second each, so the countdown ends at 2
        // + 3 = 5 s and the balls start with it.
        AssertAt(2f, log.MessageAt("3", start));
        AssertAt(3f, log.MessageAt("2", start), steps: 2);
        AssertAt(4f, log.MessageAt("1", start), steps: 3);
        AssertAt(5f, log.PhaseAt(GamePhase.Movement, start), steps: 4);
        AssertAt(5f + c.timeToMoveObjects + 1.5f, log.PhaseAt(GamePhase.Selection, start), steps: 5);
    }

    // Frames a second; then whether the round is a session's first (the instructions) or a later one (the countdown).
    [Theory]
    [InlineData(30, true)]
    [InlineData(30, false)]
    [InlineData(60, true)]
    [InlineData(60, false)]
    [InlineData(144, true)]
    [InlineData(144, false)]
    public void Every_step_of_the_pre_round_sequence_and_the_phases_comes_within_a_frame_of_its_time(int framesPerSecond, bool firstRound)
    {
        // The frame length is also the tolerance below: about 33 ms at 30 frames a second and 7 ms
        // at 144.
        var frame = 1f / framesPerSecond;
        scene = new TrainingTestScene(TrainingMode.Custom, 4f, frameTime: frame).Opened();
        var c = scene.Controller;
        var log = scene.Recorder;
        scene.BeginSession(2);
        // A later round is reached by playing the first one through to its selection.
        if (!firstRound)
        {
            scene.RunUntilPhase(GamePhase.Selection, maxSeconds: 30f);
            scene.NextRound();
        }

        // The last start fits both cases: index 0 for a first round, index 1 for a later one.
        var start = log.SequenceStarts[^1];
        scene.RunUntilPhase(GamePhase.Selection, maxSeconds: 30f);

        (string Text, float At)[] steps = firstRound
            ? [("", 2f), ("Keep your eyes on the cross hair", 2.5f)]
            : [("3", 2f), ("2", 3f), ("1", 4f)];
        // Each step gets a single frame of room, however far down the chain it is, so lateness
        // must not add up. At 30 frames a second the "1" has to come between 4 s and about 4.033
        // s.
        foreach (var (text, at) in steps)
        {
            Assert.InRange(log.MessageAt(text, start), at - 1e-4f, at + frame + 1e-4f);
        }

        // A first round starts the balls at the highlight time, 4 s; a later one at the end of its
        // countdown, 5 s.
        var moving = firstRound ? 4f : 5f;
        Assert.InRange(log.PhaseAt(GamePhase.Movement, start), moving - 1e-4f, moving + frame + 1e-4f);
        // Taken as a difference, so a late start of the movement is not counted a second time.
        var selecting = log.PhaseAt(GamePhase.Selection, start) - log.PhaseAt(GamePhase.Movement, start);
        Assert.InRange(selecting, c.timeToMoveObjects + 1.5f - 1e-3f, c.timeToMoveObjects + 1.5f + frame + 1e-3f);
    }

    [Fact]
    public void With_a_short_highlight_time_a_later_round_starts_the_balls_as_the_countdown_reaches_one()
    {
        // A later round's highlight timer is the highlight time plus 3 s. Here it is 4 s and runs
        // out before the countdown ends at 5 s; with a highlight time of 4 s it would be 7 s, and
        // the end of the countdown would start the balls instead.
        scene = new TrainingTestScene(TrainingMode.Custom, 1f).Opened();
        var c = scene.Controller;
        var log = scene.Recorder;
        scene.BeginSession(3);
        scene.RunUntilPhase(GamePhase.Selection);

        scene.NextRound();
        var start = log.SequenceStarts[1];
        scene.RunUntilPhase(GamePhase.Movement, maxSeconds: 10f);
        // The balls are moving already, yet the countdown canvas and the labels stay until the
        // countdown itself is over.
        Assert.True(c.timeoutPeriodCanvas!.ActiveSelf);
        Assert.Equal("Round:2/3", c.roundDisplay!.Text);

        scene.Host.RunUntil(() => !c.timeoutPeriodCanvas.ActiveSelf, maxSeconds: 2f);
        AssertAt(5f, scene.Recorder.Now - start, steps: 4);
        // The highlight timer (1 + 3 s) runs from the round start, a frame before the sequence, in one step.
        Assert.InRange(log.PhaseAt(GamePhase.Movement, start), 4f - Late, 4f + Late);
        AssertAt(4f, log.MessageAt("1", start), steps: 3);
        // The end of the countdown comes a second into the movement and must not disturb that
        // phase.
        Assert.Equal(GamePhase.Movement, c.gamePhase);
        Assert.Equal(("", ""), (c.roundDisplay.Text, c.levelDisplay!.Text));
    }

    /// <summary>
    /// Targets are half the balls, rounded down: 1 ball gives 0, 2 and 3 give 1, 4 gives 2 and 7
    /// gives 3. The wording for one ball covers the case of no target too.
    /// </summary>
    [Theory]
    [InlineData(1, "Track the green ball.", "Select the ball that was green.")]
    [InlineData(2, "Track the green ball.", "Select the ball that was green.")]
    [InlineData(3, "Track the green ball.", "Select the ball that was green.")]
    [InlineData(4, "Track the green balls.", "Select the 2 balls that were green.")]
    [InlineData(7, "Track the green balls.", "Select the 3 balls that were green.")]
    public void The_messages_speak_of_one_ball_when_the_round_has_at_most_one_target(int balls, string track, string select)
    {
        scene = new TrainingTestScene(TrainingMode.Custom, 2f).Opened();
        scene.Controller.SetCustomLevelBalls(balls);
        scene.Controller.SetCustomLevelTime(2);

        scene.BeginSession(1);
        Assert.Equal(track, scene.Message);
        scene.RunUntilPhase(GamePhase.Selection, maxSeconds: 20f);
        Assert.Equal(select, scene.Message);
    }

    /// <summary>
    /// The selected index counts from zero and the label from one, so index 2 reads "Level:3".
    /// Custom has no level number and leaves the label alone.
    /// </summary>
    [Theory]
    [InlineData(TrainingMode.Core, 2, "Level:3")]
    [InlineData(TrainingMode.Assessment, 4, "Assessment:5")]
    [InlineData(TrainingMode.Custom, 0, "level as the scene left it")]
    public void Every_round_counts_from_one_to_the_session_length_and_reads_its_level(TrainingMode mode, int selected, string levelLabel)
    {
        scene = new TrainingTestScene(mode).Opened();
        var c = scene.Controller;
        c.levelDisplay!.Text = "level as the scene left it";
        // The selector that does not belong to the mode stays at 0, so reading the wrong one would
        // show up as a wrong index.
        c.trainingLevelSelector!.currentIndex = mode == TrainingMode.Core ? selected : 0;
        c.assessmentLevelSelector!.currentIndex = mode == TrainingMode.Assessment ? selected : 0;
        var level = mode switch
        {
            TrainingMode.Core => AppSettings.tarvolenCoreTrainingLevels![selected],
            TrainingMode.Assessment => AppSettings.tarvolenAssessmentTrainingLevels![selected],
            _ => c.customLevel,
        };

        c.StartTrainingSessions(20);
        var rounds = new List<string> { c.roundDisplay!.Text };
        Assert.Equal(levelLabel, c.levelDisplay.Text);
        Assert.Equal((selected, selected), (c.startLevelIndex, c.currentLevelIndex));
        // Ball count, targets, speed and movement time must come from the chosen level, with half
        // of the balls as targets.
        Assert.Equal((level.numberOfBalls, level.numberOfBalls / 2, level.speedOfBalls, (float)level.timeInSeconds), (c.numObjects, c.highlightedObjects, c.orbForce, c.timeToMoveObjects));
        // The first round is started by StartTrainingSessions, so 19 calls bring the count to 20.
        // No frames are run; only the bookkeeping is under test.
        for (var i = 1; i < 20; i++)
        {
            c.CheckGamesLeft();
            rounds.Add(c.roundDisplay.Text);
        }

        Assert.Equal(Enumerable.Range(1, 20).Select(n => $"Round:{n}/20"), rounds);
        // Every round adds the level's movement time once, as it starts.
        Assert.Equal(20f * level.timeInSeconds, c.totalTrainingTime);
        Assert.False(c.frontCanvas!.ActiveSelf);
    }

    [Fact]
    public void A_session_start_resets_the_counters_of_the_last_one()
    {
        scene = new TrainingTestScene(TrainingMode.Custom).Opened();
        var c = scene.Controller;
        (c.totalCorrect, c.totalWrong, c.failedRounds, c.currentLevelAttempts, c.totalTrainingTime, c.currentTrainingRound) = (9, 8, 7, 2, 300f, 12);
        // In Custom mode the start index is kept and copied to the current index; it is not one of
        // the counters that are cleared.
        c.startLevelIndex = 4;

        c.StartTrainingSessions(5);

        Assert.Equal((0, 0, 0, 0, 1), (c.totalCorrect, c.totalWrong, c.failedRounds, c.currentLevelAttempts, c.currentTrainingRound));
        // The old 300 s are gone, and the 10 s are the new session's first round, already added at
        // its start.
        Assert.Equal(10f, c.totalTrainingTime);
        Assert.Equal((4, 4), (c.startLevelIndex, c.currentLevelIndex));
        Assert.Equal(5, c.totalTrainingRounds);
        // Stays true until the first pre-round sequence has begun, which is what tells the
        // instructions from the countdown.
        Assert.True(c.isNewSession);
        Assert.Equal(TrainingTestScene.Start, c.timeStart);
    }

    [Fact]
    public void A_round_cannot_start_from_a_level_table_that_was_never_fetched()
    {
        scene = new TrainingTestScene(TrainingMode.Core).Opened();
        // Removed after opening, so it is the start of the session that meets the missing table.
        // The message has to name that table.
        AppSettings.tarvolenCoreTrainingLevels = null;

        var error = Assert.Throws<InvalidOperationException>(() => scene.Controller.StartTrainingSessions(20));
        Assert.Contains("Core level table", error.Message);
    }

    [Fact]
    public void The_menu_returns_with_the_balls_gone_and_the_selectors_refreshed()
    {
        scene = new TrainingTestScene(TrainingMode.Core).Opened();
        var c = scene.Controller;
        scene.BeginSession(20);
        // Copied, so the balls can still be checked once the controller has let go of them.
        var balls = c.orbs.ToList();
        // Raised during the session, as a player's progress would be; the menu has to read it
        // again and select index 5, shown as level 6.
        LocalDataServices.PlayerDataService!.Data!.HighestCoreTrainingLevelUnlocked = 5;

        c.ShowFrontCanvas();
        // The balls are checked after a frame has passed, since destroyed objects are looked at
        // once the engine has had its turn.
        scene.Host.RunFrame();

        Assert.Equal(GamePhase.Menu, c.gamePhase);
        Assert.Equal(0, c.totalTrainingRounds);
        Assert.True(c.frontCanvas!.ActiveSelf);
        Assert.All(balls, b => Assert.False(b.IsAlive));
        Assert.Equal((5, 6), (c.trainingLevelSelector!.currentIndex, c.trainingLevelSelectionPanel!.highestLevel));
    }
}
