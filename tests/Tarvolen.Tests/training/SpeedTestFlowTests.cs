/*
 * Drives the training controller through Speed tests against a scripted HTTP server and checks
 * that one result reaches the uploaded record and the programme's entry alike. The constructor
 * prepares the scene, a hidden break panel and the settings; a test then calls StartSpeedTest and
 * lets PlayTrials play rounds with a fixed pattern of misses. Uploads must be waited for before
 * the server's requests are read. The two theories at the end play nothing and check how settings
 * are corrected and how an interval is worded.
 */
using System.Globalization;
using System.Text.Json;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

/// <summary>A whole Speed test through the controller: its trials, the break halfway, the record and the board.</summary>
public sealed class SpeedTestFlowTests : ServiceTest
{
    /// <summary>
    /// Created by its initializer, before the constructor body runs, because the scene needs its
    /// address.
    /// </summary>
    private readonly ScriptedHttpServer server = new();
    private readonly TrainingTestScene scene;

    public SpeedTestFlowTests()
    {
        scene = TrainingTestScene.Session(TrainingMode.SpeedTest, serviceAddress: server.BaseAddress);
        scene.Controller.speedTestBreakPanel = new GameObject("break card");
        // Starts hidden, so finding it active later shows that the controller opened it.
        scene.Controller.speedTestBreakPanel.SetActive(false);
        // Has to be in place before StartSpeedTest. Six balls give three targets, and 30 trials
        // put the break after the 15th.
        Context.SpeedTest = new SpeedTestSettings { Balls = 6, Trials = 30 };
    }

    public override void Dispose()
    {
        scene.Dispose();
        server.Dispose();
        base.Dispose();
    }

