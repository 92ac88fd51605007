using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;

namespace Tarvolen;

/// <summary>
/// How evenly a session's frames came, where it stalled, and how far the phases strayed from their nominal times: a
/// session whose figures cannot be trusted says so, and one whose figures hold says that too.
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

    // Float frame clocks sum a phase a hair past its last frame when it is right on time.
    private const double DeviationSlackMs = 0.5;

    /// <summary>Phases that ran more than their last frame past or short of their nominal time.</summary>
    [JsonPropertyName("phases_off")]
    public int PhasesOff { get; init; }

    /// <summary>Frames longer than the frame clock's cap: the real time the game's clock did not count.</summary>
    [JsonPropertyName("stall_count")]
    public int StallCount { get; init; }

    [JsonPropertyName("stall_lost_s")]
    public double StallLostSeconds { get; init; }

    [JsonPropertyName("stalls")]
    public IReadOnlyList<SessionStall> Stalls { get; init; } = Array.Empty<SessionStall>();

    /// <summary>
    /// The figures of the frame times as measured (seconds, stalls at their real length), the rounds' phases and the
    /// session's stalls.
    /// </summary>
    public static SessionTiming Measure(IReadOnlyList<float> frameSeconds, IEnumerable<RoundTrial> rounds, IReadOnlyList<SessionStall>? stalls = null)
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
        var off = 0;
        foreach (var round in rounds)
        {
            // A stall is counted as a stall; the phase it fell in is judged by what the game's clock ran.
            off += Check(round.HighlightSeconds - round.HighlightStallSeconds, round.HighlightNominalSeconds, round.HighlightLastFrameSeconds, ref worst);
            off += Check(round.MovementSeconds - round.MovementStallSeconds, round.MovementNominalSeconds, round.MovementLastFrameSeconds, ref worst);
        }

        stalls = stalls is { Count: > 0 } ? stalls : Array.Empty<SessionStall>();
        var lost = 0.0;
        foreach (var stall in stalls)
        {
            lost += stall.LostSeconds;
        }

        return new SessionTiming(sorted.Length, Math.Round(median, 3), Math.Round(p99, 3), longFrames, Math.Round(worst * 1000.0, 3))
        {
            PhasesOff = off,
            StallCount = stalls.Count,
            StallLostSeconds = Math.Round(lost, 4),
            Stalls = stalls,
        };
    }

    // A phase ends in the first frame its timer runs out, so on time it runs past its nominal time by less than that
    // frame, and never short of it.
    private static int Check(double seconds, double nominal, double lastFrame, ref double worst)
    {
        var deviation = seconds - nominal;
        worst = Math.Max(worst, Math.Abs(deviation));
        var allowed = lastFrame + DeviationSlackMs / 1000;
        return deviation > allowed || deviation < -DeviationSlackMs / 1000 ? 1 : 0;
    }

    /// <summary>A stall, too many long frames, or a phase more than a frame off its nominal time.</summary>
    [JsonIgnore]
    public bool IsUneven => StallCount > 0 || LongFrameShare > LongFrameShareLimit || PhasesOff > 0;

    [JsonIgnore]
    public double LongFrameShare => Frames == 0 ? 0 : (double)LongFrames / Frames;

    /// <summary>
    /// The results board's timing line: the warning when the timing was uneven, otherwise a word that it held, so a
    /// researcher sees either way that the session's timing was checked. None for a session without frames.
    /// </summary>
    public string? BoardLine() => Warning() ?? (Frames == 0
        ? null
        : "Timing steady: " + Percent(LongFrameShare) + " long frames; phases within a frame.");

    /// <summary>
    /// The results board's timing line in a player's words: what the computer did and what it means for the session's
    /// figures. The measured reasons stay in <see cref="Warning"/>, for the log and the coach's view.
    /// </summary>
    public string? PlayerLine()
    {
        if (Frames == 0)
        {
            return null;
        }

        if (!IsUneven)
        {
            return "Your computer kept good time: this session's timing is exact.";
        }

        if (StallCount > 0)
        {
            var culture = CultureInfo.CurrentCulture;
            var seconds = Stalls.Sum(s => s.DurationSeconds).ToString("0.0", culture);
            var where = Where(new SortedSet<int>(Stalls.Select(s => s.Round)));
            return "Your computer froze for " + seconds + " s " + where + ", so this session's timing is less exact.";
        }

        return "Your computer was busy: some frames came late, so this session's timing is less exact.";
    }

    /// <summary>The warning, with every reason the timing was uneven; none when it was not.</summary>
    public string? Warning()
    {
        if (!IsUneven)
        {
            return null;
        }

        var culture = CultureInfo.CurrentCulture;
        var reasons = new List<string>(3);
        if (StallCount > 0)
        {
            reasons.Add(DescribeStalls());
        }

        if (LongFrameShare > LongFrameShareLimit)
        {
            reasons.Add(Percent(LongFrameShare) + " long frames");
        }

        if (PhasesOff > 0)
        {
            reasons.Add((PhasesOff == 1 ? "a phase " : PhasesOff.ToString(culture) + " phases, the worst ")
                + WorstPhaseDeviationMs.ToString("0", culture) + " ms off");
        }

        return "Timing was uneven: " + string.Join("; ", reasons) + ".";
    }

    // "a 1.0 s stall in round 4", or "3 stalls (2.8 s) in rounds 2, 4 and 7".
    private string DescribeStalls()
    {
        var culture = CultureInfo.CurrentCulture;
        if (Stalls.Count == 1)
        {
            var stall = Stalls[0];
            return "a " + stall.DurationSeconds.ToString("0.0", culture) + " s stall " + Where([stall.Round]);
        }

        var total = 0.0;
        var rounds = new SortedSet<int>();
        foreach (var stall in Stalls)
        {
            total += stall.DurationSeconds;
            rounds.Add(stall.Round);
        }

        return Stalls.Count.ToString(culture) + " stalls (" + total.ToString("0.0", culture) + " s) " + Where(rounds);
    }

    private static string Where(IReadOnlyCollection<int> rounds)
    {
        var inRounds = rounds.Where(r => r > 0).Select(r => r.ToString(CultureInfo.CurrentCulture)).ToList();
        if (inRounds.Count == 0)
        {
            return "between rounds";
        }

        var text = new StringBuilder(inRounds.Count == 1 ? "in round " : "in rounds ");
        for (var i = 0; i < inRounds.Count; i++)
        {
            text.Append(i == 0 ? "" : i == inRounds.Count - 1 ? " and " : ", ").Append(inRounds[i]);
        }

        return text.ToString();
    }

    private static string Percent(double share) => (share * 100).ToString("0.#", CultureInfo.CurrentCulture) + "%";
}

/// <summary>
/// A frame that took longer than the frame clock's cap: when it began (seconds of real time since the session's
/// first frame), how long it took, the real time the game's clock did not count, and the round and phase it fell in.
/// </summary>
public sealed record SessionStall(
    [property: JsonPropertyName("round")] int Round,
    [property: JsonPropertyName("phase")] string Phase,
    [property: JsonPropertyName("at_s")] double AtSeconds,
    [property: JsonPropertyName("duration_s")] double DurationSeconds,
    [property: JsonPropertyName("lost_s")] double LostSeconds);
