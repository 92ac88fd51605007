using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The research figures of one training session: the frame clock, the phases as they ran, the balls' angular speed in
/// the session's one degrees basis, and what the record and the board make of them. The training scene controller
/// holds one and tells it what the round is doing; it keeps no part of the round's own state.
/// </summary>
internal sealed class SessionMeasurement
{
    // A 20-round session at 60 frames a second fits without the list growing; past the bound (hours of one
    // session) the figures rest on the frames so far.
    private const int ExpectedSessionFrames = 1 << 15;
    private const int MaxSessionFrames = 1 << 20;

    private readonly Func<GameObject?> eye;
    private readonly List<RoundTrial> roundTrials = [];
    private readonly List<float> sessionFrameTimes = new(ExpectedSessionFrames);
    private readonly List<SessionStall> sessionStalls = [];
    private readonly BallAngles ballAngles = new();
    private RoundTrial? currentTrial;
    private bool measuringFrames;
    private bool measuringMovement;
    private double highlightClock;
    private double selectionClock;
    private double sessionRealClock;
    private TrackerOrb?[] movingBalls = [];
    private DegreesBasis sessionDegrees = DegreesBasis.Nominal;
    private bool measuredDegrees;

    /// <param name="eye">The scene object the player looks from, as the scene has set it at the moment of asking.</param>
    public SessionMeasurement(Func<GameObject?> eye) => this.eye = eye;

    /// <summary>The session's rounds as measured so far.</summary>
    public IReadOnlyList<RoundTrial> RoundTrials => roundTrials;

    /// <summary>The session's timing, once its record has been made.</summary>
    public SessionTiming? Timing { get; private set; }

    /// <summary>The Core session's speed threshold (or why there is none), once its record has been made.</summary>
    public SpeedThreshold.Outcome? Threshold { get; private set; }

    /// <summary>
    /// The session's mean angular speed so far in degrees per second of its basis, each round weighted by how long
    /// its balls moved; null before any round's movement has ended.
    /// </summary>
    public double? SessionSceneDegreesPerSecond
    {
        get
        {
            double degrees = 0, seconds = 0;
            foreach (var round in roundTrials)
            {
                degrees += round.AngularSpeedDegPerSecond * round.MovementSeconds;
                seconds += round.MovementSeconds;
            }

            return seconds > 0 ? degrees / seconds : null;
        }
    }

    /// <summary>
    /// The basis of the session's figures: the one its first round was measured in, or, before any round has moved,
    /// the basis a round would be measured in now.
    /// </summary>
    public DegreesBasis SessionDegreesBasis => roundTrials.Count > 0 && measuredDegrees ? sessionDegrees : DegreesBasis.Now(ViewCamera);

    /// <summary>The camera the player looks through, for the degrees' basis.</summary>
    private Camera? ViewCamera => eye() is { } seen && EngineObject.IsLive(seen) ? seen.GetComponentInChildren<Camera>() : null;

    public void BeginSession()
    {
        roundTrials.Clear();
        sessionFrameTimes.Clear();
        sessionStalls.Clear();
        sessionRealClock = 0;
        currentTrial = null;
        measuringMovement = false;
        measuringFrames = true;
        Timing = null;
        Threshold = null;
    }

    /// <summary>A round has started with what <paramref name="trial"/> says was asked of it.</summary>
    public void BeginRound(RoundTrial trial)
    {
        currentTrial = trial;
        roundTrials.Add(currentTrial);
        measuringMovement = false;
        highlightClock = 0;
        selectionClock = 0;
    }

    /// <summary>
    /// What the pre-round sequence asks for: the instructions' chain in a session's first round, the countdown in a
    /// later one; the highlight timer cuts either short.
    /// </summary>
    public void NoteHighlightNominal(bool firstRound, float timeToHighlight, float highlightTimeLeft)
    {
        if (currentTrial is null)
        {
            return;
        }

        var sequence = firstRound
            ? 0.5 * timeToHighlight + 0.5 + Math.Max(0, 0.5 * timeToHighlight - 0.5)
            : 5.0;
        currentTrial.HighlightNominalSeconds = Math.Round(Math.Min(sequence, highlightTimeLeft), 4);
    }

