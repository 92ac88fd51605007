/*
 * Plays training rounds click by click and checks the message, the phase, the running counters and
 * the level chosen for the next round. A test builds its scene with Scene and starts a session. It
 * then either runs to the selection phase and clicks balls itself, or lets PlayRound select and
 * score a whole round and FinishRound move past the result. The scene is kept in a field so that
 * Dispose can close it after the test.
 */
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

public class ScoringTests : ServiceTest
{
    /// <summary>
    /// Holds just the scene built last, so a test should call Scene once; an earlier one would not
    /// be disposed here.
    /// </summary>
    private TrainingTestScene? scene;

    private TrainingTestScene Scene(TrainingMode mode = TrainingMode.Core, PlayerData? progress = null, TarvolenLevel? level = null) =>
        scene = TrainingTestScene.Session(mode, progress, level: level);

    public override void Dispose()
    {
        // The scene goes before the base fixture it was built on. It is null if the test failed
        // before building one.
        scene?.Dispose();
        base.Dispose();
    }

    // Three targets among six balls; T = click a target, O = click another ball, t/o = click that same ball again (deselect).
    // Then the line, the phase, and the counters: targets found, targets missed, failed rounds.
    [Theory]
    [InlineData("T", "Select 2 more", GamePhase.Selection, 0, 0, 0)]
    [InlineData("TT", "Select 1 more", GamePhase.Selection, 0, 0, 0)]
    [InlineData("TTO", "You got 2 out of 3 correct\nTry again!", GamePhase.Result, 2, 1, 1)]
    [InlineData("TTT", "Awesome! You got them all!", GamePhase.Result, 3, 0, 0)]
    [InlineData("OOO", "You got 0 out of 3 correct\nTry again!", GamePhase.Result, 0, 3, 1)]
    [InlineData("TOt", "Select 2 more", GamePhase.Selection, 0, 0, 0)]
    [InlineData("OoTTT", "Awesome! You got them all!", GamePhase.Result, 3, 0, 0)]
    public void Each_click_gets_a_hint_until_the_count_is_reached_then_the_verdict(string clicks, string message, int phase, int correct, int wrong, int failed)
    {
        // The first argument is the number of balls, and half of them, rounded down, become
        // targets: 6 gives 3, 4 gives 2 and 1 gives none.
        var s = Scene(level: new TarvolenLevel(6, 4f, 1));
        s.StartSession(2);
        s.RunUntilSelecting();
        Click(s, clicks);

        Assert.Equal(message, s.Message);
        Assert.Equal(phase, s.Controller.gamePhase);
        Assert.Equal(phase == GamePhase.Result ? "check-games-left" : "", s.Controller.postMessageCallback);
        // No frame runs between the last click and this check, so the full display time is still
        // left: 4 for a verdict, 3 for a hint.
        Assert.Equal(phase == GamePhase.Result ? 4f : 3f, s.Controller.messageTimeLeft);
        // The counters move at the verdict, not at each click: TTO leaves 2 found, 1 missed and 1
        // failed round, while TO followed by a deselection leaves all three at zero.
        Assert.Equal((correct, wrong, failed), (s.Controller.totalCorrect, s.Controller.totalWrong, s.Controller.failedRounds));
        // Deselecting clicks are logged too, so OoTTT leaves five entries.
        Assert.Equal(clicks.Length, s.Controller.timed_events!.OfType<TimedEventBallClick>().Count());
    }

    [Fact]
    public void Too_many_selected_gets_its_hint_and_deselecting_one_runs_the_check()
    {
        var s = Scene(level: new TarvolenLevel(6, 4f, 1));
        s.StartSession(1);
        s.RunUntilSelecting();
        var (targets, others) = (s.Targets, s.Others);
        // Selected without a click, as a ball left selected would be: the count is past the targets' before the click.
        targets[0].HighlightObject(true);
        targets[1].HighlightObject(true);
        others[0].HighlightObject(true);

        // This makes four selected against three targets. All targets are among them, yet the
        // round is not scored, because the count must match exactly.
        targets[2].OnClickEvent();
        Assert.Equal("You have 1 too many selected", s.Message);
        Assert.Equal(GamePhase.Selection, s.Controller.gamePhase);

        // Deselecting brings the count back to three, so the check runs on a click that removes a
        // ball as well as on one that adds it.
        others[0].OnClickEvent();
        Assert.Equal("Awesome! You got them all!", s.Message);
        Assert.Equal(GamePhase.Result, s.Controller.gamePhase);
    }

    [Fact]
    public void A_round_without_targets_is_perfect_after_the_click_that_deselects_the_one_ball()
    {
        var s = Scene(level: new TarvolenLevel(1, 4f, 1));
        s.StartSession(1);
        s.RunUntilSelecting();
        var ball = Assert.Single(s.Balls);

        // One selected against zero targets is one too many, the same hint as in a normal round.
        ball.OnClickEvent();
        Assert.Equal("You have 1 too many selected", s.Message);
        Assert.Equal(GamePhase.Selection, s.Controller.gamePhase);
        ball.OnClickEvent();

        Assert.Equal("Awesome! You got them all!", s.Message);
        Assert.Equal(GamePhase.Result, s.Controller.gamePhase);
        // Zero found out of zero counts as perfect, so the round is not added to the failed ones.
        Assert.Equal((0, 0, 0), (s.Controller.totalCorrect, s.Controller.totalWrong, s.Controller.failedRounds));
    }

