using Tarvolen.Engine;

namespace Tarvolen.Tests.training;

public class ReplayLogTests
{
    [Fact]
    public void Frame_times_come_back_to_the_bit_and_a_window_clocks_take_under_two_bytes_a_frame()
    {
        var random = new Random(4);
        var window = Enumerable.Range(0, 3600)
            .Select(_ => Time.RoundToMicroseconds((float)(1 / 60.0 + (random.NextDouble() - 0.5) * 0.002)))
            .ToList();
        // Times no microsecond clock gives: a fixed step, a stall at the cap, an empty frame, an odd measured time.
        float[] others = [1f / 60f, Time.MaximumDeltaTime, 0f, 0.0166712f, 1f / 144f];
        List<float> mixed = [.. window.Take(10), .. others, .. window.Skip(10)];

        var packed = ReplayLog.PackFrameTimes(mixed);

        Assert.Equal(mixed, ReplayLog.UnpackFrameTimes(packed, mixed.Count));
        var bytes = Convert.FromBase64String(packed).Length;
        Assert.True(bytes < 2 * window.Count, $"{bytes} bytes for {window.Count} frames");
        Assert.True(ReplayLog.PackFrameTimes(Enumerable.Repeat(1f / 60f, 3600).ToList()).Length < 100);
    }

    [Theory]
    [InlineData(5, "end early")]
    [InlineData(3, "more frame times than the 3 frames")]
    [InlineData(-1, "a frame count of -1")]
    public void Packed_frame_times_that_do_not_match_their_count_are_refused(int count, string reason)
    {
        var packed = ReplayLog.PackFrameTimes([0.016f, 0.017f, 0.016f, 0.018f]);

        var error = Assert.ThrowsAny<Exception>(() => ReplayLog.UnpackFrameTimes(packed, count));
        Assert.Contains(reason, error.Message);
    }
}