    /// <summary>
    /// The session's frames at their real length, its stalls and the round's pauses; runs first in every frame, paused
    /// or not.
    /// </summary>
    public void MeasureFrame(int gamePhase, bool gamePaused)
    {
        if (!measuringFrames)
        {
            return;
        }

        var real = Time.MeasuredDeltaTime;
        if (sessionFrameTimes.Count < MaxSessionFrames)
        {
            sessionFrameTimes.Add(real);
        }

        sessionRealClock += real;
        if (Time.IsStall)
        {
            var lost = real - Time.DeltaTime;
            var stall = new SessionStall(
                currentTrial?.Round ?? 0, GamePhase.Name(gamePhase), Math.Round(sessionRealClock - real, 4), Math.Round(real, 4), Math.Round(lost, 4));
            sessionStalls.Add(stall);
            Log.Info(FormattableString.Invariant($"A frame stalled for {stall.DurationSeconds:0.000} s in round {stall.Round} ({stall.Phase}); the game's clock counted {Time.DeltaTime:0.000} s of it."));
            if (currentTrial is not null && !GamePhase.IsMenu(gamePhase))
            {
                currentTrial.Stalled = true;
                currentTrial.StallLostSeconds += lost;
                if (gamePhase == GamePhase.Highlight)
                {
                    currentTrial.HighlightStallSeconds += lost;
                }
                else if (gamePhase == GamePhase.Movement && measuringMovement && BallsStillMoving())
                {
                    currentTrial.MovementStallSeconds += lost;
                }
            }
        }

        if (gamePaused && currentTrial is not null)
        {
            // Summed unrounded: rounding a frame at a time would add its error up over thousands of frames.
            currentTrial.PausedSeconds += real;
        }
    }

    /// <summary>The round's phases as they run; called in every frame the round's clock runs, before its steps.</summary>
    public void MeasurePhases(int gamePhase)
    {
        if (currentTrial is null)
        {
            return;
        }

        // The record's phases are real time, so a stall inside one shows as the time it really took.
        var real = Time.MeasuredDeltaTime;
        switch (gamePhase)
        {
            case GamePhase.Highlight:
                highlightClock += real;
                break;
            case GamePhase.Movement when measuringMovement:
                ballAngles.Sample();
                if (BallsStillMoving())
                {
                    break;
                }

                FinishMovementMeasure();
                break;
            case GamePhase.Selection:
                selectionClock += real;
                break;
        }
    }

    /// <summary>The balls have just been told to move: where they stand now is where their angles start.</summary>
    public void BeginMovement(List<GameObject> orbs)
    {
        if (currentTrial is null)
        {
            return;
        }

        currentTrial.HighlightSeconds = Math.Round(highlightClock, 4);
        currentTrial.HighlightLastFrameSeconds = Time.MeasuredDeltaTime;
        var count = orbs.Count;
        if (movingBalls.Length != count)
        {
            movingBalls = new TrackerOrb?[count];
        }

        for (var i = 0; i < count; i++)
        {
            var ball = orbs[i];
            movingBalls[i] = EngineObject.IsLive(ball) ? ball.GetComponent<TrackerOrb>() : null;
        }

        var basis = RoundDegreesBasis();
        currentTrial.Basis = basis.Name;
        var from = eye();
        ballAngles.Begin(EngineObject.IsLive(from) ? from.Transform : null, ViewCamera, movingBalls, basis);
        measuringMovement = true;
    }

    /// <summary>The selection has opened: the clicks' times count from here.</summary>
    public void BeginSelection() => selectionClock = 0;

    /// <summary>A session left or ended: the menu's frames are no session's.</summary>
    public void EndSession() => measuringFrames = false;

    public void NoteClick() => currentTrial?.ClickTimesSeconds.Add(Math.Round(selectionClock, 4));

    public void NoteRoundScore(int found, int targets)
    {
        if (currentTrial is not null)
        {
            currentTrial.Correct = found;
            currentTrial.Wrong = targets - found;
        }
    }

