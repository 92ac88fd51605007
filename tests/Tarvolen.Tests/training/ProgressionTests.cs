/*
 * Checks how training sessions move a player's highest unlocked levels in each training mode, and
 * what leaving early, quitting or ending without a mode does to them. Each test builds a scene
 * from a starting PlayerData, drives it by rounds or frames, then reads the controller, the
 * progress record, the outbox or the requests a scripted server received. The scene and the server
 * are kept in fields so that Dispose can release them after the test. A test that reads requests
 * must make its server before its scene, because the scene takes the server's address when it is
 * built.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

public class ProgressionTests : ServiceTest
{
    /// <summary>
    /// Both fields stay null until a test calls Scene or Server, which is why Dispose and the
    /// address lookup use null-conditional access. Each holds a single object, so a test should
    /// call either helper at most once.
    /// </summary>
    private TrainingTestScene? scene;
    private ScriptedHttpServer? server;

    /// <summary>
    /// The address is read at the moment of the call and is null if Server has not run yet. With
    /// the default of 8 assessment levels, index 7 is the last one.
    /// </summary>
    private TrainingTestScene Scene(TrainingMode mode, PlayerData progress, int assessmentLevels = 8, bool withPlayer = false) =>
        scene = TrainingTestScene.Session(mode, progress, assessmentLevels: assessmentLevels, serviceAddress: server?.BaseAddress, withPlayer: withPlayer);

    private ScriptedHttpServer Server() => server = new ScriptedHttpServer();

    public override void Dispose()
    {
        // The scene goes before the server that its uploads talk to, and the base class cleans up
        // last.
        scene?.Dispose();
        server?.Dispose();
        base.Dispose();
    }

    // P = a perfect round, F = a target missed. The Core table has 10 levels.
    [Theory]
    [InlineData(3, 3, "PPFFFPFPPP", new[] { 4, 5, 5, 5, 4, 5, 5, 6, 7, 8 }, 8)]
    [InlineData(3, 1, "PPPP", new[] { 2, 3, 4, 5 }, 3)]
    [InlineData(3, 1, "FFF", new[] { 1, 1, 0 }, 3)]
    [InlineData(3, 3, "FFF", new[] { 3, 3, 2 }, 2)]
    [InlineData(9, 9, "PP", new[] { 9, 9 }, 9)]
    [InlineData(0, 0, "F", new[] { 0 }, 0)]
    public void A_core_session_leaves_its_reached_level_as_the_highest_only_when_it_started_at_the_highest(
        int highest, int start, string rounds, int[] levels, int highestAfter)
    {
        // The first row starts at index 3, equal to the highest: two perfect rounds lead to 5, the
        // third miss in a row drops to 4, and the later perfect rounds end at 8, which becomes the
        // highest. Starting at 1 below a highest of 3 leaves the 3 alone, even after reaching 5.
        // Starting at the highest can also lower it: three misses at 3 leave 2. Index 9 is the top
        // of the table, so perfect rounds there stay at 9.
        var s = Scene(TrainingMode.Core, new PlayerData { HighestCoreTrainingLevelUnlocked = highest, HighestAssessmentLevelUnlocked = 4 });
        s.StartSession(rounds.Length, atIndex: start);
        var seen = new List<int>();
        foreach (var round in rounds)
        {
            s.PlayRound(round == 'P' ? s.Controller.highlightedObjects : s.Controller.highlightedObjects - 1);
            // The level is read before FinishRound, so the expected arrays hold the index already
            // adjusted for the round just scored, not the index it was played at.
            seen.Add(s.Controller.currentLevelIndex);
            s.FinishRound();
        }

        Assert.Equal(levels, seen);
        Assert.Equal(GamePhase.Menu, s.Controller.gamePhase);
        Assert.Equal(highestAfter, s.Progress.HighestCoreTrainingLevelUnlocked);
        Assert.Equal(4, s.Progress.HighestAssessmentLevelUnlocked);
        // The menu opens again at the new highest level.
        Assert.Equal(highestAfter, s.Controller.trainingLevelSelector!.currentIndex);
        // The panel counts levels from one while the progress record holds an index, so an index
        // of 8 shows as 9.
        Assert.Equal(highestAfter + 1, s.Controller.trainingLevelSelectionPanel!.highestLevel);
    }

    // An Assessment table of 8 levels; the score never matters.
    [Theory]
    [InlineData(5, 2, 5)]
    [InlineData(5, 5, 6)]
    [InlineData(7, 7, 7)]
    [InlineData(0, 0, 1)]
    public void A_finished_assessment_session_unlocks_the_level_after_the_one_played(int highest, int played, int highestAfter)
    {
        // The session unlocks one more level only when the level played is the highest one: 5
        // played at 5 gives 6, but 2 played at 5 leaves 5. At index 7, the last of the 8 levels,
        // there is nothing further to unlock. The Core value of 6 is there to show that it stays
        // untouched.
        var s = Scene(TrainingMode.Assessment, new PlayerData { HighestCoreTrainingLevelUnlocked = 6, HighestAssessmentLevelUnlocked = highest });
        s.StartSession(2, atIndex: played);
        s.PlayRound(found: 0);
        s.FinishRound();
        s.PlayRound(found: 1);
        s.FinishRound();

        Assert.Equal(GamePhase.Menu, s.Controller.gamePhase);
        Assert.Equal(highestAfter, s.Progress.HighestAssessmentLevelUnlocked);
        Assert.Equal(6, s.Progress.HighestCoreTrainingLevelUnlocked);
    }

    [Fact]
    public void A_custom_session_unlocks_nothing()
    {
        var s = Scene(TrainingMode.Custom, new PlayerData { HighestCoreTrainingLevelUnlocked = 2, HighestAssessmentLevelUnlocked = 3 });
        s.PlaySession(true, true);

        Assert.Equal(GamePhase.Menu, s.Controller.gamePhase);
        Assert.Equal((2, 3), (s.Progress.HighestCoreTrainingLevelUnlocked, s.Progress.HighestAssessmentLevelUnlocked));
    }

    [Fact]
    public void Rounds_left_start_the_next_round_with_fresh_balls()
    {
        var s = Scene(TrainingMode.Custom, new PlayerData());
        s.StartSession(2);
        s.PlayRound(found: 2);
        // A copy is needed because the controller's own collection holds the next round's balls
        // after FinishRound, and the old ones are checked below.
        var firstBalls = s.Controller.orbs.ToList();

        s.FinishRound();

        Assert.Equal(2, s.Controller.currentTrainingRound);
        Assert.All(firstBalls, b => Assert.False(EngineObject.IsLive(b)));
        Assert.Equal(4, s.Controller.orbs.Count(EngineObject.IsLive));
        Assert.False(s.Controller.scoreBoard!.ActiveSelf);
    }

    // Phase 4: the balls are moving. The progress record goes to the service only when it changed.
    [Theory]
    [InlineData(TrainingMode.Core, 3, 2, true)]
    [InlineData(TrainingMode.Core, 2, 1, true)]
    [InlineData(TrainingMode.Core, 1, 1, false)]
    [InlineData(TrainingMode.Core, 0, 0, false)]
    [InlineData(TrainingMode.Assessment, 3, 3, false)]
    [InlineData(TrainingMode.Custom, 3, 3, false)]
    public void Leaving_a_round_costs_a_core_player_one_unlocked_level_down_to_the_second(TrainingMode mode, int highest, int highestAfter, bool sent)
    {
        // Made before the scene so that the scene gets its address.
        var http = Server();
        var s = Scene(mode, new PlayerData { HighestCoreTrainingLevelUnlocked = highest, HighestAssessmentLevelUnlocked = 1 });
        // The session starts at index 0 whatever the highest is, so the rows show that the penalty
        // is taken from the highest unlocked level and not from the level being played: 3 becomes
        // 2 although level 0 was on. Highest values of 1 and 0 stay as they are.
        s.StartSession(5, atIndex: 0);
        s.Host.RunUntil(() => s.Controller.gamePhase == GamePhase.Movement, maxSeconds: 10f);

        s.Controller.ExitGame();

        Assert.Equal(highestAfter, s.Progress.HighestCoreTrainingLevelUnlocked);
        // Uploads run apart from the frame loop, so the requests are read only after they have
        // finished. Without the wait, the empty case could pass merely because a request was still
        // on its way.
        Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(10)));
        var update = http.Requests.Where(r => r.Path == "/api/game/update_app_data").ToList();
        if (sent)
        {
            var body = Assert.Single(update).BodyText;
            // With three dollar signs only triple braces interpolate, so the two closing braces at
            // the end are literal JSON.
            Assert.Equal($$$"""{"app":"tarvolen_mobile","app_data":{"HighestCoreTrainingLevelUnlocked":{{{highestAfter}}},"HighestAssessmentLevelUnlocked":1}}""", body);
        }
        else
        {
            Assert.Empty(update);
        }

        // No round was finished, so there is no session record to send in any of the modes.
        Assert.DoesNotContain(http.Requests, r => r.Path == "/api/game/create_record");
    }

    [Fact]
    public void Leaving_a_round_returns_to_the_menu_with_the_line_cleared_and_the_game_unpaused()
    {
        var s = Scene(TrainingMode.Core, new PlayerData { HighestCoreTrainingLevelUnlocked = 3 });
        s.StartSession(5);
        s.PlayRound(found: 1);
        s.FinishRound();
        // The second round's countdown is running.
        s.Host.RunUntil(() => s.Controller.timeoutPeriodCanvas!.ActiveSelf, maxSeconds: 1f);
        // Pausing during the countdown makes the exit undo several things at once: the pause, the
        // countdown canvas, the message line and the round in progress.
        s.Controller.pauseGame();
        var balls = s.Controller.orbs.ToList();

        s.Controller.ExitGame();
        s.Host.RunFrame();

        var c = s.Controller;
        Assert.Equal(GamePhase.Menu, c.gamePhase);
        // The first round's score does not spare the player: leaving in the second round's
        // countdown still takes the highest from 3 to 2.
        Assert.Equal(2, s.Progress.HighestCoreTrainingLevelUnlocked);
        Assert.Equal("", s.Message);
        Assert.Equal("", c.postMessageCallback);
        Assert.False(c.gamePaused);
        Assert.Null(c.messageQueue);
        Assert.Null(c.messageTimeLeftQueue);
        Assert.False(c.timeoutPeriodCanvas!.ActiveSelf);
        Assert.True(c.pauseButton!.ActiveSelf);
        Assert.False(c.resumeButton!.ActiveSelf);
        Assert.True(c.frontCanvas!.ActiveSelf);
        Assert.Equal(0, c.totalTrainingRounds);
        Assert.All(balls, b => Assert.False(EngineObject.IsLive(b)));
        Assert.False(c.scoreBoard!.ActiveSelf);

        // Nothing is left running: the countdown's callback never comes. The one round played is kept, no more.
        s.Host.RunSeconds(6f);
        Assert.Equal(GamePhase.Menu, c.gamePhase);
        Assert.Equal(1, Account.Outbox.Count);
    }

    /// <summary>
    /// The penalty depends on the phase at the moment of leaving. Here the round has already been
    /// scored and its result is showing, so the highest stays at 3 even though no target was found.
    /// </summary>
    [Fact]
    public void Leaving_while_a_rounds_result_shows_costs_nothing()
    {
        var s = Scene(TrainingMode.Core, new PlayerData { HighestCoreTrainingLevelUnlocked = 3 });
        s.StartSession(5);
        s.PlayRound(found: 0);

        s.Controller.ExitGame();

        Assert.Equal(3, s.Progress.HighestCoreTrainingLevelUnlocked);
        Assert.Equal(GamePhase.Menu, s.Controller.gamePhase);
    }

    [Fact]
    public void Quitting_the_program_during_a_core_round_sends_the_penalty_which_arrives_after_the_loop_has_stopped()
    {
        var http = Server();
        var s = Scene(TrainingMode.Core, new PlayerData { HighestCoreTrainingLevelUnlocked = 4 });
        s.StartSession(3);
        s.RunUntilSelecting();

        // Disposing the host stands for closing the program in the middle of a round. The penalty
        // must be applied and its upload started during this call, since no frame runs afterwards.
        s.Host.Dispose();

        Assert.Equal(3, s.Progress.HighestCoreTrainingLevelUnlocked);
        Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(10)));
        var body = Assert.Single(http.Requests, r => r.Path == "/api/game/update_app_data").BodyText;
        Assert.Contains("\"HighestCoreTrainingLevelUnlocked\":3", body);
    }

    /// <summary>
    /// The two flags choose the scene, and the Pico flag wins when both are set, as the last row
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(false, false, "StartMenu")]
    [InlineData(false, true, "VR_StartMenu")]
    [InlineData(true, false, "PicoVR_StartMenu")]
    [InlineData(true, true, "PicoVR_StartMenu")]
    public void Leaving_from_the_menu_fades_in_and_then_loads_the_start_menu_of_the_same_variant(bool pico, bool cardboard, string startMenu)
    {
        var s = Scene(TrainingMode.Core, new PlayerData(), withPlayer: true);
        // One second lets the opening fade finish, so that the alpha of 0 below is a known
        // starting point for the fade on leaving.
        s.Host.RunSeconds(1f);
        GlobalVariables.IsPicoVR = pico;
        GlobalVariables.UseCardboard = cardboard;
        var fading = s.Controller.player!.FadingCanvas!;
        Assert.Equal(0f, fading.Alpha);

        s.Controller.ExitGame();
        // A few frames in, the old scene must still be active: the load waits for the fade instead
        // of happening inside ExitGame.
        s.Host.RunFrames(3);
        Assert.Equal("2D_Tarvolen", SceneManager.ActiveSceneName);
        Assert.Equal(FadingCanvasState.FadingIn, fading.State);

        s.Host.RunUntil(() => SceneManager.ActiveSceneName != "2D_Tarvolen", maxSeconds: 2f);
        Assert.Equal(startMenu, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Without_a_training_mode_the_session_end_fails_plainly_and_changes_nothing()
    {
        var http = Server();
        // The value 0 is not a mode the controller knows. The ball count, target count, force and
        // moving time are therefore set by hand on the next line, so that a round can be played up
        // to its end.
        var s = Scene(0, new PlayerData { HighestCoreTrainingLevelUnlocked = 3, HighestAssessmentLevelUnlocked = 2 });
        (s.Controller.numObjects, s.Controller.highlightedObjects, s.Controller.orbForce, s.Controller.timeToMoveObjects) = (4, 2, 4f, 1f);
        s.StartSession(1);
        s.PlayRound(found: 2);

        // Runs past the result display, where the session end fails. The phase, the four balls,
        // both unlocked levels, the outbox and the server must then look as if the end had not
        // been attempted.
        s.Host.RunSeconds(5f);

        Assert.Contains(LogLines.Texts(LogLevel.Error), l => l.Contains("unknown TrainingMode", StringComparison.Ordinal));
        Assert.Equal(GamePhase.Result, s.Controller.gamePhase);
        Assert.Equal(4, s.Controller.orbs.Count(EngineObject.IsLive));
        Assert.Equal((3, 2), (s.Progress.HighestCoreTrainingLevelUnlocked, s.Progress.HighestAssessmentLevelUnlocked));
        Assert.False(s.Controller.scoreBoard!.ActiveSelf);
        Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(10)));
        Assert.Empty(http.Requests);
        Assert.Equal(0, Account.Outbox.Count);
    }
}
