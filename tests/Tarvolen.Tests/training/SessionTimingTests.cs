/*
 * Feeds made-up frame times, rounds and stalls to SessionTiming.Measure and checks the figures and
 * the sentences built from them. Round turns lateness in milliseconds into a trial, and the theory
 * parses its compact strings into all three inputs. No scene or clock is involved, so the expected
 * numbers can be worked out by hand from each row.
 */
using System.Globalization;

namespace Tarvolen.Tests.Training;

public class SessionTimingTests
{
    /// <summary>
    /// Lateness is added to a nominal 4 s highlight and 5 s movement, so 34 gives 4.034 s and a
    /// negative value a phase that ended early. Both phases get the same last frame, which sets how
    /// late a phase may end: 33 ms late passes with a last frame of 33.333 ms, but 3 ms early is
    /// already off.
    /// </summary>
    private static RoundTrial Round(double highlightLateMs, double movementLateMs, double lastFrameMs) => new()
    {
        HighlightSeconds = 4.0 + highlightLateMs / 1000,
        HighlightNominalSeconds = 4.0,
        HighlightLastFrameSeconds = lastFrameMs / 1000,
        MovementSeconds = 5.0 + movementLateMs / 1000,
        MovementNominalSeconds = 5.0,
        MovementLastFrameSeconds = lastFrameMs / 1000,
    };

