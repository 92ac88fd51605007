/*
 * Plays scripted training sessions against a local HTTP server and checks the posted record and
 * the score board's text. A test builds a TrainingTestScene for its mode, plays rounds, then calls
 * PostedRecord, which picks a feeling, waits for the upload and returns the JSON. Measured speeds
 * are compared with those of AngleWatcher, a component that sums the camera-to-ball angles on its
 * own. The board's wording is also tested directly, without a scene.
 */
using System.Globalization;
using System.Text.Json;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

/// <summary>Each round's trial data, the session's timing and the speed threshold in the record and on the board.</summary>
public class TrialRecordTests : ServiceTest
{
    private const float Frame = TrainingTestScene.FrameTime;
    /// <summary>
    /// Room for rounding in the recorded figures, in seconds where it is added to a frame.
    /// </summary>
    private const double Slack = 1e-3;

    private readonly ScriptedHttpServer server = new();
    /// <summary>
    /// Built inside the tests, because the mode and the settings must be chosen first. It stays
    /// null in the test that needs no scene.
    /// </summary>
    private TrainingTestScene? scene;

    public override void Dispose()
    {
        // The scene goes before the server, so that it does not outlive the address it posts to.
        scene?.Dispose();
        server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The session must have been played to its end. The feeling is chosen by its index in the list
    /// of texts, and a text not in the list gives -1. Assert.Single also fails when the record was
    /// posted twice. The clone does not depend on the parsed document, so the caller has nothing to
    /// keep or dispose.
    /// </summary>
    private JsonElement PostedRecord(string feeling)
    {
        scene!.Feelings.OnSelectEmotion(Array.IndexOf(scene.Feelings.emotionTexts, feeling));
        Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(10)));
        var body = Assert.Single(server.Requests, r => r.Path == "/api/game/create_record").BodyText;
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>
    /// Lists the property names behind the given key in the order they were written, so comparing
    /// the list pins the order as well as the names. A key that is absent gives an empty list.
    /// </summary>
    private static List<string> KeysAfter(JsonElement record, string key) =>
        [.. record.EnumerateObject().Select(p => p.Name).SkipWhile(k => k != key).Skip(1)];

