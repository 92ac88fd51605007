using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

/// <summary>
/// The round's phases against a clock of the test's own (the sum of the frame times it hands the loop), with frame
/// times that change as real ones do: a slow first round, jitter, a long frame as the balls are made.
/// </summary>
public class PhaseClockTests : ServiceTest
{
    private const double Slack = 2e-4;

    private TrainingTestScene? scene;

    public override void Dispose()
    {
        scene?.Dispose();
        base.Dispose();
    }

    /// <summary>What the screen showed when: each frame's end on the test's clock, with the phase and the balls' state then.</summary>
    private sealed class PhaseWatcher : Behaviour
    {
        public TrainingSceneController? controller;
        public Func<double>? now;
        private int lastPhase;
        private bool moveNext;

        public List<Observed> Rounds { get; } = [];

        protected override void LateUpdate()
        {
            var c = controller!;
            var (t, dt) = (now!(), Time.MeasuredDeltaTime);
            var phase = c.gamePhase;
            var started = false;
            if (phase != lastPhase)
            {
                switch (phase)
                {
                    case GamePhase.Highlight:
                        Rounds.Add(new Observed { HighlightShown = t });
                        break;
                    case GamePhase.Movement:
                        (Rounds[^1].MovementStarted, Rounds[^1].FirstMovingFrame, started) = (t, dt, true);
                        break;
                    case GamePhase.Selection:
                        (Rounds[^1].SelectionOpened, Rounds[^1].SelectionFrame) = (t, dt);
                        break;
                }

                lastPhase = phase;
            }

            // The balls moved in this frame when they were told to in it, or still had movement time as it began.
            if (phase == GamePhase.Movement && (started || moveNext))
            {
                (Rounds[^1].LastMovingFrameEnd, Rounds[^1].LastMovingFrame) = (t, dt);
            }

            moveNext = phase == GamePhase.Movement && c.orbs.Any(o => o.GetComponent<TrackerOrb>()!.movementTimeLeft > 0);
        }
    }

    private sealed class Observed
    {
        public double HighlightShown { get; set; }

        public double MovementStarted { get; set; }

        public double FirstMovingFrame { get; set; }

        public double LastMovingFrameEnd { get; set; }

        public double LastMovingFrame { get; set; }

        public double SelectionOpened { get; set; }

        public double SelectionFrame { get; set; }
    }

    // The frame rate, then whether the frames alternate between half and one and a half of its frame time.
    [Theory]
    [InlineData(30, false)]
    [InlineData(30, true)]
    [InlineData(60, true)]
    [InlineData(144, false)]
    [InlineData(144, true)]
    public void Every_phase_lasts_its_nominal_time_within_a_frame_whatever_the_frame_times(int fps, bool jitter)
    {
        // The game's own highlight time: with a short one the instructions' last message has no time and still takes a frame.
        scene = new TrainingTestScene(TrainingMode.Core, timeToHighlight: 4f, signedIn: true).Opened();
        var controller = scene.Controller;
        var host = scene.Host;
        double clock = 0;
        var watcher = new GameObject("phase watcher").AddComponent<PhaseWatcher>();
        watcher.controller = controller;
        watcher.now = () => clock;

        var frame = 1.0 / fps;
        var seen = controller.orbs;
        var count = 0;
        host.InputScript = _ =>
        {
            count++;
            var dt = jitter ? frame * (count % 2 == 0 ? 0.5 : 1.5) : frame;
            if (controller.currentTrainingRound <= 1)
            {
                // The first round after the start comes at half the frame rate, as on a machine still warming up.
                dt *= 2;
            }

            if (!ReferenceEquals(seen, controller.orbs))
            {
                // Making the balls takes a long frame.
                seen = controller.orbs;
                dt = 0.05;
            }

            host.FrameTime = (float)dt;
            clock += host.FrameTime;
        };

        scene.PlaySession(true, true, true, false);

        var trials = controller.Measurement.RoundTrials;
        Assert.Equal(4, trials.Count);
        Assert.Equal(4, watcher.Rounds.Count);
        for (var i = 0; i < trials.Count; i++)
        {
            var (trial, seenOnScreen) = (trials[i], watcher.Rounds[i]);
            var what = $"round {i + 1} at {fps} FPS{(jitter ? ", jittered" : "")}";
            var highlight = seenOnScreen.MovementStarted - seenOnScreen.HighlightShown;
            var ballsMoved = seenOnScreen.LastMovingFrameEnd - (seenOnScreen.MovementStarted - seenOnScreen.FirstMovingFrame);
            var movementPhase = seenOnScreen.SelectionOpened - seenOnScreen.MovementStarted;

            // On time: past the nominal time by less than the frame the phase ended in, and never short of it.
            Within(highlight, trial.HighlightNominalSeconds, trial.HighlightLastFrameSeconds, what + ", highlight");
            Within(ballsMoved, trial.MovementNominalSeconds, seenOnScreen.LastMovingFrame, what + ", the balls' movement");
            Within(movementPhase, trial.MovementNominalSeconds + 1.5, seenOnScreen.SelectionFrame, what + ", movement to selection");

            // The record says what the screen showed.
            Assert.True(Math.Abs(trial.HighlightSeconds - highlight) <= Slack, $"{what}: highlight recorded {trial.HighlightSeconds}, shown {highlight}");
            Assert.True(Math.Abs(trial.MovementSeconds - ballsMoved) <= Slack, $"{what}: movement recorded {trial.MovementSeconds}, shown {ballsMoved}");
        }

        Assert.Equal(0, SessionTiming.Measure([], trials).PhasesOff);
    }

