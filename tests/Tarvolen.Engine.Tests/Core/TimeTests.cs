using Tarvolen.Engine;

namespace Tarvolen.Engine.Tests.Core;

public class TimeTests
{
    public sealed class FixedCounter : Behaviour
    {
        public int Steps { get; private set; }

        public float SeenDelta { get; private set; }

        protected override void FixedUpdate()
        {
            Steps++;
            SeenDelta = Time.DeltaTime;
        }
    }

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

        Assert.InRange(counter.Steps, steps - 1, steps);
        Assert.Equal(Time.FixedDeltaTime, counter.SeenDelta);
        Assert.Equal(frameTime, Time.DeltaTime);
    }

    [Fact]
    public void A_constant_frame_time_is_its_own_smoothed_time_and_adds_up()
    {
        using var host = new HeadlessHost(1f / 60f);
        host.RunFrames(120);

        Assert.Equal(1f / 60f, Time.SmoothDeltaTime);
        Assert.Equal(120, Time.FrameCount);
        Assert.Equal(2f, Time.SinceStart, 4);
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
        GameRandom.Seed(42);
        var first = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 10)).ToArray();
        GameRandom.Seed(42);
        var second = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 10)).ToArray();

        Assert.Equal(first, second);
        Assert.All(first, v => Assert.InRange(v, 0, 9));
        Assert.Equal(3, GameRandom.Range(3, 3));
        for (var i = 0; i < 200; i++)
        {
            Assert.True(GameRandom.InsideUnitSphere().Length() <= 1f);
        }
    }
}