    // Frame series as "count×ms" parts; each round's highlight and movement so many ms past nominal, ending in a
    // frame of so many ms; stalls as "round:seconds"; then the measured line (log, coach) and the player's line (board).
    [Theory]
    [InlineData("steady at 60", "3000×16.667", "5,16.667,16.667", "", "Timing steady: 0% long frames; phases within a frame.", "Your computer kept good time: this session's timing is exact.")]
    [InlineData("steady at 30, a few long frames", "2998×33.333 2×50", "33,0,33.333", "", "Timing steady: 0.1% long frames; phases within a frame.", "Your computer kept good time: this session's timing is exact.")]
    [InlineData("jittered 10 and 30 ms", "1500×10 1500×30", "29,12,30", "", "Timing steady: 0% long frames; phases within a frame.", "Your computer kept good time: this session's timing is exact.")]
    [InlineData("a stall in the movement", "2999×16.667 1×1000", "0,5,16.667", "4:1.0", "Timing was uneven: a 1.0 s stall in round 4.", "Your computer froze for 1.0 s in round 4, so this session's timing is less exact.")]
    [InlineData("two stalls", "2998×16.667 1×1000 1×1500", "0,0,16.667", "2:1.0 5:1.5", "Timing was uneven: 2 stalls (2.5 s) in rounds 2 and 5.", "Your computer froze for 2.5 s in rounds 2 and 5, so this session's timing is less exact.")]
    [InlineData("a stall between rounds", "2999×16.667 1×600", "0,0,16.667", "0:0.6", "Timing was uneven: a 0.6 s stall between rounds.", "Your computer froze for 0.6 s between rounds, so this session's timing is less exact.")]
    [InlineData("long frames", "2900×16.667 100×40", "0,0,16.667", "", "Timing was uneven: 3.3% long frames.", "Your computer was busy: some frames came late, so this session's timing is less exact.")]
    [InlineData("a phase late by two frames", "3000×16.667", "34,0,16.667", "", "Timing was uneven: a phase 34 ms off.", "Your computer was busy: some frames came late, so this session's timing is less exact.")]
    [InlineData("phases short", "3000×16.667", "-3,-4,16.667", "", "Timing was uneven: 2 phases, the worst 4 ms off.", "Your computer was busy: some frames came late, so this session's timing is less exact.")]
    [InlineData("all at once", "2900×16.667 99×40 1×700", "50,0,16.667", "3:0.7", "Timing was uneven: a 0.7 s stall in round 3; 3.3% long frames; a phase 50 ms off.", "Your computer froze for 0.7 s in round 3, so this session's timing is less exact.")]
    public void A_session_is_flagged_for_a_stall_many_long_frames_or_a_phase_more_than_a_frame_off(
        string series, string frames, string phases, string stalls, string line, string player)
    {
        // For example, 2998×33.333 2×50 becomes 3000 frames in seconds, two of them long, which is
        // 0.07 % and shows as 0.1%. In the jittered row a median of 10 ms would make half the
        // frames long; the expected 0% rules that out.
        var frameTimes = frames.Split(' ').SelectMany(part =>
        {
            var (count, ms) = (int.Parse(part.Split('×')[0], CultureInfo.InvariantCulture), float.Parse(part.Split('×')[1], CultureInfo.InvariantCulture));
            return Enumerable.Repeat(ms / 1000f, count);
        }).ToList();
        var late = phases.Split(',').Select(p => double.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        // The first round is exactly on time and the second carries the row's lateness, so a row
        // can have at most two phases off.
        var rounds = new[] { Round(0, 0, late[2]), Round(late[0], late[1], late[2]) };
        // A row without stalls gives an empty list. Round 0 marks a stall between rounds, which
        // the sentences word differently from a numbered round.
        var stallList = stalls.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s =>
        {
            var (round, seconds) = (int.Parse(s.Split(':')[0], CultureInfo.InvariantCulture), double.Parse(s.Split(':')[1], CultureInfo.InvariantCulture));
            // The lost time is the stall's length less a third of a second: a 1.0 s stall loses
            // 0.6667 s. The sentences show the full length, while StallLostSeconds adds up the
            // lost part.
            return new SessionStall(round, "movement", 12.5, seconds, seconds - 1.0 / 3);
        }).ToList();

        var previous = CultureInfo.CurrentCulture;
        // The expected sentences use a decimal point, so the culture is pinned while they are
        // built and put back in the finally block, even when an assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var timing = SessionTiming.Measure(frameTimes, rounds, stallList);

            // Assert.True is used for its message, which names the failing series along with the
            // sentence it got.
            Assert.True(line == timing.BoardLine(), $"{series}: {timing.BoardLine()}");
            Assert.Equal(line.StartsWith("Timing was uneven", StringComparison.Ordinal), timing.IsUneven);
            // The warning is the board line itself when timing is uneven and null when it is
            // steady, although a steady session still has a board line.
            Assert.Equal(timing.IsUneven ? line : null, timing.Warning());
            Assert.Equal(player, timing.PlayerLine());
            Assert.Equal(stallList.Count, timing.StallCount);
            Assert.Equal(Math.Round(stallList.Sum(s => s.LostSeconds), 4), timing.StallLostSeconds);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void The_frame_figures_are_the_median_the_99th_percentile_and_the_frames_longer_than_one_and_a_half_medians()
    {
        // The median is 16 ms, so frames above 24 ms are long: the three of 40 ms. The 99th of the
        // 100 sorted values is 40. Reversing puts the long frames first, so the figures can't rest
        // on the input being in ascending order.
        var frames = Enumerable.Repeat(0.016f, 97).Concat(Enumerable.Repeat(0.040f, 3)).Reverse().ToList();

        var timing = SessionTiming.Measure(frames, [Round(10, -2, 16)]);

        Assert.Equal((100, 16.0, 40.0, 3), (timing.Frames, timing.FrameMedianMs, timing.FrameP99Ms, timing.LongFrames));
        Assert.Equal(10.0, timing.WorstPhaseDeviationMs, 3);
        // The highlight is 10 ms late, within its 16 ms last frame, and the movement 2 ms short,
        // so only the movement is off. The worst deviation is still 10, as it also counts phases
        // within the limit.
        Assert.Equal(1, timing.PhasesOff);
    }

    [Fact]
    public void A_session_without_frames_has_no_figures_and_no_warning()
    {
        var timing = SessionTiming.Measure([], []);

        // Empty input gives zeros rather than a division by zero, and null sentences rather than a
        // claim that timing was steady.
        Assert.Equal(new SessionTiming(0, 0, 0, 0, 0), timing);
        Assert.Null(timing.Warning());
        Assert.Null(timing.BoardLine());
        Assert.Null(timing.PlayerLine());
    }
}
