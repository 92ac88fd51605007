/*
 * Checks the log that lets a session be replayed: that the controller fills it frame by frame,
 * that frame times survive packing exactly and compactly, and that the whole log reads back from a
 * record's JSON. The first test runs a live scene, while the others build their data by hand and
 * pass it through the packing and record methods in both directions.
 */
using System.Numerics;
using System.Text.Json;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

public class ReplayLogTests : Support.ServiceTest
{
    [Fact]
    public void A_session_notes_its_frames_until_it_is_left()
    {
        // Thirty frames at the scene's fixed step must give thirty equal entries, and the one
        // round begun is noted at level index 0. Leaving drops the log, so it must be fetched from
        // the controller before ExitGame.
        using var s = TrainingTestScene.Session(TrainingMode.Core);
        s.StartSession(3);
        s.Host.RunFrames(30);
        var log = s.Controller.SessionReplayLog;
        Assert.NotNull(log);
        Assert.Equal(Enumerable.Repeat(TrainingTestScene.FrameTime, 30), log.FrameTimes);
        Assert.Equal(0, Assert.Single(log.Rounds).LevelIndex);

        s.Controller.ExitGame();
        s.Host.RunFrames(2);
        Assert.Null(s.Controller.SessionReplayLog);
    }

    [Fact]
    public void Frame_times_come_back_to_the_bit_and_a_window_clocks_take_under_two_bytes_a_frame()
    {
        // The fixed seed gives the same times on each run. They lie within 1 ms of 1/60 s, and
        // 3600 of them make about a minute of play.
        var random = new Random(4);
        var window = Enumerable.Range(0, 3600)
            .Select(_ => Time.RoundToMicroseconds((float)(1 / 60.0 + (random.NextDouble() - 0.5) * 0.002)))
            .ToList();
        // Times no microsecond clock gives: a fixed step, a stall at the cap, an empty frame, an odd measured time.
        float[] others = [1f / 60f, Time.MaximumDeltaTime, 0f, 0.0166712f, 1f / 144f];
        // The odd times go in after the tenth frame, so the packing has to cope with them
        // mid-stream and then carry on with ordinary ones.
        List<float> mixed = [.. window.Take(10), .. others, .. window.Skip(10)];

        var packed = ReplayLog.PackFrameTimes(mixed);

        Assert.Equal(mixed, ReplayLog.UnpackFrameTimes(packed, mixed.Count));
        var bytes = Convert.FromBase64String(packed).Length;
        // The limit is 7200 bytes for 3605 frames, measured after undoing the Base64, which adds a
        // third. The next check counts Base64 characters instead: 3600 equal times must shrink to
        // fewer than 100.
        Assert.True(bytes < 2 * window.Count, $"{bytes} bytes for {window.Count} frames");
        Assert.True(ReplayLog.PackFrameTimes(Enumerable.Repeat(1f / 60f, 3600).ToList()).Length < 100);
    }

    [Theory]
    [InlineData(5, "end early")]
    [InlineData(3, "more frame times than the 3 frames")]
    [InlineData(-1, "a frame count of -1")]
    public void Packed_frame_times_that_do_not_match_their_count_are_refused(int count, string reason)
    {
        // Four times are packed, so a count of 5 runs out of data, 3 leaves data over, and -1 is
        // refused as a count.
        var packed = ReplayLog.PackFrameTimes([0.016f, 0.017f, 0.016f, 0.018f]);

        var error = Assert.ThrowsAny<Exception>(() => ReplayLog.UnpackFrameTimes(packed, count));
        Assert.Contains(reason, error.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_replay_member_reads_back_as_written_unless_its_frames_were_over_the_budget(bool overBudget)
    {
        var log = new ReplayLog
        {
            Scene = "2D_Tarvolen",
            Map = 2,
            Mode = TrainingMode.Assessment,
            CameraPosition = new Vector3(0, -1.6f, -46f),
            CameraRotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0f),
            FieldOfView = 60f,
            Clock = new FrameClockState(0.0171f, 0.0033000000000000004, 12.345678901),
        };
        log.Rounds.Add(new ReplayRound(4, new TarvolenLevel(6, 12.5f, 15)));
        log.FrameTimes.AddRange([0.016667f, 1f / 60f, 0.033333f]);
        log.NoteScreen(0, new Vector2(1280, 720));
        // The same size again adds no entry, so only frames 0 and 3 appear in Screens below.
        log.NoteScreen(2, new Vector2(1280, 720));
        log.NoteScreen(3, new Vector2(1920, 1080));
        log.Clicks.Add(new ReplayClick(3, new Vector2(640.25f, 359.5f), 5));
        log.PauseToggles.AddRange([1, 2]);
        // The budget limits the packed size, not the number of frames: three frame times already
        // exceed a budget of 4. Writing still succeeds then, and the refusal comes on reading.
        var json = WireJson.Serialize(new GameRecord { { "seed", 99 }, { "replay", log.ToRecordValue(overBudget ? 4 : ReplayLog.FrameTimesBudget) } });

        using var document = JsonDocument.Parse(json);
        if (overBudget)
        {
            var error = Assert.Throws<ReplayException>(() => ReplayLog.FromRecord(document.RootElement));
            Assert.Contains("3 frame times were too many to keep", error.Message);
            return;
        }

        var (seed, back) = ReplayLog.FromRecord(document.RootElement);
        Assert.Equal(99, seed);
        Assert.Equal((log.Scene, log.Map, log.Mode, log.CameraPosition, log.CameraRotation, log.FieldOfView, log.Clock),
            (back.Scene, back.Map, back.Mode, back.CameraPosition, back.CameraRotation, back.FieldOfView, back.Clock));
        Assert.Equal(log.FrameTimes, back.FrameTimes);
        Assert.Equal(log.Clicks, back.Clicks);
        Assert.Equal(log.PauseToggles, back.PauseToggles);
        Assert.Equal([new ReplayScreen(0, new Vector2(1280, 720)), new ReplayScreen(3, new Vector2(1920, 1080))], back.Screens);
        // A lookup gives the latest size noted at or before the frame: frame 2 still has the first
        // size, and frame 7 has the one noted at 3.
        Assert.Equal((new Vector2(1280, 720), new Vector2(1920, 1080)), (back.ScreenAt(2), back.ScreenAt(7)));
        var round = Assert.Single(back.Rounds);
        Assert.Equal((4, 6, 12.5f, 15), (round.LevelIndex, round.Level.numberOfBalls, round.Level.speedOfBalls, round.Level.timeInSeconds));
    }
}