    [Fact]
    public void Counters_add_up_over_rounds_and_the_scored_balls_are_marked_and_no_longer_selectable()
    {
        var s = Scene(TrainingMode.Custom);
        s.Controller.SetCustomLevelBalls(6);
        s.Controller.SetCustomLevelTime(1);
        s.StartSession(3);

        // With two targets found, PlayRound fills the third pick with another ball, which is the
        // single wrong one looked up next.
        s.PlayRound(found: 2);
        var wrong = s.Others.Single(b => b.selected);
        Assert.False(wrong.markedCorrect);
        Assert.Equal(2, s.Targets.Count(t => t.markedCorrect));
        // During selection this click would deselect the ball; after scoring it must change
        // nothing.
        wrong.OnClickEvent();
        Assert.True(wrong.selected);
        s.FinishRound();

        s.PlayRound(found: 3);
        s.FinishRound();
        s.PlayRound(found: 0);

        // Found 2 + 3 + 0 = 5, missed 1 + 0 + 3 = 4, and the first and third rounds failed. The
        // third round needs no FinishRound, since the counters are already updated when it is
        // scored.
        Assert.Equal((5, 4, 2), (s.Controller.totalCorrect, s.Controller.totalWrong, s.Controller.failedRounds));
    }

    [Fact]
    public void The_click_entry_follows_the_checks_effects_and_names_the_clicked_ball()
    {
        var s = Scene(level: new TarvolenLevel(4, 4f, 1));
        s.StartSession(1);
        s.RunUntilSelecting();
        var (first, last) = (s.Targets[0], s.Targets[1]);

        first.OnClickEvent();
        last.OnClickEvent();

        var clicks = s.Controller.timed_events!.OfType<TimedEventBallClick>().ToList();
        Assert.Equal([first.id, last.id], clicks.Select(c => c.id));
        // The second click completes the selection and so runs the check, yet its own entry is
        // still the last in the log. Code reading the log can't take the click entry as coming
        // before the check's effects.
        Assert.IsType<TimedEventBallClick>(s.Controller.timed_events![^1]);
        Assert.Equal(GamePhase.Result, s.Controller.gamePhase);
    }

    // Starting index, then rounds (P perfect, F failed), then the index of each following round and the failures in a row.
    [Theory]
    [InlineData(4, "FFF", new[] { 4, 4, 3 }, 0)]
    [InlineData(4, "FFPFF", new[] { 4, 4, 5, 5, 5 }, 2)]
    [InlineData(0, "FFF", new[] { 0, 0, 0 }, 0)]
    [InlineData(9, "P", new[] { 9 }, 0)]
    [InlineData(8, "PP", new[] { 9, 9 }, 0)]
    [InlineData(2, "FFFFFF", new[] { 2, 2, 1, 1, 1, 0 }, 0)]
    public void The_core_level_moves_up_after_a_perfect_round_and_down_after_three_failures_in_a_row(int start, string rounds, int[] nextLevels, int attemptsAfter)
    {
        // In the row FFPFF from 4, two failures keep level 4, the perfect round moves to 5 and
        // clears the failures, and two more leave a run of 2. A third failure in a row lowers the
        // level and resets the run to 0, also at index 0, where the level can't drop. Index 9 is
        // the top here, so a perfect round stays there.
        var s = Scene(progress: new PlayerData { HighestCoreTrainingLevelUnlocked = 9 });
        s.StartSession(rounds.Length, atIndex: start);
        var seen = new List<int>();
        foreach (var round in rounds)
        {
            // A failed round misses just one target. The target count is read again for each round
            // because the level may have changed.
            s.PlayRound(round == 'P' ? s.Controller.highlightedObjects : s.Controller.highlightedObjects - 1);
            // Scoring has already moved the index, so this is the level of the round to come, read
            // before FinishRound.
            seen.Add(s.Controller.currentLevelIndex);
            if (seen.Count < rounds.Length)
            {
                s.FinishRound();
            }
        }

        Assert.Equal(nextLevels, seen);
        Assert.Equal(attemptsAfter, s.Controller.currentLevelAttempts);
    }

    [Theory]
    [InlineData(TrainingMode.Custom)]
    [InlineData(TrainingMode.Assessment)]
    public void Outside_core_training_the_level_never_moves_within_a_session(TrainingMode mode)
    {
        var s = Scene(mode, new PlayerData { HighestAssessmentLevelUnlocked = 2 });
        s.StartSession(4);
        var start = s.Controller.currentLevelIndex;
        // By Core's rules the perfect round would raise the level and the three failures lower it
        // again. The index is therefore checked after each round, since a check at the end alone
        // could miss both moves.
        foreach (var perfect in new[] { true, false, false, false })
        {
            s.PlayRound(perfect ? s.Controller.highlightedObjects : 0);
            Assert.Equal(start, s.Controller.currentLevelIndex);
            Assert.Equal(start, s.Controller.lastLevelIndex);
            s.FinishRound();
        }
    }

    private static void Click(TrainingTestScene s, string clicks)
    {
        var (targets, others) = (new Queue<TrackerOrb>(s.Targets), new Queue<TrackerOrb>(s.Others));
        TrackerOrb? last = null;
        foreach (var c in clicks)
        {
            // T and O each take a fresh ball from their queue; any other letter clicks the
            // previous ball again, whichever kind it was. In TOt the last click thus deselects the
            // other ball and leaves one target selected. A string must not start with a lowercase
            // letter, as there is no previous ball yet.
            last = c switch
            {
                'T' => targets.Dequeue(),
                'O' => others.Dequeue(),
                _ => last!,
            };
            last.OnClickEvent();
        }
    }
}