    /// <summary>
    /// The session's rounds, its timing and, for Core, its speed threshold: the record's keys after the mode's own. A
    /// session left early gives only its first <paramref name="roundsPlayed"/> rounds, those with a result; its frames
    /// and stalls stay all that the player lived through.
    /// </summary>
    public void AddToRecord(GameRecord record, TrainingMode mode, int? roundsPlayed = null)
    {
        measuringFrames = false;
        if (measuringMovement)
        {
            FinishMovementMeasure();
        }

        var rounds = roundsPlayed is { } played && played < roundTrials.Count ? roundTrials.GetRange(0, played) : roundTrials;
        foreach (var round in rounds)
        {
            round.PausedSeconds = Math.Round(round.PausedSeconds, 4);
            round.StallLostSeconds = Math.Round(round.StallLostSeconds, 4);
        }

        Timing = SessionTiming.Measure(sessionFrameTimes, rounds, [.. sessionStalls]);
        record.Add("rounds", new List<RoundTrial>(rounds));
        record.Add("timing", Timing);
        if (mode != TrainingMode.Core)
        {
            return;
        }

        var trials = new List<SpeedThreshold.Trial>(rounds.Count);
        foreach (var round in rounds)
        {
            trials.Add(new SpeedThreshold.Trial(round.Balls, round.AngularSpeedDegPerSecond, round.Perfect));
        }

        var threshold = SpeedThreshold.Fit(trials);
        if (threshold.Estimate is { } fit)
        {
            // The board shows what the record keeps.
            threshold = threshold with
            {
                Estimate = fit with
                {
                    DegPerSecond = Math.Round(fit.DegPerSecond, 3),
                    LowDegPerSecond = Math.Round(fit.LowDegPerSecond, 3),
                    HighDegPerSecond = Math.Round(fit.HighDegPerSecond, 3),
                    Basis = SessionDegreesBasis.Name,
                },
            };
        }

        Threshold = threshold;
        record.Add("speed_threshold", threshold.Estimate);
    }

    /// <summary>Says in the record what its degrees are, and the calibration a calibrated basis projects with.</summary>
    public void AddDegrees(GameRecord record) => record.Add("degrees", SessionDegreesBasis.ToRecord());

    /// <summary>
    /// The basis a round's movement is measured in: taken at the session's first movement and kept for the rest of
    /// the session, so the rounds, the threshold fitted to them and the board all speak of the same degrees.
    /// </summary>
    private DegreesBasis RoundDegreesBasis()
    {
        if (roundTrials.Count <= 1 || !measuredDegrees)
        {
            sessionDegrees = DegreesBasis.Now(ViewCamera);
            measuredDegrees = true;
        }

        return sessionDegrees;
    }

    private bool BallsStillMoving()
    {
        foreach (var ball in movingBalls)
        {
            if (ball is not null && EngineObject.IsLive(ball.GameObject) && ball.movementTimeLeft > 0)
            {
                return true;
            }
        }

        return false;
    }

    private void FinishMovementMeasure()
    {
        measuringMovement = false;
        if (currentTrial is null)
        {
            return;
        }

        // The balls' own count of the frames they moved in, since the controller sees a ball start and stop a frame
        // late: on the game's clock for their speed, in real time for the record.
        double gameSeconds = 0, realSeconds = 0, lastFrame = Time.MeasuredDeltaTime;
        foreach (var ball in movingBalls)
        {
            if (ball is not null && ball.movedRealSeconds > 0)
            {
                (gameSeconds, realSeconds, lastFrame) = (ball.movedSeconds, ball.movedRealSeconds, ball.lastMoveFrameSeconds);
                break;
            }
        }

        currentTrial.MovementSeconds = Math.Round(realSeconds, 4);
        currentTrial.MovementLastFrameSeconds = lastFrame;
        var figures = ballAngles.Finish(gameSeconds);
        currentTrial.AngularSpeedDegPerSecond = Math.Round(figures.DegreesPerSecond, 3);
        currentTrial.BallSizeDegrees = Math.Round(figures.BallSizeDegrees, 3);
        currentTrial.MinSpacingDegrees = figures.MinSpacingDegrees is { } spacing ? Math.Round(spacing, 3) : null;
        currentTrial.CloseEncounters = figures.CloseEncounters;
    }
}
