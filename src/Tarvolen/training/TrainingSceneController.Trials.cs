using System.Globalization;
using System.Text;
using Tarvolen.Engine;

namespace Tarvolen;

// The research figures: the frame clock, the phases as they ran, the balls' angular speed, and the board's insight line.
public partial class TrainingSceneController
{
    // A 20-round session at 60 frames a second fits without the list growing; past the bound (hours of one
    // session) the figures rest on the frames so far.
    private const int ExpectedSessionFrames = 1 << 15;
    private const int MaxSessionFrames = 1 << 20;

    /// <summary>Our lines under the board's notes: the speed threshold (or why there is none) and the session's timing.</summary>
    public Text? scoreBoardInsight;

    private readonly List<RoundTrial> roundTrials = [];
    private readonly List<float> sessionFrameTimes = new(ExpectedSessionFrames);
    private readonly List<SessionStall> sessionStalls = [];
    private RoundTrial? currentTrial;
    private bool measuringFrames;
    private bool measuringMovement;
    private double highlightClock;
    private double selectionClock;
    private double sessionRealClock;
    private TrackerOrb?[] movingBalls = [];
    private readonly BallAngles ballAngles = new();
    private SessionTiming? sessionTiming;
    private SpeedThreshold.Outcome? sessionThreshold;

    /// <summary>The session's rounds as measured so far.</summary>
    public IReadOnlyList<RoundTrial> RoundTrials => roundTrials;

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

    /// <summary>The camera the player looks through, for the degrees' basis.</summary>
    public Camera? ViewCamera => IsLive(playerCamera) ? playerCamera!.GetComponentInChildren<Camera>() : null;

    private void BeginSessionTrials()
    {
        roundTrials.Clear();
        sessionFrameTimes.Clear();
        sessionStalls.Clear();
        sessionRealClock = 0;
        currentTrial = null;
        measuringMovement = false;
        measuringFrames = true;
        sessionTiming = null;
        sessionThreshold = null;
    }

    private void BeginRoundTrial()
    {
        currentTrial = new RoundTrial
        {
            Round = currentTrainingRound,
            Balls = numObjects,
            Targets = highlightedObjects,
            LevelSpeed = orbForce,
            Level = GlobalVariables.TrainingMode == TrainingMode.Custom ? null : currentLevelIndex,
            MovementNominalSeconds = timeToMoveObjects,
        };
        roundTrials.Add(currentTrial);
        measuringMovement = false;
        highlightClock = 0;
        selectionClock = 0;
    }

    /// <summary>
    /// What the pre-round sequence asks for: the instructions' chain in a session's first round, the countdown in a
    /// later one; the highlight timer cuts either short.
    /// </summary>
    private void NoteHighlightNominal()
    {
        if (currentTrial is null)
        {
            return;
        }

        var sequence = isNewSession
            ? 0.5 * timeToHighlight + 0.5 + Math.Max(0, 0.5 * timeToHighlight - 0.5)
            : 5.0;
        currentTrial.HighlightNominalSeconds = Math.Round(Math.Min(sequence, highlightTimeLeft), 4);
    }

    /// <summary>
    /// The session's frames at their real length, its stalls and the round's pauses; runs first in every frame, paused
    /// or not.
    /// </summary>
    private void MeasureFrame()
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
    private void MeasurePhases()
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
    private void BeginMovementMeasure()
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
            movingBalls[i] = BallOf(orbs[i]);
        }

        var basis = RoundDegreesBasis();
        currentTrial.Basis = basis.Name;
        ballAngles.Begin(IsLive(playerCamera) ? playerCamera.Transform : null, ViewCamera, movingBalls, basis);
        measuringMovement = true;
    }

    private bool BallsStillMoving()
    {
        foreach (var ball in movingBalls)
        {
            if (ball is not null && IsLive(ball.GameObject) && ball.movementTimeLeft > 0)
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

    /// <summary>A session left or ended: the menu's frames are no session's.</summary>
    private void EndSessionTrials() => measuringFrames = false;

    private void NoteClick() => currentTrial?.ClickTimesSeconds.Add(Math.Round(selectionClock, 4));

    private void NoteRoundScore(int found, int targets)
    {
        if (currentTrial is not null)
        {
            currentTrial.Correct = found;
            currentTrial.Wrong = targets - found;
        }
    }

    /// <summary>The session's rounds, its timing and, for Core, its speed threshold: the record's keys after the mode's own.</summary>
    private void AddTrialRecord(GameRecord record, TrainingMode mode)
    {
        measuringFrames = false;
        if (measuringMovement)
        {
            FinishMovementMeasure();
        }

        foreach (var round in roundTrials)
        {
            round.PausedSeconds = Math.Round(round.PausedSeconds, 4);
            round.StallLostSeconds = Math.Round(round.StallLostSeconds, 4);
        }

        sessionTiming = SessionTiming.Measure(sessionFrameTimes, roundTrials, [.. sessionStalls]);
        record.Add("rounds", new List<RoundTrial>(roundTrials));
        record.Add("timing", sessionTiming);
        if (mode != TrainingMode.Core)
        {
            return;
        }

        var trials = new List<SpeedThreshold.Trial>(roundTrials.Count);
        foreach (var round in roundTrials)
        {
            trials.Add(new SpeedThreshold.Trial(round.Balls, round.AngularSpeedDegPerSecond, round.Perfect));
        }

        sessionThreshold = SpeedThreshold.Fit(trials);
        if (sessionThreshold.Estimate is { } fit)
        {
            // The board shows what the record keeps.
            sessionThreshold = sessionThreshold with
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

        record.Add("speed_threshold", sessionThreshold.Estimate);
    }

    /// <summary>The board's lines of ours: the threshold or why there is none (Core), and the timing warning when it applies.</summary>
    internal static string BoardInsight(TrainingMode mode, SpeedThreshold.Outcome? threshold, SessionTiming? timing)
    {
        var lines = new StringBuilder();
        if (mode == TrainingMode.Core && threshold is not null)
        {
            lines.Append(ThresholdLine(threshold));
        }

        if (timing?.BoardLine() is { } warning)
        {
            lines.Append(lines.Length > 0 ? "\n" : "").Append(warning);
        }

        return lines.ToString();
    }

    internal static string ThresholdLine(SpeedThreshold.Outcome threshold)
    {
        var culture = CultureInfo.CurrentCulture;
        if (threshold.Estimate is not { } fit)
        {
            return "No speed threshold: " + threshold.WhyNot + ".";
        }

        return "Speed threshold " + fit.DegPerSecond.ToString("0.0", culture) + "\u00B0/s" + DegreesBasis.MarkOf(fit.Basis) + " (95%: "
            + fit.LowDegPerSecond.ToString("0.0", culture) + "\u2013" + fit.HighDegPerSecond.ToString("0.0", culture)
            + ") at " + Plain(fit.BallCount) + " balls";
    }
}