    [Fact]
    public void Every_round_is_recorded_with_its_measured_speed_phases_clicks_and_score()
    {
        // Level i has 4 + 2i balls and speed 2 + i; one second of movement; a highlight time of one second.
        scene = TrainingTestScene.Session(TrainingMode.Core, serviceAddress: server.BaseAddress);
        var camera = scene.Controller.playerCamera!;
        var watcher = new GameObject("angle watcher").AddComponent<AngleWatcher>();
        watcher.controller = scene.Controller;
        watcher.camera = camera;
        scene.StartSession(3);
        var clicksAfter = new[] { 0.5f, 0.2f, 1.0f };
        var perfect = new[] { true, false, true };
        for (var round = 0; round < 3; round++)
        {
            scene.RunUntilSelecting();
            scene.Host.RunSeconds(clicksAfter[round]);
            var targets = scene.Targets;
            // A perfect round clicks all targets; the other leaves one out and clicks one wrong
            // ball instead. The number of clicks stays at half the balls: round 2 has 6 balls and
            // gets 2 right clicks and 1 wrong.
            foreach (var ball in targets.Take(perfect[round] ? targets.Count : targets.Count - 1).Concat(perfect[round] ? [] : scene.Others.Take(1)))
            {
                ball.OnClickEvent();
                // One frame per click gives the clicks distinct times. Three clicks therefore span
                // two frames, 0.04 s, which is checked below.
                scene.Host.RunFrame();
            }

            scene.FinishRound();
        }

        var record = PostedRecord("Felt good");

        Assert.Equal(["rounds", "timing", "speed_threshold", "partial_session", "rounds_played", "programme_role", "seed", "replay", "degrees", "emotion"],
            KeysAfter(record, "highest_unlocked_level_end"));
        Assert.Equal("Felt good", record.GetProperty("emotion").GetString());
        var rounds = record.GetProperty("rounds").EnumerateArray().ToList();
        Assert.Equal(3, rounds.Count);
        Assert.All(rounds, r => Assert.Equal(
            ["round", "balls", "targets", "level_speed", "level", "angular_speed_deg_s", "degrees_basis", "ball_size_deg", "min_spacing_deg", "close_encounters", "highlight_s", "highlight_nominal_s", "movement_s", "movement_nominal_s", "paused_s", "stalled", "stall_lost_s", "click_times_s", "correct", "wrong"],
            r.EnumerateObject().Select(p => p.Name)));
        // Levels 0, 1 (after the perfect round), 1 (a miss does not move it).
        var levels = new[] { 0, 1, 1 };
        for (var i = 0; i < 3; i++)
        {
            var r = rounds[i];
            var balls = 4 + 2 * levels[i];
            Assert.Equal((i + 1, balls, balls / 2), (r.GetProperty("round").GetInt32(), r.GetProperty("balls").GetInt32(), r.GetProperty("targets").GetInt32()));
            Assert.Equal(2.0 + levels[i], r.GetProperty("level_speed").GetDouble());
            Assert.Equal(levels[i], r.GetProperty("level").GetInt32());
            Assert.Equal((0.0, false, 0.0), (r.GetProperty("paused_s").GetDouble(), r.GetProperty("stalled").GetBoolean(), r.GetProperty("stall_lost_s").GetDouble()));
            Assert.Equal(perfect[i] ? (balls / 2, 0) : (balls / 2 - 1, 1), (r.GetProperty("correct").GetInt32(), r.GetProperty("wrong").GetInt32()));

            // The first round's instructions take the highlight time; a later round's countdown is cut short by
            // the highlight timer (1 + 3 s).
            var highlightNominal = i == 0 ? 1.0 : 4.0;
            Assert.Equal(highlightNominal, r.GetProperty("highlight_nominal_s").GetDouble());
            // Phases end on a frame boundary, so one may overrun its nominal length by up to a
            // frame but not fall short: 1 s may be recorded as anything up to 1.02 s.
            Assert.InRange(r.GetProperty("highlight_s").GetDouble(), highlightNominal - Slack, highlightNominal + Frame + Slack);
            Assert.Equal(1.0, r.GetProperty("movement_nominal_s").GetDouble());
            Assert.InRange(r.GetProperty("movement_s").GetDouble(), 1.0 - Slack, 1.0 + Frame + Slack);

            var speed = r.GetProperty("angular_speed_deg_s").GetDouble();
            Assert.True(speed > 0, $"round {i + 1} did not move");
            // The two figures come from separate sums, so they need to agree only within 3
            // percent.
            Assert.True(Math.Abs(speed - watcher.Speeds[i]) <= 0.03 * watcher.Speeds[i], $"round {i + 1}: {speed} deg/s recorded, {watcher.Speeds[i]} watched");

            var clicks = r.GetProperty("click_times_s").EnumerateArray().Select(c => c.GetDouble()).ToList();
            Assert.Equal(balls / 2, clicks.Count);
            // Click times count from the start of selecting, so the first one matches the wait
            // before it, give or take a frame.
            Assert.InRange(clicks[0], clicksAfter[i] - Frame - Slack, clicksAfter[i] + Frame + Slack);
            Assert.Equal(clicks.Order(), clicks);
            Assert.InRange(clicks[^1] - clicks[0], (clicks.Count - 1) * Frame - Slack, (clicks.Count - 1) * Frame + Slack);
        }

        var timing = record.GetProperty("timing");
        Assert.Equal(["frames", "frame_median_ms", "frame_p99_ms", "long_frames", "worst_phase_deviation_ms", "phases_off", "stall_count", "stall_lost_s", "stalls"], timing.EnumerateObject().Select(p => p.Name));
        Assert.Equal((0, 0, 0.0), (timing.GetProperty("phases_off").GetInt32(), timing.GetProperty("stall_count").GetInt32(), timing.GetProperty("stall_lost_s").GetDouble()));
        // Between 6 and 12 seconds a round: 3 × 6 / 0.02 = 900 frames up to 3 × 12 / 0.02 = 1800.
        Assert.InRange(timing.GetProperty("frames").GetInt32(), 3 * 6 / Frame, 3 * 12 / Frame);
        // The host's frames are equally long, so median and 99th percentile are both 20 ms and no
        // frame counts as long.
        Assert.Equal((20.0, 20.0, 0), (timing.GetProperty("frame_median_ms").GetDouble(), timing.GetProperty("frame_p99_ms").GetDouble(), timing.GetProperty("long_frames").GetInt32()));
        Assert.InRange(timing.GetProperty("worst_phase_deviation_ms").GetDouble(), 0, 20 + Slack);

        // A Core session without an estimate still writes the key, with null as its value. The
        // rounds had 4, 6 and 6 balls, so the most common count is 6 with two rounds, short of the
        // six a fit needs.
        Assert.Equal(JsonValueKind.Null, record.GetProperty("speed_threshold").ValueKind);
        Assert.Equal("No speed estimate: 2 rounds at 6 balls, 6 needed.\nYour computer kept good time: this session's timing is exact.", scene.Controller.scoreBoardInsight!.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_core_session_whose_perfect_and_missed_rounds_overlap_in_speed_stores_and_shows_its_threshold(bool calibrated)
    {
        if (calibrated)
        {
            // Set before the session is built and played, so that all its rounds are measured in
            // the one basis.
            Context.Settings.Change(s => s.Screen = new ScreenCalibration { PixelsPerMm = 3.8, ViewingDistanceCm = 60 });
        }

        var basis = calibrated ? "calibrated" : "nominal";
        scene = TrainingTestScene.Session(TrainingMode.Core, serviceAddress: server.BaseAddress);
        // Eight balls at every level, each level faster than the last, three seconds of movement.
        AppSettings.tarvolenCoreTrainingLevels = [.. Enumerable.Range(0, 10).Select(i => new TarvolenLevel(8, 4 + 3 * i, 3))];
        // Up the staircase, three misses at the fourth level bring it down, and so on: rounds at the third and fourth
        // levels go either way.
        var perfect = "PPPMMMPMMMPPMMMP".Select(c => c == 'P').ToArray();
        // The levels are replaced after the scene is built and before the first round. With eight
        // balls throughout, all 16 rounds enter the fit, and the fourth level, at speed 4 + 3 × 3
        // = 13, sees both perfect and missed rounds, the overlap a fit depends on.
        scene.PlaySession(perfect);

        var record = PostedRecord("About right");

        var threshold = record.GetProperty("speed_threshold");
        Assert.Equal(["deg_s", "low_deg_s", "high_deg_s", "ball_count", "rounds_used", "degrees_basis", "low_open", "high_open"], threshold.EnumerateObject().Select(p => p.Name));
        // Fitted to the rounds' speeds, so in their basis, which the record's note of its degrees names too.
        Assert.Equal(basis, threshold.GetProperty("degrees_basis").GetString());
        Assert.All(record.GetProperty("rounds").EnumerateArray(), r => Assert.Equal(basis, r.GetProperty("degrees_basis").GetString()));
        Assert.Equal(basis, record.GetProperty("degrees").GetProperty("basis").GetString());
        Assert.Equal((8, perfect.Length), (threshold.GetProperty("ball_count").GetInt32(), threshold.GetProperty("rounds_used").GetInt32()));
        var speeds = record.GetProperty("rounds").EnumerateArray().Select(r => r.GetProperty("angular_speed_deg_s").GetDouble()).ToList();
        var (at, low, high) = (threshold.GetProperty("deg_s").GetDouble(), threshold.GetProperty("low_deg_s").GetDouble(), threshold.GetProperty("high_deg_s").GetDouble());
        Assert.InRange(at, speeds.Min(), speeds.Max());
        // Strictly inside, also when an end is open and stands at the edge of the range instead of
        // a measured bound.
        Assert.True(low < at && at < high, $"{low} < {at} < {high}");

        var culture = CultureInfo.CurrentCulture;
        // An open end is left out of the text: the board then says just "above" or "below" the end
        // that was found. Both ends open cannot occur with an estimate, so that case fails the
        // test.
        var range = (threshold.GetProperty("low_open").GetBoolean(), threshold.GetProperty("high_open").GetBoolean()) switch
        {
            (false, false) => $"{low.ToString("0.0", culture)}\u2013{high.ToString("0.0", culture)}",
            (false, true) => $"above {low.ToString("0.0", culture)}",
            (true, false) => $"below {high.ToString("0.0", culture)}",
            _ => throw new InvalidOperationException("an estimate open on both sides is none"),
        };
        Assert.Equal(
            $"Speed estimate about {at.ToString("0.0", culture)}\u00B0/s{(calibrated ? "" : " nominal")} (rough: {range}) at 8 balls. For a measure, take the Speed test."
                + "\nYour computer kept good time: this session's timing is exact.",
            scene.Controller.scoreBoardInsight!.Value);
    }

    /// <summary>
    /// In these modes the key is absent altogether, unlike the null a Core session writes when it
    /// has no estimate.
    /// </summary>
    [Theory]
    [InlineData(TrainingMode.Custom)]
    [InlineData(TrainingMode.Assessment)]
    public void Only_a_core_session_has_a_speed_threshold(TrainingMode mode)
    {
        scene = TrainingTestScene.Session(mode, serviceAddress: server.BaseAddress);
        scene.Controller.SetCustomLevelTime(1);
        scene.PlaySession(true);

        var record = PostedRecord("Hard going");

        // The key written just before the rounds depends on the mode, so the comparison starts
        // from a different one for Custom.
        Assert.Equal(["rounds", "timing", "partial_session", "rounds_played", "programme_role", "seed", "replay", "degrees", "emotion"],
            KeysAfter(record, mode == TrainingMode.Custom ? "level_settings" : "highest_unlocked_level_end"));
        Assert.Equal(1, record.GetProperty("rounds").GetArrayLength());
    }

    /// <summary>
    /// The last two rows have a closed low end of -1.1 and 0.04. Neither is above zero once shown
    /// with one decimal (0.04 becomes 0,0), so the board must give the high end alone, just as for
    /// an open low end.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Speed estimate about 31,3\u00B0/s (rough: 27,0\u201335,5) at 8 balls. For a measure, take the Speed test.")]
    [InlineData(false, true, "Speed estimate about 31,3\u00B0/s (rough: above 27,0) at 8 balls. For a measure, take the Speed test.")]
    [InlineData(true, false, "Speed estimate about 31,3\u00B0/s (rough: below 35,5) at 8 balls. For a measure, take the Speed test.")]
    [InlineData(false, false, "Speed estimate about 3,2\u00B0/s (rough: below 7,5) at 8 balls. For a measure, take the Speed test.", -1.1, 7.5)]
    [InlineData(false, false, "Speed estimate about 3,2\u00B0/s (rough: below 7,5) at 8 balls. For a measure, take the Speed test.", 0.04, 7.5)]
    public void The_board_calls_the_figure_a_rough_estimate_in_the_devices_number_format_and_names_the_speed_test(bool lowOpen, bool highOpen, string line,
        double low = 27.04, double high = 35.46)
    {
        var previous = CultureInfo.CurrentCulture;
        // German formatting writes a decimal comma, so text built with a fixed culture would fail.
        // The finally block puts the old culture back, since the thread may go on to run other
        // tests.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            // A low end under 27 marks the two rows with the slow estimate of 3.2. The other rows
            // use 31.25, shown as 31,3.
            var at = low < 27 ? 3.2 : 31.25;
            var fit = new SpeedThreshold.Outcome(new SpeedThreshold.Estimate(at, low, high, 8, 14, DegreesBasis.CalibratedName, lowOpen, highOpen), null);
            Assert.Equal(line, TrainingSceneController.BoardInsight(TrainingMode.Core, fit, null));
            Assert.Equal("", TrainingSceneController.BoardInsight(TrainingMode.Custom, fit, null));
            Assert.Equal("No speed estimate: no round perfect.",
                TrainingSceneController.BoardInsight(TrainingMode.Core, new SpeedThreshold.Outcome(null, "no round perfect"), null));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>Camera-to-ball angles summed in every frame the balls still have movement time, apart from the controller's own count.</summary>
    private sealed class AngleWatcher : Behaviour
    {
        public TrainingSceneController? controller;
        public GameObject? camera;
        /// <summary>
        /// Each ball's direction in the previous counted frame, as a unit vector from the camera.
        /// </summary>
        private readonly Dictionary<TrackerOrb, (double X, double Y, double Z)> last = [];
        /// <summary>
        /// Radians summed over all balls, and the seconds they took; both start again with each
        /// round.
        /// </summary>
        private double angles;
        private double seconds;
        private bool moving;

        /// <summary>
        /// Degrees per second for an average ball, one entry per finished movement phase, so the
        /// index is that of the round.
        /// </summary>
        public List<double> Speeds { get; } = [];

        protected override void LateUpdate()
        {
            var balls = controller!.orbs.Select(o => o.GetComponent<TrackerOrb>()!).ToList();
            // Counting lasts while at least one ball has movement time left, within the movement
            // phase.
            var nowMoving = controller.gamePhase == GamePhase.Movement && balls.Any(b => b.movementTimeLeft > 0);
            if (nowMoving && !moving)
            {
                // The first moving frame only notes where the balls are. There is no earlier
                // direction to compare with, so neither angle nor time is added.
                last.Clear();
                (angles, seconds) = (0, 0);
                foreach (var b in balls)
                {
                    last[b] = Direction(b);
                }
            }
            else if (moving)
            {
                // Tests the flag from the previous frame, so the frame in which movement ends is
                // still counted: its motion and its time belong to the round.
                seconds += Time.DeltaTime;
                foreach (var b in balls)
                {
                    var d = Direction(b);
                    var (a, c) = (last[b], d);
                    // For unit vectors the dot product is the cosine of the angle between them.
                    // Rounding can lift it a hair above 1, where Acos returns NaN and would spoil
                    // the whole sum, hence the clamp.
                    angles += Math.Acos(Math.Clamp(a.X * c.X + a.Y * c.Y + a.Z * c.Z, -1, 1));
                    last[b] = d;
                }

                if (!nowMoving)
                {
                    // Mean angle per ball, per second, turned into degrees: four balls that sum to
                    // 0.8 radians in 1 s give 0.2 rad/s, about 11.5 degrees per second.
                    Speeds.Add(angles / balls.Count / seconds * 180 / Math.PI);
                }
            }

            // Updated last, because the branches above compare this frame with the one before.
            moving = nowMoving;
        }

        // In double: a frame's angle is far below what a float cosine can tell from 1.
        private (double X, double Y, double Z) Direction(TrackerOrb ball)
        {
            // The coordinates are widened before the subtraction, so the difference is not rounded
            // to float first. The ball must not sit exactly at the camera, where the length is
            // zero and the direction undefined.
            var (p, c) = (ball.Transform.Position, camera!.Transform.Position);
            var (x, y, z) = ((double)p.X - c.X, (double)p.Y - c.Y, (double)p.Z - c.Z);
            var length = Math.Sqrt(x * x + y * y + z * z);
            return (x / length, y / length, z / length);
        }
    }
}
