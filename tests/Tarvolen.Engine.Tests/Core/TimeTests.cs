/*
 * Pins down the frame clock as game code reads it through Time: fixed steps, capping of long
 * frames, smoothing, and carrying a clock from one loop to another. Each test makes a HeadlessHost
 * with a chosen frame time, runs frames by hand and compares the static Time values, which follow
 * the loop that ran last. FixedCounter supplies the view from inside a fixed step. The last test
 * covers the seeded generator that belongs to the same loop.
 */
namespace Tarvolen.Engine.Tests.Core;

public class TimeTests
{
    public sealed class FixedCounter : Behaviour
    {
        /// <summary>
        /// Stays -1 until Call has run, so a delayed call that never came cannot pass for one made
        /// at step 0.
        /// </summary>
        public int CalledAtStep { get; private set; } = -1;

        public void Call() => CalledAtStep = Steps;

        public int Steps { get; private set; }

        public float SeenDelta { get; private set; }

        protected override void FixedUpdate()
        {
            Steps++;
            // Read inside the fixed step, where Time.DeltaTime gives the step length; after the
            // frame it gives the frame time again.
            SeenDelta = Time.DeltaTime;
        }
    }

    /// <summary>
    /// Each row covers one second, for example 10 frames of 0.1, which holds 50 steps of 0.02.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.1f, 10, 50)]
    [InlineData(1f / 144f, 144, 50)]
    public void Fixed_steps_of_a_fiftieth_keep_pace_with_the_frame_clock(float frameTime, int frames, int steps)
    {
        using var host = new HeadlessHost(frameTime);
        var counter = new GameObject("c").AddComponent<FixedCounter>();

        host.RunFrames(frames);

        // One step fewer is allowed because the summed float frame times can end just short of the
        // last step.
        Assert.InRange(counter.Steps, steps - 1, steps);
        Assert.Equal(Time.FixedDeltaTime, counter.SeenDelta);
        Assert.Equal(frameTime, Time.DeltaTime);
    }

    /// <summary>
    /// Only a finite time above a third of a second is a stall: 1.25 gives a delta of 1/3 but is
    /// kept as measured. Negative and NaN times count as 0, and infinity is cut to 1/3 in both
    /// values.
    /// </summary>
    [Theory]
    [InlineData(0.0167f, 0.0167f, 0.0167f, false)]
    [InlineData(1f / 3f, 1f / 3f, 1f / 3f, false)]
    [InlineData(1.25f, 1f / 3f, 1.25f, true)]
    [InlineData(-0.01f, 0f, 0f, false)]
    [InlineData(float.NaN, 0f, 0f, false)]
    [InlineData(float.PositiveInfinity, 1f / 3f, 1f / 3f, false)]
    public void A_stall_keeps_its_real_length_beside_the_capped_frame_time(float measured, float delta, float kept, bool stall)
    {
        using var host = new HeadlessHost(1f / 60f) { FrameTime = measured };
        host.RunFrame();

        Assert.Equal(delta, Time.DeltaTime);
        Assert.Equal(kept, Time.MeasuredDeltaTime);
        Assert.Equal(stall, Time.IsStall);
        Assert.Equal(delta, Time.SinceStart);
    }

    [Fact]
    public void A_constant_frame_time_is_its_own_smoothed_time_and_adds_up()
    {
        using var host = new HeadlessHost(1f / 60f);
        host.RunFrames(120);

        // Compared without tolerance: smoothing equal times must not drift by even a rounding
        // error.
        Assert.Equal(1f / 60f, Time.SmoothDeltaTime);
        Assert.Equal(120, Time.FrameCount);
        Assert.Equal(2f, Time.SinceStart, 4);
    }

    [Fact]
    public void A_clock_carried_over_to_another_run_takes_the_same_steps_for_the_same_frame_times()
    {
        float[] after = [0.013f, 0.031f, 0.0167f, 0.009f, 0.05f, 0.0171f];
        var original = new List<(float Smooth, int Steps, float Since)>();
        FrameClockState state;
        int calledAfter;
        using (var host = new HeadlessHost(0.0173f))
        {
            var counter = new GameObject("c").AddComponent<FixedCounter>();
            // 37 frames of 0.0173 make 0.6401 seconds, not a whole number of 0.02 steps, so the
            // captured state has a remainder to carry.
            host.RunFrames(37);
            state = host.Loop.CaptureClock();
            // Scheduled right after the capture, and in the replay right after the restore, so
            // both delays start at the same clock time. They run out in the second frame, when
            // 0.013 + 0.031 passes 0.04.
            counter.Invoke(nameof(FixedCounter.Call), 0.04f);
            var stepsAtCapture = counter.Steps;
            foreach (var dt in after)
            {
                host.FrameTime = dt;
                host.RunFrame();
                original.Add((Time.SmoothDeltaTime, counter.Steps, Time.SinceStart));
            }

            calledAfter = counter.CalledAtStep - stepsAtCapture;
        }

        using (var fresh = new HeadlessHost(0.01f))
        {
            // This loop has run no frame yet and refuses the state; the loop below runs five
            // before its restore.
            Assert.Throws<InvalidOperationException>(() => fresh.Loop.RestoreClock(state));
        }

        using var other = new HeadlessHost(1f / 60f);
        var replayed = new GameObject("c").AddComponent<FixedCounter>();
        // A different frame time and count beforehand show that the restored state replaces the
        // loop's own past.
        other.RunFrames(5);
        other.Loop.RestoreClock(state);
        var stepsBefore = replayed.Steps;
        replayed.Invoke(nameof(FixedCounter.Call), 0.04f);
        var again = new List<(float Smooth, int Steps, float Since)>();
        foreach (var dt in after)
        {
            other.FrameTime = dt;
            other.RunFrame();
            again.Add((Time.SmoothDeltaTime, replayed.Steps, Time.SinceStart));
        }

        // Step counts are compared from the restore on: the two runs had taken different numbers before it.
        Assert.Equal(original.Select(o => (o.Smooth, o.Since)), again.Select(a => (a.Smooth, a.Since)));
        Assert.Equal(
            original.Select(o => o.Steps - original[0].Steps),
            again.Select(a => a.Steps - again[0].Steps));
        // Guards the comparison above, which would also hold if neither run had taken a step.
        Assert.NotEqual(stepsBefore, again[^1].Steps);
        Assert.Equal(calledAfter, replayed.CalledAtStep - stepsBefore);
    }

    [Fact]
    public void A_stalled_frame_counts_for_a_third_of_a_second_at_most()
    {
        using var host = new HeadlessHost(frameTime: 2f);
        host.RunFrame();

        Assert.Equal(1f / 3f, Time.DeltaTime);
        Assert.Equal(1f / 3f, Time.SinceStart, 5);
    }

    [Fact]
    public void The_shared_generator_repeats_with_a_seed_and_stays_in_range()
    {
        using var host = new HeadlessHost();
        GameRandom.Seed(42);
        var first = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 10)).ToArray();
        GameRandom.Seed(42);
        var second = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 10)).ToArray();

        Assert.Equal(first, second);
        // The upper bound is exclusive, so Range(0, 10) gives 0 to 9; an empty range such as (3,
        // 3) answers its lower bound.
        Assert.All(first, v => Assert.InRange(v, 0, 9));
        Assert.Equal(3, GameRandom.Range(3, 3));
        for (var i = 0; i < 200; i++)
        {
            Assert.True(GameRandom.InsideUnitSphere().Length() <= 1f);
        }
    }
}
