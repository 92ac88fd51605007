/*
 * Covers delayed calls made with Invoke and routines started with StartCoroutine: the frame in
 * which they run, and what stops them. Timed supplies the methods and routines and logs each step
 * with the frame count. The tests compare that log with exact frame numbers, so they depend on the
 * frame time given to the host and on how many frames ran before the call.
 */
using System.Collections;

namespace Tarvolen.Engine.Tests.Core;

public class SchedulingTests
{
    public sealed class Timed : Behaviour
    {
        public List<string> Log { get; } = [];

        public void StartSequence() => Log.Add($"StartSequence@{Time.FrameCount}");

        public void Again()
        {
            Log.Add($"Again@{Time.FrameCount}");
            // Logging comes first, so the third call sees a count of 3 and does not ask again.
            if (Log.Count < 3)
            {
                Invoke(nameof(Again), 0f);
            }
        }

        public IEnumerator Outer()
        {
            Log.Add($"outer begins@{Time.FrameCount}");
            // Yielding another enumerator runs it inside this routine. Outer continues in the same
            // frame in which Inner ends, without losing a frame in between.
            yield return Inner();
            Log.Add($"outer after inner@{Time.FrameCount}");
            yield return new WaitForSeconds(0.1f);
            Log.Add($"outer ends@{Time.FrameCount}");
        }

        private IEnumerator Inner()
        {
            Log.Add($"inner begins@{Time.FrameCount}");
            yield return null;
            Log.Add($"inner after one frame@{Time.FrameCount}");
            yield return null;
            Log.Add($"inner ends@{Time.FrameCount}");
        }

        /// <summary>
        /// Has no end of its own, so a log that stops growing shows that something outside stopped
        /// it.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true)
            {
                Log.Add($"tick@{Time.FrameCount}");
                yield return null;
            }
        }
    }

    private static Timed Make() => new GameObject("timed").AddComponent<Timed>();

    /// <summary>
    /// The delay is rounded up to whole frames, and a clock that lands on the due time counts as
    /// reached. At 0.02 s a frame, a delay of 0.05 s has not passed at 0.04 and has at 0.06, hence
    /// frame 3.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.01f, 1)]   // due within the next frame
    [InlineData(0.02f, 0.02f, 1)]
    [InlineData(0.02f, 0.05f, 3)]
    [InlineData(0.1f, 1f, 10)]
    [InlineData(0.25f, 0.5f, 2)]
    public void A_delayed_call_runs_in_the_first_frame_whose_clock_reaches_it(float frameTime, float delay, int frame)
    {
        using var host = new HeadlessHost(frameTime);
        var t = Make();
        t.Invoke(nameof(Timed.StartSequence), delay);

        // Two frames more than needed, so a second run of the call would show up in the log.
        host.RunFrames(frame + 2);

        Assert.Equal([$"StartSequence@{frame}"], t.Log);
    }

    [Fact]
    public void A_delayed_call_that_asks_for_itself_again_runs_once_per_frame()
    {
        using var host = new HeadlessHost();
        var t = Make();
        // A delay of 0 means the next frame. A repeat requested during the call waits for the
        // frame after it, or all three entries would carry the same number.
        t.Invoke(nameof(Timed.Again), 0f);

        host.RunFrames(5);

        Assert.Equal(["Again@1", "Again@2", "Again@3"], t.Log);
    }

    [Fact]
    public void Cancelled_and_destroyed_delayed_calls_never_run()
    {
        using var log = Tarvolen.Engine.Log.Capture();
        using var host = new HeadlessHost();
        var cancelled = Make();
        cancelled.Invoke(nameof(Timed.StartSequence), 0.05f);
        Assert.True(cancelled.IsInvoking(nameof(Timed.StartSequence)));
        cancelled.CancelInvoke(nameof(Timed.StartSequence));
        var destroyed = Make();
        destroyed.Invoke(nameof(Timed.StartSequence), 0.05f);
        // Destroyed before any frame has run, with the delayed call still waiting.
        EngineObject.Destroy(destroyed.GameObject);
        var missing = Make();
        // An unknown method name does not throw; it leaves a warning that quotes the name.
        missing.Invoke("NotThere", 0f);

        host.RunFrames(10);

        Assert.Empty(cancelled.Log);
        Assert.Empty(destroyed.Log);
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("'NotThere'"));
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_parent_frame_by_frame()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var t = Make();
        host.RunFrame();

        // StartCoroutine runs the routine up to its first wait at once, so both beginnings are
        // stamped 1. Inner's two yields lead to frame 3, and 0.1 s at 0.05 s a frame adds two
        // more, which gives 5.
        t.StartCoroutine(t.Outer());
        host.RunFrames(6);

        Assert.Equal([
            "outer begins@1", "inner begins@1",
            "inner after one frame@2",
            "inner ends@3", "outer after inner@3",
            "outer ends@5",
        ], t.Log);
    }

    public sealed class StartsARoutine : Behaviour
    {
        public Timed? Target { get; set; }

        protected override void Start() => Target!.StartCoroutine(Target.Forever());
    }

    [Fact]
    public void A_routine_started_by_a_first_Start_steps_once_in_that_frame()
    {
        using var host = new HeadlessHost();
        var t = Make();
        // Target can be set after AddComponent because Start waits for the first frame.
        new GameObject("starter").AddComponent<StartsARoutine>().Target = t;

        host.RunFrames(2);

        // The routine's first step happens inside Start. The same frame must not step it again, or
        // tick@1 would appear twice.
        Assert.Equal(["tick@1", "tick@2"], t.Log);
    }

    [Fact]
    public void Routines_stop_when_asked_when_deactivated_and_when_destroyed()
    {
        using var host = new HeadlessHost();
        var stopped = Make();
        var routine = stopped.StartCoroutine(stopped.Forever());
        var deactivated = Make();
        deactivated.StartCoroutine(deactivated.Forever());
        var destroyed = Make();
        destroyed.StartCoroutine(destroyed.Forever());
        host.RunFrame();

        // Stopping and deactivating take effect immediately, so neither routine gets a step in
        // frame 2.
        stopped.StopCoroutine(routine);
        deactivated.GameObject.SetActive(false);
        EngineObject.Destroy(destroyed.GameObject);
        host.RunFrames(3);

        Assert.False(routine.IsRunning);
        Assert.Equal(["tick@0", "tick@1"], stopped.Log);
        Assert.Equal(["tick@0", "tick@1"], deactivated.Log);
        // Destruction takes effect at the end of the frame, after that frame's step.
        Assert.Equal(["tick@0", "tick@1", "tick@2"], destroyed.Log);
    }
}
