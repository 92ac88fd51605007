using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Sits beside the training scene's controller and notes, after every frame of a session, what a replay needs: the
/// frame's time and screen size, each round's level as it starts, and the clicks and pauses, read from the session's
/// event log so the controller's own steps stay as they are.
/// </summary>
public sealed class SessionRecorder : Behaviour
{
    private TrainingSceneController? controller;
    private int startFrame;
    private int seenEvents;

    // The frame each round's result came in, so a session left early replays to its last result.
    private readonly List<int> resultFrames = [];

    /// <summary>The session being noted; none between sessions.</summary>
    public ReplayLog? Log { get; private set; }

    /// <summary>Starts noting a session whose first round starts in the current frame (or, between frames, the last one).</summary>
    internal void Begin(TrainingSceneController owner, ReplayLog log)
    {
        controller = owner;
        Log = log;
        startFrame = Time.FrameCount;
        seenEvents = 0;
        resultFrames.Clear();
    }

    /// <summary>
    /// Stops noting and hands over what was noted; for a session left after <paramref name="roundsPlayed"/> rounds,
    /// only those rounds and the frames up to the last one's result.
    /// </summary>
    internal ReplayLog? Finish(int? roundsPlayed = null)
    {
        var log = Log;
        Log = null;
        // A result that came in this very frame has no frame noted yet: the log stays whole.
        if (log is not null && roundsPlayed is { } played && played > 0 && played <= resultFrames.Count)
        {
            log.KeepRounds(played, resultFrames[played - 1]);
        }

        return log;
    }

    protected override void LateUpdate()
    {
        if (Log is not { } log || controller is null || Time.FrameCount <= startFrame)
        {
            return;
        }

        if (controller.totalTrainingRounds == 0)
        {
            // Back in the menu without a record (the round was left): nothing will ask for these frames.
            Log = null;
            return;
        }

        var frame = Time.FrameCount - startFrame;
        log.FrameTimes.Add(Time.DeltaTime);
        log.NoteScreen(frame, Camera.ScreenSize);
        if (controller.RoundsPlayed > resultFrames.Count)
        {
            resultFrames.Add(frame);
        }

        if (controller.currentTrainingRound > log.Rounds.Count)
        {
            log.Rounds.Add(new ReplayRound(
                controller.currentLevelIndex,
                new TarvolenLevel(controller.numObjects, controller.orbForce, (int)controller.timeToMoveObjects)));
        }

        var events = controller.timed_events;
        if (events is null)
        {
            return;
        }

        for (; seenEvents < events.Count; seenEvents++)
        {
            switch (events[seenEvents])
            {
                case TimedEventBallClick click:
                    log.Clicks.Add(new ReplayClick(frame, Input.MousePosition, click.id));
                    break;
                case TimedEventMark { name: TimedEvent.GamePaused or TimedEvent.GameResumed }:
                    log.PauseToggles.Add(frame);
                    break;
            }
        }
    }
}
