using Tarvolen.Engine;

namespace Tarvolen;

// The session's seed and what it notes so that a replay can play it again.
public partial class TrainingSceneController
{
    private SessionRecorder? sessionRecorder;

    /// <summary>The seed the next session starts the shared generator with; unset, the generator draws one.</summary>
    internal int? NextSessionSeed { get; set; }

    /// <summary>The seed of the current (or last) session.</summary>
    internal int SessionSeed { get; private set; }

    /// <summary>What the current session has noted for a replay so far; none outside a session.</summary>
    internal ReplayLog? SessionReplayLog => sessionRecorder?.Log;

    /// <summary>
    /// Seeds the shared generator for the session and starts noting its frames, before anything of its first round
    /// draws a number: every ball's start and wander points and the choice of targets then follow from the seed.
    /// </summary>
    private void BeginSessionRecording()
    {
        // A replay's seed first, then a study's, whose participants all play the same trials at the same session.
        SessionSeed = NextSessionSeed ?? StudySession.Take(GameContext.Current) ?? GameRandom.Range(0, int.MaxValue);
        NextSessionSeed = null;
        GameRandom.Seed(SessionSeed);

        var camera = playerCamera?.GetComponent<Camera>();
        var log = new ReplayLog
        {
            Scene = GameLoop.Current.ActiveScene?.Name ?? "",
            Map = GlobalVariables.scenePropIndex,
            Mode = GlobalVariables.TrainingMode,
            CameraPosition = camera?.Transform.Position ?? default,
            CameraRotation = camera?.Transform.Rotation ?? System.Numerics.Quaternion.Identity,
            FieldOfView = camera?.FieldOfView ?? 0f,
            Clock = GameLoop.Current.CaptureClock(),
        };
        log.NoteScreen(0, Camera.ScreenSize);
        sessionRecorder ??= GameObject.GetComponent<SessionRecorder>() ?? GameObject.AddComponent<SessionRecorder>();
        sessionRecorder.Begin(this, log);
    }

    /// <summary>
    /// The record's "seed" and "replay" members, at the end of the session's record. A session left after
    /// <paramref name="roundsPlayed"/> rounds replays those rounds, to the last one's result.
    /// </summary>
    private void AddReplayKeys(GameRecord record, int? roundsPlayed)
    {
        record.Add("seed", SessionSeed);
        record.Add("replay", sessionRecorder?.Finish(roundsPlayed)?.ToRecordValue());
    }
}