    // Every third trial (the 3rd, 6th, …) misses one target, so the procedure sees both outcomes.
    private void PlayTrials(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var c = scene.Controller;
            // The round number counts from 1 over the whole test, not over this call, so the
            // pattern carries on after the break: the second batch starts at trial 16 and misses
            // at 18, 21 and so on.
            scene.PlayRound(c.currentTrainingRound % 3 == 0 ? c.highlightedObjects - 1 : c.highlightedObjects);
            scene.FinishRound();
        }
    }

    [Fact]
    public void A_test_plays_its_trials_at_the_procedures_speeds_breaks_halfway_and_sends_every_trial_with_the_result()
    {
        var c = scene.Controller;
        c.StartSpeedTest();
        scene.RunUntilSelecting();
        Assert.Equal((6, 3, 8), (c.numObjects, c.highlightedObjects, c.timeToMoveObjects));

        PlayTrials(15);
        Assert.True(c.speedTestBreakPanel!.ActiveSelf, "the break is offered after half the trials");
        Assert.Equal(GamePhase.Menu, c.gamePhase);
        // Three seconds pass without input and the round must stay at 15: the break waits for
        // ContinueSpeedTest and does not run out by itself.
        scene.Host.RunSeconds(3);
        Assert.Equal(15, c.currentTrainingRound);

        c.ContinueSpeedTest();
        Assert.False(c.speedTestBreakPanel.ActiveSelf);
        PlayTrials(15);

        Assert.Equal(GamePhase.Menu, c.gamePhase);
        Assert.True(c.SpeedProcedure!.IsDone);
        var trials = c.SpeedTrials;
        Assert.Equal(Enumerable.Range(1, 30), trials.Select(t => t.Trial));
        Assert.All(trials, t => Assert.True(t.AskedDegPerSecond > 0 && t.MeasuredDegPerSecond > 0, $"trial {t.Trial}: asked {t.AskedDegPerSecond}, shown {t.MeasuredDegPerSecond}"));
        Assert.Equal(Enumerable.Range(1, 30).Select(n => n % 3 != 0), trials.Select(t => t.AllFound));
        // Each trial stores the estimate as it stood after it, so the order of low end, estimate
        // and high end is checked from the first trial on, when the least is known.
        Assert.All(trials, t => Assert.True(t.After.LowDegPerSecond > 0 && t.After.LowDegPerSecond <= t.After.DegPerSecond && t.After.DegPerSecond <= t.After.HighDegPerSecond));
        // The balls show about what was asked: the scene's speed model turns a speed into the balls' pull, and the
        // trials so far correct what it misses.
        var ratios = trials.Skip(3).Select(t => t.MeasuredDegPerSecond / t.AskedDegPerSecond).Order().ToList();
        // Skipping three trials leaves 27 ratios, and index 13 is their median, so a few badly
        // shown trials don't fail the test. The bounds allow the same factor either way, as 1.25
        // is 1 / 0.8.
        Assert.InRange(ratios[ratios.Count / 2], 0.8, 1.25);

        Assert.Contains("Your speed", c.scoreBoardTextLeft!.Value, StringComparison.Ordinal);
        Assert.Contains("the speed at which you track all 3 balls about half the time", c.scoreBoardInsight!.Value, StringComparison.Ordinal);

        // A finished test has its feelings question answered before the upload is awaited; the
        // test left early below uploads without one.
        scene.Feelings.OnSelectEmotion(1);
        Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(10)));
        // Other requests may reach the server, but exactly one may create a record, so a double
        // upload fails here.
        using var record = JsonDocument.Parse(Assert.Single(server.Requests, r => r.Path == "/api/game/create_record").BodyText);
        var root = record.RootElement;
        Assert.Equal("SpeedTest", root.GetProperty("game_mode").GetString());
        Assert.False(root.TryGetProperty("speed_threshold", out _), "a Speed test carries its own result, not Core's rough estimate");
        var test = root.GetProperty("speed_test");
        Assert.Equal((6, 3, 30, 8, 0), (test.GetProperty("balls").GetInt32(), test.GetProperty("targets").GetInt32(),
            test.GetProperty("trials_planned").GetInt32(), test.GetProperty("track_s").GetInt32(), test.GetProperty("map").GetInt32()));
        var result = test.GetProperty("result");
        Assert.Equal(c.LastSpeedTestResult()!.DegPerSecond, result.GetProperty("deg_s").GetDouble());
        Assert.Equal("nominal", result.GetProperty("degrees_basis").GetString());
        var sent = test.GetProperty("trials");
        Assert.Equal(30, sent.GetArrayLength());
        var first = sent[0];
        // Comparing the sequence pins the order of the properties as well as their names.
        Assert.Equal(["trial", "asked_deg_s", "measured_deg_s", "found", "targets", "after", "all_found", "share"], first.EnumerateObject().Select(p => p.Name));
        // Trial 1 found 3 of 3; trial 3 is the first with a miss, 2 of 3, sent rounded to four
        // decimals.
        Assert.Equal((1.0, 0.6667), (sent[0].GetProperty("share").GetDouble(), sent[2].GetProperty("share").GetDouble()));

        var entry = Assert.Single(Account.Programme.State.Entries);
        Assert.Equal((ProgrammeKind.SpeedTest, 30, 30, false), (entry.Kind, entry.RoundsPlanned, entry.RoundsPlayed, entry.Partial));
        Assert.Equal((6, c.LastSpeedTestResult()), (entry.Balls, entry.SpeedTest));
        Assert.Null(entry.BestLevel);
    }

    [Fact]
    public void A_test_left_after_three_trials_sends_them_with_the_result_so_far_and_the_programme_keeps_it_as_partial()
    {
        var c = scene.Controller;
        c.StartSpeedTest();
        PlayTrials(3);
        // Leaves in the middle of the fourth trial. That trial has no answer yet, so it must
        // appear neither in the note nor in the record's counts, which stay at 3.
        scene.RunUntilPhase(GamePhase.Movement);

        c.ExitGame();

        Assert.Equal("Your 3 trials were kept.", c.sessionNote!.Value);
        Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(10)));
        using var record = JsonDocument.Parse(Assert.Single(server.Requests, r => r.Path == "/api/game/create_record").BodyText);
        var root = record.RootElement;
        Assert.Equal((true, 3, 30), (root.GetProperty("partial_session").GetBoolean(), root.GetProperty("rounds_played").GetInt32(), root.GetProperty("total_rounds").GetInt32()));
        var test = root.GetProperty("speed_test");
        Assert.Equal((30, 3), (test.GetProperty("trials_planned").GetInt32(), test.GetProperty("trials").GetArrayLength()));
        Assert.Equal(3, root.GetProperty("rounds").GetArrayLength());
        // The result can still be read after leaving, and the record and the programme's entry
        // must both match it.
        var result = c.LastSpeedTestResult()!;
        Assert.Equal(result.DegPerSecond, test.GetProperty("result").GetProperty("deg_s").GetDouble());

        var entry = Assert.Single(Account.Programme.State.Entries);
        Assert.Equal((ProgrammeKind.SpeedTest, true, 3, 6), (entry.Kind, entry.Partial, entry.RoundsPlayed, entry.Balls));
        Assert.Equal(result, entry.SpeedTest);
    }

    [Theory]
    [InlineData(4, 45, 8, 45)]
    [InlineData(10, 60, 10, 60)]
    [InlineData(8, 100, 8, 60)]
    [InlineData(7, 10, 8, 30)]
    public void The_settings_of_a_test_are_brought_into_their_ranges(int balls, int trials, int playedBalls, int playedTrials)
    {
        var played = new SpeedTestSettings { Balls = balls, Trials = trials }.Checked();

        // Trials are clamped to the nearer end, 100 to 60 and 10 to 30, but a ball count that
        // isn't offered becomes 8: 4 turns into 8, although 6 can be played. Targets and break are
        // halves rounded down, so 45 trials break after 22.
        Assert.Equal((playedBalls, playedTrials, playedBalls / 2, playedTrials / 2), (played.Balls, played.Trials, played.Targets, played.BreakAfter));
    }

    [Theory]
    [InlineData(4.2, 6.3, "{0}\u2013{1}")]
    [InlineData(0.5, 0.7, "below {1}")]
    [InlineData(0.54, 1.9, "below {1}")]
    [InlineData(31.5, 60, "above {0}")]
    [InlineData(0.5, 60, "not narrowed down")]
    [InlineData(-1.1, 7.5, "below {1}")]
    [InlineData(0.04, 7.5, "below {1}")]
    public void An_interval_piled_up_at_the_slowest_or_fastest_speed_reads_as_below_or_above_its_other_end(double low, double high, string expected)
    {
        // The estimate is the geometric mean of the ends. For the row with a low end of −1.1 it is
        // NaN, so the wording has to come from the ends alone.
        var result = new SpeedTestResult(Math.Sqrt(low * high), low, high, 5, 0.1, 40, "nominal");

        // Both sides use the current culture, so the test also holds where decimals take a comma.
        // A low end of 0.54 still counts as the slowest speed, giving below 1.9. With 0.5 and 60
        // both ends are piled up, and no number is shown.
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, expected, low.ToString("0.0", CultureInfo.CurrentCulture), high.ToString("0.0", CultureInfo.CurrentCulture)),
            TrainingSceneController.SpeedTestInterval(result));
    }
}