    [Fact]
    public void A_stall_and_a_pause_are_kept_at_their_real_length_and_the_board_names_the_stall()
    {
        scene = new TrainingTestScene(TrainingMode.Core, timeToHighlight: 4f, signedIn: true, frameTime: 1f / 60).Opened();
        var controller = scene.Controller;
        var host = scene.Host;
        scene.StartSession(2);

        // Round 1: paused for two seconds while the balls move.
        scene.RunUntilPhase(GamePhase.Movement);
        host.RunSeconds(1f);
        controller.pauseGame();
        host.RunSeconds(2f);
        controller.resumeGame();
        scene.PlayRound(controller.highlightedObjects);
        scene.FinishRound();

        // Round 2: the process stops for a second as the balls move.
        scene.RunUntilPhase(GamePhase.Movement);
        host.RunSeconds(0.5f);
        host.FrameTime = 1f;
        host.RunFrame();
        host.FrameTime = 1f / 60;
        scene.PlayRound(controller.highlightedObjects);
        scene.FinishRound();

        var (first, second) = (controller.Measurement.RoundTrials[0], controller.Measurement.RoundTrials[1]);
        Assert.InRange(first.PausedSeconds, 2.0, 2.0 + 1.0 / 60 + Slack);
        Assert.InRange(first.MovementSeconds, first.MovementNominalSeconds, first.MovementNominalSeconds + 1.0 / 60 + Slack);
        Assert.False(first.Stalled);
        Assert.True(second.Stalled);
        Assert.Equal(1 - 1.0 / 3, second.StallLostSeconds, 4);
        // The movement ran its nominal time on the game's clock and the stall's loss on top, as the screen showed it.
        Assert.InRange(second.MovementSeconds - second.StallLostSeconds, second.MovementNominalSeconds, second.MovementNominalSeconds + 1.0 / 60 + Slack);

        var insight = controller.scoreBoardInsight!.Value;
        Assert.True(insight.EndsWith($"Your computer froze for {1.0.ToString("0.0", System.Globalization.CultureInfo.CurrentCulture)} s in round 2, so this session's timing is less exact.", StringComparison.Ordinal), insight);
    }

    private static void Within(double actual, double nominal, double lastFrame, string what) =>
        Assert.True(actual >= nominal - Slack && actual < nominal + lastFrame + Slack,
            $"{what}: {actual * 1000:0.0} ms against {nominal * 1000:0.0} ms nominal, last frame {lastFrame * 1000:0.0} ms");
}
