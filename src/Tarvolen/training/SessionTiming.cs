using System.Globalization;
using System.Text.Json.Serialization;

namespace Tarvolen;

/// <summary>
/// How evenly a session's frames came, and how far the phases strayed from their nominal times: a session whose
/// figures cannot be trusted says so.
/// </summary>
public sealed record SessionTiming(
    [property: JsonPropertyName("frames")] int Frames,
    [property: JsonPropertyName("frame_median_ms")] double FrameMedianMs,
    [property: JsonPropertyName("frame_p99_ms")] double FrameP99Ms,
    [property: JsonPropertyName("long_frames")] int LongFrames,
    [property: JsonPropertyName("worst_phase_deviation_ms")] double WorstPhaseDeviationMs)
{
    /// <summary>A frame longer than this many median frames is a long one.</summary>
    public const double LongFrameFactor = 1.5;

    /// <summary>More long frames than this share of all makes the timing uneven.</summary>
    public const double LongFrameShareLimit = 0.02;

    // Float frame clocks sum a phase a hair past a whole frame when it is right on time.
    private const double DeviationSlackMs = 0.5;

    /// <summary>The figures of the frame times (seconds) and the rounds' phases.</summary>
    public static SessionTiming Measure(IReadOnlyList<float> frameSeconds, IEnumerable<RoundTrial> rounds)
    {
        var sorted = new double[frameSeconds.Count];
        for (var i = 0; i < sorted.Length; i++)
        {
            sorted[i] = frameSeconds[i] * 1000.0;
        }

        Array.Sort(sorted);
        double median = 0, p99 = 0;
        var longFrames = 0;
        if (sorted.Length > 0)
        {
            var middle = sorted.Length / 2;
            median = sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
            // Nearest rank: the smallest frame time that at least 99 % of the frames do not exceed.
            p99 = sorted[Math.Max(0, (int)Math.Ceiling(0.99 * sorted.Length) - 1)];
            foreach (var ms in sorted)
            {
                if (ms > LongFrameFactor * median)
                {
                    longFrames++;
                }
            }
        }

        var worst = 0.0;
        foreach (var round in rounds)
        {
            worst = Math.Max(worst, Math.Abs(round.HighlightSeconds - round.HighlightNominalSeconds));
            worst = Math.Max(worst, Math.Abs(round.MovementSeconds - round.MovementNominalSeconds));
        }

        return new SessionTiming(sorted.Length, Math.Round(median, 3), Math.Round(p99, 3), longFrames, Math.Round(worst * 1000.0, 3));
    }

    /// <summary>Too many long frames, or a phase off its time by more than a frame.</summary>
    [JsonIgnore]
    public bool IsUneven => LongFrameShare > LongFrameShareLimit || WorstPhaseDeviationMs > FrameMedianMs + DeviationSlackMs;

    [JsonIgnore]
    public double LongFrameShare => Frames == 0 ? 0 : (double)LongFrames / Frames;

    /// <summary>
    /// The results board's timing line: the warning when the timing was uneven, otherwise a word that it held, so a
    /// researcher sees either way that the session's timing was checked. None for a session without frames.
    /// </summary>
    public string? BoardLine() => Warning() ?? (Frames == 0
        ? null
        : "Timing steady: " + (LongFrameShare * 100).ToString("0.#", CultureInfo.CurrentCulture) + "% long frames; phases within a frame.");

    /// <summary>The warning when the timing was uneven; none otherwise.</summary>
    public string? Warning()
    {
        if (!IsUneven)
        {
            return null;
        }

        var culture = CultureInfo.CurrentCulture;
        return "Timing was uneven: " + (LongFrameShare * 100).ToString("0.#", culture) + "% long frames; a phase "
            + WorstPhaseDeviationMs.ToString("0", culture) + " ms off.";
    }
}
