/*
 * Checks what a finished session leaves behind: the JSON record sent to the service, the progress
 * update, and the score board with its rows and notes. Most tests play a session in a scene
 * connected to a scripted server, set the wall clock by hand, close the board or answer its
 * feeling question, and then read the requests. The record is sent only after that last step and
 * is kept in the outbox until the service accepts it. The tests of the board's text call static
 * controller methods and need no scene.
 */
using System.Globalization;
using System.Text.Json;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

public class ResultsTests : ServiceTest
{
    private const string Token = "user-token-1";
    /// <summary>
    /// Given to every scene here, so a record shows the same settings for its start level and end
    /// level even when the level index has moved.
    /// </summary>
    private static readonly TarvolenLevel Level = new(4, 8f, 10);

    private readonly ScriptedHttpServer server = new();
    private TrainingTestScene? scene;

    /// <summary>
    /// The server is a field initializer and so exists before any scene. The new scene is stored
    /// for Dispose and for PostedRecord, which reads it.
    /// </summary>
    private TrainingTestScene Scene(TrainingMode mode, PlayerData? progress = null) =>
        scene = TrainingTestScene.Session(mode, progress, serviceAddress: server.BaseAddress, level: Level);

    public override void Dispose()
    {
        scene?.Dispose();
        server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Takes a local time between 14:00 and 15:00 at offset -05:00 and returns it in UTC, while the
    /// records print it with the offset again. The fraction is rounded to whole ticks of 100 ns, so
    /// 0.0000001 is exactly one tick and appears as 14:07:56.0000001.
    /// </summary>
    private static DateTimeOffset At(int minute, int second, double fraction = 0) =>
        new DateTimeOffset(2019, 6, 3, 14, minute, second, TimeSpan.FromHours(-5)).AddTicks((long)Math.Round(fraction * TimeSpan.TicksPerSecond)).ToUniversalTime();

    /// <summary>
    /// Waits for running uploads first, so a count of requests is final and an empty list means
    /// that nothing was sent.
    /// </summary>
    private List<RecordedRequest> Posted(string path)
    {
        Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(10)));
        return [.. server.Requests.Where(r => r.Path == path)];
    }

    // The expected record is written a few members a line; the record itself has no line breaks or spaces.
    private static string OneLine(string lines) => string.Concat(lines.Split('\n').Select(l => l.Trim()));

    /// <summary>The record the service got once the player answered the board's feeling question (none: closed the board).</summary>
    private string PostedRecord(string? feeling = "About right")
    {
        if (feeling is null)
        {
            scene!.Controller.FinishReadingResults();
        }
        else
        {
            // The text must match one of the board's answers exactly, since IndexOf gives -1
            // otherwise.
            scene!.Feelings.OnSelectEmotion(Array.IndexOf(scene.Feelings.emotionTexts, feeling));
        }

        // Requires exactly one record request so far, so it suits tests with one session and one
        // successful upload.
        return Assert.Single(Posted("/api/game/create_record")).BodyText;
    }

    // The record's keys as they always were, byte for byte; then the session's rounds and the rest of ours, and the
    // feeling last.
    private static void AssertRecord(string before, string record, string? feeling)
    {
        // The closing brace is cut from the expected text because the record goes on with further
        // members. The start and the end are compared exactly, and in between only the seed, the
        // beginning of the replay and the degrees are looked for.
        Assert.StartsWith(before[..^1] + ",\"rounds\":[", record);
        Assert.Contains(",\"seed\":1015591673,\"replay\":{\"version\":", record, StringComparison.Ordinal);
        Assert.Contains(",\"degrees\":{\"basis\":\"nominal\",\"pixels_per_mm\":null,\"viewing_distance_cm\":null},\"emotion\":", record, StringComparison.Ordinal);
        Assert.EndsWith(",\"emotion\":" + (feeling is null ? "null" : "\"" + feeling + "\"") + "}", record);
    }

    private static void Click(IEnumerable<TrackerOrb> balls)
    {
        // Works on a copy, so a click that changes the source collection cannot break the loop.
        foreach (var ball in balls.ToList())
        {
            ball.OnClickEvent();
        }
    }

    [Fact]
    public void A_core_session_writes_its_record_byte_for_byte()
    {
        // Round one clicks both targets and moves the level from 2 to 3. Round two clicks one
        // target and one other ball, so the totals are 3 correct and 1 wrong, an accuracy of 3 / 4
        // = 0.75 and one failed round. Because the session started at the highest level, that
        // rises to 3 as well.
        var s = Scene(TrainingMode.Core, new PlayerData { HighestCoreTrainingLevelUnlocked = 2, HighestAssessmentLevelUnlocked = 1 });
        s.StartSession(2);
        // The clock is set before each step that writes an event, because the event takes the time
        // it finds: the balls_moved entry carries 14:07:35. The duration ignores this clock and is
        // two rounds of 10 s, giving 20.0.
        s.WallClock.SetUtcNow(At(7, 35));
        s.RunUntilSelecting();
        s.WallClock.SetUtcNow(At(7, 36, 0.25));
        Click(s.Targets);
        s.WallClock.SetUtcNow(At(7, 40, 0.125));
        s.FinishRound();
        s.WallClock.SetUtcNow(At(7, 55));
        s.RunUntilSelecting();
        s.WallClock.SetUtcNow(At(7, 56, 0.0000001));
        // The pause falls in the selecting phase, so the paused and resumed events must stand
        // between balls_moved and the clicks.
        s.Controller.pauseGame();
        s.WallClock.SetUtcNow(At(7, 58, 0.75));
        s.Controller.resumeGame();
        Click([s.Targets[0], s.Others[0]]);
        s.WallClock.SetUtcNow(At(8, 2, 0.9));
        s.FinishRound();

        AssertRecord(
            OneLine("""
                {"game_name":"Tarvolen","total_correct":3,"total_wrong":1,"accuracy":0.75,"total_rounds":2,"failed_rounds":1,"duration":20.0,
                "time_start":"2019-06-03T14:07:21.5-05:00","time_end":"2019-06-03T14:08:02.9-05:00","platform":"Mobile","view_mode":"2D","timed_events":[
                {"name":"session_start","timestamp":"2019-06-03T14:07:21.5-05:00"},
                {"name":"round_start","timestamp":"2019-06-03T14:07:21.5-05:00"},
                {"name":"orb_generation","timestamp":"2019-06-03T14:07:21.5-05:00","orbs":[{"id":0,"isTargetObject":true},{"id":1,"isTargetObject":false},{"id":2,"isTargetObject":false},{"id":3,"isTargetObject":true}]},
                {"name":"balls_moved","timestamp":"2019-06-03T14:07:35-05:00"},
                {"name":"ball_click","id":0,"timestamp":"2019-06-03T14:07:36.25-05:00"},
                {"name":"ball_click","id":3,"timestamp":"2019-06-03T14:07:36.25-05:00"},
                {"name":"round_start","timestamp":"2019-06-03T14:07:40.125-05:00"},
                {"name":"orb_generation","timestamp":"2019-06-03T14:07:40.125-05:00","orbs":[{"id":0,"isTargetObject":true},{"id":1,"isTargetObject":false},{"id":2,"isTargetObject":false},{"id":3,"isTargetObject":true}]},
                {"name":"balls_moved","timestamp":"2019-06-03T14:07:55-05:00"},
                {"name":"game_paused","timestamp":"2019-06-03T14:07:56.0000001-05:00"},
                {"name":"game_resumed","timestamp":"2019-06-03T14:07:58.75-05:00"},
                {"name":"ball_click","id":0,"timestamp":"2019-06-03T14:07:58.75-05:00"},
                {"name":"ball_click","id":1,"timestamp":"2019-06-03T14:07:58.75-05:00"}],
                "highest_unlocked_level_start":2,"game_mode":"CoreTraining",
                "start_level":2,"start_level_settings":{"numberOfBalls":4,"speedOfBalls":8.0,"timeInSeconds":10},
                "end_level":3,"end_level_settings":{"numberOfBalls":4,"speedOfBalls":8.0,"timeInSeconds":10},
                "highest_unlocked_level_end":3}
                """),
            PostedRecord(feeling: null),
            feeling: null);
        Assert.Equal(3, s.Progress.HighestCoreTrainingLevelUnlocked);
    }

    [Fact]
    public void A_custom_session_writes_its_record_byte_for_byte()
    {
        var s = Scene(TrainingMode.Custom, new PlayerData { HighestCoreTrainingLevelUnlocked = 2 });
        // The argument is a setting and not the speed itself: 4 here appears as 18.0 in the
        // record. The time is taken as seconds, so 5 gives both the level's time and the duration
        // of 5.0.
        s.Controller.SetCustomLevelSpeed(4);
        s.Controller.SetCustomLevelTime(5);
        s.StartSession(1);
        s.WallClock.SetUtcNow(At(7, 30));
        s.RunUntilSelecting();
        s.WallClock.SetUtcNow(At(7, 31, 0.5));
        Click(s.Targets);
        s.WallClock.SetUtcNow(At(7, 36));
        s.FinishRound();

        // A custom record names no unlocked levels and has one settings object in place of a start
        // and an end level.
        AssertRecord(
            OneLine("""
                {"game_name":"Tarvolen","total_correct":2,"total_wrong":0,"accuracy":1.0,"total_rounds":1,"failed_rounds":0,"duration":5.0,
                "time_start":"2019-06-03T14:07:21.5-05:00","time_end":"2019-06-03T14:07:36-05:00","platform":"Mobile","view_mode":"2D","timed_events":[
                {"name":"session_start","timestamp":"2019-06-03T14:07:21.5-05:00"},
                {"name":"round_start","timestamp":"2019-06-03T14:07:21.5-05:00"},
                {"name":"orb_generation","timestamp":"2019-06-03T14:07:21.5-05:00","orbs":[{"id":0,"isTargetObject":true},{"id":1,"isTargetObject":false},{"id":2,"isTargetObject":false},{"id":3,"isTargetObject":true}]},
                {"name":"balls_moved","timestamp":"2019-06-03T14:07:30-05:00"},
                {"name":"ball_click","id":0,"timestamp":"2019-06-03T14:07:31.5-05:00"},
                {"name":"ball_click","id":3,"timestamp":"2019-06-03T14:07:31.5-05:00"}],
                "game_mode":"CustomTraining","level_settings":{"numberOfBalls":4,"speedOfBalls":18.0,"timeInSeconds":5}}
                """),
            PostedRecord(),
            "About right");
    }

    [Fact]
    public void An_assessment_session_writes_its_record_byte_for_byte()
    {
        var s = Scene(TrainingMode.Assessment, new PlayerData { HighestCoreTrainingLevelUnlocked = 4, HighestAssessmentLevelUnlocked = 3 });
        // Playing index 1 with 3 unlocked leaves the highest at 3, at the start and at the end of
        // the record. Clicking only the two other balls gives 0 correct, 2 wrong and an accuracy
        // of 0.0.
        s.StartSession(1, atIndex: 1);
        s.WallClock.SetUtcNow(At(7, 35));
        s.RunUntilSelecting();
        s.WallClock.SetUtcNow(At(7, 37));
        Click(s.Others);
        s.WallClock.SetUtcNow(At(7, 41));
        s.FinishRound();

        AssertRecord(
            OneLine("""
                {"game_name":"Tarvolen","total_correct":0,"total_wrong":2,"accuracy":0.0,"total_rounds":1,"failed_rounds":1,"duration":10.0,
                "time_start":"2019-06-03T14:07:21.5-05:00","time_end":"2019-06-03T14:07:41-05:00","platform":"Mobile","view_mode":"2D","timed_events":[
                {"name":"session_start","timestamp":"2019-06-03T14:07:21.5-05:00"},
                {"name":"round_start","timestamp":"2019-06-03T14:07:21.5-05:00"},
                {"name":"orb_generation","timestamp":"2019-06-03T14:07:21.5-05:00","orbs":[{"id":0,"isTargetObject":true},{"id":1,"isTargetObject":false},{"id":2,"isTargetObject":false},{"id":3,"isTargetObject":true}]},
                {"name":"balls_moved","timestamp":"2019-06-03T14:07:35-05:00"},
                {"name":"ball_click","id":1,"timestamp":"2019-06-03T14:07:37-05:00"},
                {"name":"ball_click","id":2,"timestamp":"2019-06-03T14:07:37-05:00"}],
                "highest_unlocked_level_start":3,"game_mode":"AssessmentTraining",
                "level":1,"level_settings":{"numberOfBalls":4,"speedOfBalls":8.0,"timeInSeconds":10},"highest_unlocked_level_end":3}
                """),
            PostedRecord("Hard going"),
            "Hard going");
    }

    [Fact]
    public void The_session_end_sends_progress_and_record_with_the_users_token_and_shows_the_board_until_it_is_closed()
    {
        var s = Scene(TrainingMode.Core, new PlayerData { HighestCoreTrainingLevelUnlocked = 1, HighestAssessmentLevelUnlocked = 2 });
        s.StartSession(3);
        // The three rounds are played at indexes 1, 2 and 2, and the last perfect one raises the
        // highest to 3. With two targets a round, 2 + 1 + 2 of 6 are found, which is the 83.3%
        // below, and 3 × 41 s give 2m3s.
        foreach (var perfect in new[] { true, false, true })
        {
            // The board's time is the session's on the wall clock, pauses and menus included, not the balls' 30 s.
            s.WallClock.Advance(TimeSpan.FromSeconds(41));
            s.PlayRound(perfect ? s.Controller.highlightedObjects : s.Controller.highlightedObjects - 1);
            s.FinishRound();
        }

        // Progress goes out as soon as the session ends, without waiting for the board to be
        // closed as the record does.
        var update = Assert.Single(Posted("/api/game/update_app_data"));
        Assert.Equal("""{"app":"tarvolen_mobile","app_data":{"HighestCoreTrainingLevelUnlocked":3,"HighestAssessmentLevelUnlocked":2}}""", update.BodyText);
        Assert.Equal(Token, update.Header("Authorization"));
        // The record waits, kept, while the board asks how the session felt.
        Assert.Empty(Posted("/api/game/create_record"));
        Assert.Equal(1, Account.Outbox.Count);

        var c = s.Controller;
        Assert.True(c.scoreBoard!.ActiveSelf);
        Assert.False(c.trainingPanel!.ActiveSelf);
        Assert.Equal("Start level\nEnd level\nAccuracy\nSession time\n", c.scoreBoardTextLeft!.Value);
        // The board counts from one and its end level is the one the last round was played at,
        // index 2 shown as 3. The next session starts at index 3, shown as level 4.
        Assert.Equal("2\n3\n83.3%\n2m3s\n", c.scoreBoardTextRight!.Value);
        Assert.Equal("Next session starts at level 4: you finished level 3 perfectly.", c.scoreBoardNotes!.Value);
        Assert.Equal(GamePhase.Menu, c.gamePhase);
        Assert.True(c.frontCanvas!.ActiveSelf);

        c.FinishReadingResults();

        var record = Assert.Single(Posted("/api/game/create_record"));
        Assert.Equal(Token, record.Header("Authorization"));
        // The outbox lets go of the record only once the service has accepted it.
        Assert.Equal(0, Account.Outbox.Count);
        Assert.False(c.scoreBoard.ActiveSelf);
        Assert.True(c.trainingPanel.ActiveSelf);
        Assert.Equal("", c.scoreBoardTextLeft.Value);
        Assert.Equal("", c.scoreBoardTextRight.Value);
        Assert.Equal(GamePhase.Menu, c.gamePhase);
    }

    // Mode, session time in seconds, start and end level indexes, accuracy; then the board's two columns.
    [Theory]
    [InlineData(TrainingMode.Core, 600, 3, 8, 25.0 / 30, "Start level\nEnd level\nAccuracy\nSession time\n", "4\n9\n83.3%\n10m0s\n")]
    [InlineData(TrainingMode.Assessment, 125, 2, 2, 0.75, "Assessment\nAccuracy\nSession time\n", "3\n75.0%\n2m5s\n")]
    [InlineData(TrainingMode.Custom, 50, 0, 0, 1.0, "Accuracy\nSession time\n", "100.0%\n0m50s\n")]
    [InlineData(TrainingMode.Custom, 60, 0, 0, 0.0, "Accuracy\nSession time\n", "0.0%\n1m0s\n")]
    [InlineData(TrainingMode.Core, 45, 0, 0, 0.99951, "Start level\nEnd level\nAccuracy\nSession time\n", "1\n1\n100.0%\n0m45s\n")]
    [InlineData(TrainingMode.Custom, 0, 0, 0, 2.0 / 3, "Accuracy\nSession time\n", "66.7%\n0m0s\n")]
    public void The_board_lists_the_levels_of_the_mode_then_accuracy_and_the_session_time(
        TrainingMode mode, int seconds, int start, int end, double accuracy, string labels, string values)
    {
        // Level indexes are shown plus one, so 3 and 8 become 4 and 9. Accuracy is rounded to one
        // decimal, so 0.99951 shows as 100.0%. Minutes and seconds are not padded: 125 s is 2m5s,
        // and 60 s rolls over to 1m0s.
        var rows = TrainingSceneController.ResultRows(mode, seconds, start, end, accuracy);

        Assert.Equal(labels, string.Concat(rows.Select(r => r.Label + "\n")));
        Assert.Equal(values, string.Concat(rows.Select(r => r.Value + "\n")));
    }

    // The mode, the last round's level index, the level the next session starts from (an index); then the line.
    [Theory]
    [InlineData(TrainingMode.Core, 11, 12, "Next session starts at level 13: you finished level 12 perfectly.")]
    [InlineData(TrainingMode.Core, 11, 11, "Next session starts at level 12, where this one ended.")]
    [InlineData(TrainingMode.Core, 11, 10, "Next session starts at level 11: level 12 was missed three times.")]
    [InlineData(TrainingMode.Core, 3, 11, "Next session starts at level 12, the highest level you have reached.")]
    [InlineData(TrainingMode.Assessment, 2, 8, "Next assessment: level 3.")]
    [InlineData(TrainingMode.Custom, 0, 8, "")]
    public void Under_the_rows_the_next_session_and_why_it_starts_where_it_does(TrainingMode mode, int end, int next, string notes)
    {
        // For Core, the reason follows from comparing the next index with the last one: one above
        // means a perfect finish, equal means it goes on there, one below means three misses, and
        // a bigger gap such as 3 against 11 means the session was played below the highest level.
        // The Assessment row also gets a Core value of 8, which must be ignored in favour of its
        // own 2.
        var progress = new PlayerData { HighestCoreTrainingLevelUnlocked = next, HighestAssessmentLevelUnlocked = 2 };

        Assert.Equal(notes, TrainingSceneController.BoardNotes(mode, end, progress));
    }

    [Fact]
    public void The_accuracy_is_written_in_the_devices_number_format()
    {
        // The culture belongs to the running thread and would leak into other tests, so it is put
        // back in the finally block even when the assertion fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var rows = TrainingSceneController.ResultRows(TrainingMode.Custom, 30, 0, 0, 25.0 / 30);
            Assert.Equal("83,3%", rows.Single(r => r.Label == "Accuracy").Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_session_without_targets_has_an_accuracy_of_one_and_shows_a_hundred_percent()
    {
        var s = Scene(TrainingMode.Custom);
        // A single ball leaves no targets, so accuracy would be 0 / 0, and it is defined as 1
        // instead. Clicking the ball twice must add neither a correct nor a wrong answer.
        s.Controller.SetCustomLevelBalls(1);
        s.Controller.SetCustomLevelTime(2);
        s.StartSession(2);
        for (var round = 0; round < 2; round++)
        {
            s.RunUntilSelecting();
            var ball = Assert.Single(s.Balls);
            ball.OnClickEvent();
            ball.OnClickEvent();
            // Two rounds of 2.4 s make 4.8 s, which the board shows as 5 s, so the time is rounded
            // and not cut off.
            s.WallClock.Advance(TimeSpan.FromSeconds(2.4));
            s.FinishRound();
        }

        using var record = JsonDocument.Parse(PostedRecord());
        // The raw text is compared because a number read as a double would not tell 1.0 from 1.
        Assert.Equal("1.0", record.RootElement.GetProperty("accuracy").GetRawText());
        Assert.Equal((0, 0), (record.RootElement.GetProperty("total_correct").GetInt32(), record.RootElement.GetProperty("total_wrong").GetInt32()));
        Assert.Equal("100.0%\n0m5s\n", s.Controller.scoreBoardTextRight!.Value);
    }

    [Fact]
    public void A_record_the_service_did_not_get_waits_and_goes_with_the_next_sessions_record()
    {
        var s = Scene(TrainingMode.Custom);
        s.Controller.SetCustomLevelTime(1);
        var recordsRefused = true;
        // Only record requests are dropped, while progress updates still succeed. The flag is read
        // and written as volatile because the server may answer on another thread than the test's.
        server.Respond = r => r.Path == "/api/game/create_record" && Volatile.Read(ref recordsRefused)
            ? ScriptedResponse.Hangup()
            : ScriptedResponse.Json("""{"status":"ok"}""");

        s.PlaySession(true);
        s.Controller.FinishReadingResults();
        // Takes the first request instead of requiring a single one, since a refused record may be
        // sent more than once.
        var first = Posted("/api/game/create_record")[0].BodyText;
        Assert.Equal([first], Account.Outbox.Pending);
        Assert.Contains(LogLines.Texts(LogLevel.Error), l => l.StartsWith("Unhandled error in TrainingSceneController.submitTrainingResults", StringComparison.Ordinal));

        // Counts the failed attempts, so that only requests made after the service recovers are
        // looked at below.
        var before = Posted("/api/game/create_record").Count;
        Volatile.Write(ref recordsRefused, false);
        // The new time gives the second session's record a start of its own, by which it is
        // recognised.
        s.WallClock.SetUtcNow(At(9, 0));
        s.PlaySession(false);
        s.Controller.FinishReadingResults();

        // The waiting record follows whichever upload of the session succeeds first.
        var sent = Posted("/api/game/create_record").Skip(before).Select(r => r.BodyText).ToList();
        Assert.Equal(2, sent.Count);
        // Each record must arrive exactly once, but in either order, because a different upload of
        // the session may be the first to succeed and take the waiting record along.
        Assert.Single(sent, b => b == first);
        Assert.Single(sent, b => b.Contains("\"time_start\":\"2019-06-03T14:09:00-05:00\"", StringComparison.Ordinal));
        Assert.Equal(0, Account.Outbox.Count);
    }

    [Fact]
    public void The_program_can_wait_a_bounded_time_for_uploads_in_flight()
    {
        using var answer = new ManualResetEventSlim();
        server.Respond = _ =>
        {
            // Holds each answer back until the event is set. The limit of 20 s keeps the server
            // from blocking forever if the test fails before that.
            answer.Wait(TimeSpan.FromSeconds(20));
            return ScriptedResponse.Json("""{"status":"ok"}""");
        };
        var s = Scene(TrainingMode.Custom);
        s.Controller.SetCustomLevelTime(1);
        s.PlaySession(true);
        s.Controller.FinishReadingResults();

        // the record, the progress record and the programme's entry
        Assert.Equal(3, Context.Uploads.InFlight);
        // With the answers held back, the wait must give up after 200 ms and return false. Once
        // they are released, the same call returns true and both the uploads and the outbox are
        // empty.
        Assert.False(Context.Uploads.WaitAll(TimeSpan.FromMilliseconds(200)));

        answer.Set();
        Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, Context.Uploads.InFlight);
        Assert.Equal(0, Account.Outbox.Count);
    }
}
