/*
 * Checks how SessionTiming turns frame times and rounds into figures and text. Measure takes both
 * lists, and the tests then read the figures, Warning and BoardLine off its result. Warning stays
 * null while timing is good, and BoardLine then gives a steady line instead of repeating the
 * warning; with no frames both are null.
 */
using System.Globalization;

namespace Tarvolen.Tests.training;

public class SessionTimingTests
{
    private static RoundTrial Round(double highlight, double highlightNominal, double movement, double movementNominal) => new()
    {
        HighlightSeconds = highlight,
        HighlightNominalSeconds = highlightNominal,
        MovementSeconds = movement,
        MovementNominalSeconds = movementNominal,
    };

    // Frames of 16 ms with some long ones of 40 ms; a phase that ran late by so many ms; then the figures and the line.
    [Theory]
    [InlineData(100, 0, 0.0, 16.0, 16.0, null)]
    [InlineData(98, 2, 10.0, 16.0, 40.0, null)]
    [InlineData(97, 3, 0.0, 16.0, 40.0, "Timing was uneven: 3% long frames; a phase 0 ms off.")]
    [InlineData(100, 0, 16.4, 16.0, 16.0, null)]
    [InlineData(100, 0, 17.0, 16.0, 16.0, "Timing was uneven: 0% long frames; a phase 17 ms off.")]
    [InlineData(150, 50, 0.0, 16.0, 40.0, "Timing was uneven: 25% long frames; a phase 0 ms off.")]
    public void Long_frames_or_a_phase_off_by_more_than_a_frame_make_the_one_warning_line(
        int even, int longOnes, double lateMs, double median, double p99, string? warning)
    {
        // Reversed so that the long frames come first: the percentiles must not depend on the
        // order of arrival. With 98 even and 2 long frames, the 99th of the 100 sorted values is
        // already 40 ms.
        var frames = Enumerable.Repeat(0.016f, even).Concat(Enumerable.Repeat(0.040f, longOnes)).Reverse().ToList();
        // One phase runs late and another runs early by half as much. For 17 ms the deviations are
        // 17 and 8.5, and the larger one must be reported, not their sum of 25.5.
        var rounds = new[] { Round(5.0, 5.0, 10.0 + lateMs / 1000, 10.0), Round(4.0 - lateMs / 2000, 4.0, 10.0, 10.0) };

        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var timing = SessionTiming.Measure(frames, rounds);

            Assert.Equal(even + longOnes, timing.Frames);
            Assert.Equal((median, p99, longOnes), (timing.FrameMedianMs, timing.FrameP99Ms, timing.LongFrames));
            Assert.Equal(lateMs, timing.WorstPhaseDeviationMs, 3);
            Assert.Equal(warning, timing.Warning());
            Assert.Equal(warning ?? $"Timing steady: {longOnes * 100.0 / (even + longOnes):0.#}% long frames; phases within a frame.", timing.BoardLine());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_session_without_frames_has_no_figures_and_no_warning()
    {
        var timing = SessionTiming.Measure([], []);

        Assert.Equal(new SessionTiming(0, 0, 0, 0, 0), timing);
        Assert.Null(timing.Warning());
        Assert.Null(timing.BoardLine());
    }
}
