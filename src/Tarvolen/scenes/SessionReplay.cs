using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Plays a recorded session again in the real training scene, headless: the same seed, the same frame times and
/// screen size, the same clicks and pauses at the same frames. It writes every ball's place in every frame as CSV and
/// checks on the way that each click lands on the ball the player clicked; the first one that does not ends the replay,
/// since from there on the balls are no longer the ones the player saw.
/// </summary>
public static class SessionReplay
{
    public const string CsvHeader = "round,frame,time_s,phase,ball,is_target,world_x,world_y,world_z,screen_x,screen_y";

    /// <summary>Long enough for the scene to open and its cover to fade; the recorded clock takes over after it.</summary>
    private const float WarmUpSeconds = 1.5f;

    private const float CameraTolerance = 1e-4f;

    /// <summary>Replays a game record given as JSON; see <see cref="Run(JsonElement, TextWriter)"/>.</summary>
    public static ReplayResult Run(string recordJson, TextWriter csv)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(recordJson);
        }
        catch (JsonException e)
        {
            throw new ReplayException($"The game record is not valid JSON: {e.Message}", e);
        }

        using (document)
        {
            return Run(document.RootElement, csv);
        }
    }

    /// <summary>
    /// Replays a game record and writes one CSV row per ball per frame to <paramref name="csv"/>, header first. Throws
    /// <see cref="ReplayException"/> when the record cannot be replayed at all; a replay that went its own way is
    /// reported in the result.
    /// </summary>
    public static ReplayResult Run(JsonElement record, TextWriter csv)
    {
        var (seed, log) = ReplayLog.FromRecord(record);
        if (log.Scene != TrainingScene2D.Name)
        {
            throw new ReplayException(
                $"The session was played in \"{log.Scene}\"; only sessions on the screen view (\"{TrainingScene2D.Name}\") replay, "
                + "because in the headset views the player's head turned the camera and the record does not hold its turns.");
        }

        if (log.Mode == TrainingMode.SpeedTest)
        {
            throw new ReplayException("A Speed test does not replay yet: its trials' speeds were chosen as it went, not read from a level table.");
        }

        var scratch = Path.Combine(Path.GetTempPath(), "tarvolen-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A game of its own, so nothing the replayed scene does reaches the player's own files, choices or service.
            Directory.CreateDirectory(scratch);
            var replayed = new GameContext(scratch)
            {
                TrainingMode = log.Mode,
                ScenePropIndex = log.Map,
            };
            var table = LevelTable(log);
            replayed.CoreLevels = log.Mode == TrainingMode.Core ? table : null;
            replayed.AssessmentLevels = log.Mode == TrainingMode.Assessment ? table : null;
            return replayed.Run(() => GameLoop.Aside(() => Play(seed, log, csv)));
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static ReplayResult Play(int seed, ReplayLog log, TextWriter csv)
    {
        using var host = new HeadlessHost(Build.Scenes, 1f / 60f, loadFirstScene: false);
        Camera.ScreenSize = log.ScreenAt(0);
        host.Loop.LoadFirstScene(log.Scene);
        host.RunSeconds(WarmUpSeconds);
        var controller = TrainingSceneController.Instance
            ?? throw new ReplayException($"The scene \"{log.Scene}\" has no training controller.");
        var camera = controller.playerCamera?.GetComponent<Camera>()
            ?? throw new ReplayException($"The scene \"{log.Scene}\" has no player camera.");
        CheckCamera(log, camera);

        controller.apiService = null;
        controller.playerDataService = null;
        switch (log.Mode)
        {
            case TrainingMode.Core when controller.trainingLevelSelector is { } core:
                core.currentIndex = log.Rounds[0].LevelIndex;
                break;
            case TrainingMode.Assessment when controller.assessmentLevelSelector is { } assessment:
                assessment.currentIndex = log.Rounds[0].LevelIndex;
                break;
            case TrainingMode.Custom:
                var level = log.Rounds[0].Level;
                controller.customLevel = new TarvolenLevel(level.numberOfBalls, level.speedOfBalls, level.timeInSeconds);
                break;
        }

        host.Loop.RestoreClock(log.Clock);
        controller.NextSessionSeed = seed;
        controller.roundTimersSmoothed = log.RoundTimersSmoothed;
        controller.StartTrainingSessions(log.Rounds.Count);

        csv.WriteLine(CsvHeader);
        var clicks = log.Clicks;
        var nextClick = 0;
        var nextToggle = 0;
        var elapsed = 0.0;
        var divergences = new List<string>();
        var framesRun = 0;
        Key? heldKey = null;
        var mouseHeld = false;
        for (var frame = 1; frame <= log.FrameTimes.Count; frame++)
        {
            Camera.ScreenSize = log.ScreenAt(frame);
            if (mouseHeld)
            {
                host.Release(MouseButton.Left);
                mouseHeld = false;
            }

            if (heldKey is { } key)
            {
                host.Release(key);
                heldKey = null;
            }

            var clicksBefore = controller.SessionReplayLog?.Clicks.Count ?? 0;
            var clicksNow = 0;
            for (; nextClick < clicks.Count && clicks[nextClick].Frame == frame; nextClick++)
            {
                // One press a frame is all the mouse can give; a second click noted in one frame came from elsewhere.
                if (clicksNow++ == 0)
                {
                    host.MoveMouse(clicks[nextClick].Point);
                    host.Press(MouseButton.Left);
                    mouseHeld = true;
                }
            }

            var toggles = 0;
            for (; nextToggle < log.PauseToggles.Count && log.PauseToggles[nextToggle] == frame; nextToggle++)
            {
                toggles++;
            }

            if (toggles % 2 == 1)
            {
                // The pause key toggles where the round controls did, at the start of the controller's step, before the balls'.
                host.Press(Key.P);
                heldKey = Key.P;
            }

            host.FrameTime = log.FrameTimes[frame - 1];
            host.RunFrame();
            framesRun = frame;
            elapsed += log.FrameTimes[frame - 1];
            WriteRows(csv, controller, camera, frame, elapsed);

            var replayed = controller.SessionReplayLog?.Clicks;
            if (clicksNow > 0 && Diverged(clicks, nextClick - clicksNow, clicksNow, replayed, clicksBefore) is { } divergence)
            {
                divergences.Add(divergence);
                break;
            }

            if (clicksNow == 0 && replayed is not null && replayed.Count > clicksBefore)
            {
                divergences.Add($"Frame {frame}: the replay clicked ball {replayed[^1].Ball}, where the player clicked none.");
                break;
            }
        }

        if (divergences.Count == 0 && (controller.currentTrainingRound != log.Rounds.Count || controller.gamePhase != GamePhase.Result))
        {
            divergences.Add($"The replay ended in round {controller.currentTrainingRound} of {log.Rounds.Count}, phase {controller.gamePhase}, instead of at the last round's result.");
        }

        csv.Flush();
        return new ReplayResult(framesRun, controller.currentTrainingRound, nextClick, divergences);
    }

    private static string? Diverged(List<ReplayClick> recorded, int first, int count, List<ReplayClick>? replayed, int replayedBefore)
    {
        var got = (replayed?.Count ?? 0) - replayedBefore;
        for (var i = 0; i < count; i++)
        {
            var want = recorded[first + i];
            if (i >= got)
            {
                return $"Frame {want.Frame}: the player's click at ({Number(want.Point.X)}, {Number(want.Point.Y)}) reached ball {want.Ball}; in the replay it reached no ball.";
            }

            var ball = replayed![replayedBefore + i].Ball;
            if (ball != want.Ball)
            {
                return $"Frame {want.Frame}: the player's click at ({Number(want.Point.X)}, {Number(want.Point.Y)}) reached ball {want.Ball}; in the replay it reached ball {ball}.";
            }
        }

        return null;
    }

    private static void WriteRows(TextWriter csv, TrainingSceneController controller, Camera camera, int frame, double elapsed)
    {
        var orbs = controller.orbs;
        for (var i = 0; i < orbs.Count; i++)
        {
            var ball = orbs[i];
            if (!Behaviour.IsLive(ball) || ball.GetComponent<TrackerOrb>() is not { } orb)
            {
                continue;
            }

            var world = ball.Transform.Position;
            var screen = camera.WorldToScreenPoint(world);
            csv.Write(controller.currentTrainingRound.ToString(CultureInfo.InvariantCulture));
            csv.Write(',');
            csv.Write(frame.ToString(CultureInfo.InvariantCulture));
            csv.Write(',');
            csv.Write(elapsed.ToString("0.######", CultureInfo.InvariantCulture));
            csv.Write(',');
            csv.Write(controller.gamePhase.ToString(CultureInfo.InvariantCulture));
            csv.Write(',');
            csv.Write(orb.id.ToString(CultureInfo.InvariantCulture));
            csv.Write(orb.isTargetObject ? ",1," : ",0,");
            csv.Write(Number(world.X));
            csv.Write(',');
            csv.Write(Number(world.Y));
            csv.Write(',');
            csv.Write(Number(world.Z));
            csv.Write(',');
            csv.Write(Number(screen.X));
            csv.Write(',');
            csv.WriteLine(Number(screen.Y));
        }
    }

    private static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static void CheckCamera(ReplayLog log, Camera camera)
    {
        var position = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        if (Vector3.Distance(position, log.CameraPosition) > CameraTolerance
            || MathF.Abs(Quaternion.Dot(rotation, log.CameraRotation)) < 1 - CameraTolerance
            || MathF.Abs(camera.FieldOfView - log.FieldOfView) > CameraTolerance)
        {
            throw new ReplayException(
                $"This build's \"{log.Scene}\" places its camera at {position} with a field of view of {camera.FieldOfView}°; the session's camera stood at "
                + $"{log.CameraPosition} with {log.FieldOfView}°. Replay it with the build it was played in.");
        }
    }

    /// <summary>A level table with each round's level at the index it was played at; the levels in between were never reached.</summary>
    private static List<TarvolenLevel> LevelTable(ReplayLog log)
    {
        var top = 0;
        foreach (var round in log.Rounds)
        {
            if (round.LevelIndex < 0 || round.LevelIndex > 10_000)
            {
                throw new ReplayException($"The record's level index {round.LevelIndex} is not one a level table has.");
            }

            top = Math.Max(top, round.LevelIndex);
        }

        var table = new TarvolenLevel?[top + 1];
        foreach (var round in log.Rounds)
        {
            var level = round.Level;
            if (table[round.LevelIndex] is { } known
                && (known.numberOfBalls != level.numberOfBalls || known.speedOfBalls != level.speedOfBalls || known.timeInSeconds != level.timeInSeconds))
            {
                throw new ReplayException($"The record's rounds disagree about the level at index {round.LevelIndex}: {known} and {level}.");
            }

            table[round.LevelIndex] = level;
        }

        var filler = log.Rounds[0].Level;
        var levels = new List<TarvolenLevel>(table.Length);
        foreach (var level in table)
        {
            levels.Add(level ?? filler);
        }

        return levels;
    }
}

/// <summary>
/// How a replay went: the frames and rounds it played, the clicks it fed, and where it went its own way (none: every
/// click landed on the ball the player clicked, and the session reached its last result).
/// </summary>
public sealed record ReplayResult(int Frames, int Rounds, int Clicks, IReadOnlyList<string> Divergences)
{
    public bool Faithful => Divergences.Count == 0;
}
