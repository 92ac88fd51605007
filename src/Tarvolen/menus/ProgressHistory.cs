using System.Globalization;
using System.Text.Json;

namespace Tarvolen;

/// <summary>
/// One session's figure on a progress plot, with its interval where the figure has one; an open end is where the
/// figure's range stopped, not a bound the session set.
/// </summary>
public readonly record struct ProgressPoint(DateTimeOffset Date, double Value, double? Low = null, double? High = null, bool LowOpen = false, bool HighOpen = false);

/// <summary>
/// The figures of the progress plots, read from the player's game records, oldest session first. Records written
/// before a key existed lack it: each plot takes the sessions that have its figure and passes over the rest. A
/// session left early counts as the plan counts it: only when most of its rounds were played, since the figures of a
/// few rounds would stand on the plots beside whole sessions as if they were as sure.
/// </summary>
public sealed class ProgressHistory
{
    private ProgressHistory(int sessions, List<ProgressPoint> levels, List<ProgressPoint> accuracy, List<Estimate> thresholds,
        DateTimeOffset? first, DateTimeOffset? last)
    {
        Sessions = sessions;
        CoreLevels = levels;
        Accuracy = accuracy;
        // Degrees of two bases are not one scale (a calibrated degree is often a third of a nominal one): the plot
        // keeps to the basis of the latest estimate, a Core figure's or a Speed test's, as both share its axis.
        ThresholdBasis = thresholds.Count > 0 ? thresholds[^1].Basis : null;
        Thresholds = [.. thresholds.Where(t => t.Basis == ThresholdBasis && !t.SpeedTest).Select(t => t.Point)];
        SpeedTests = [.. thresholds.Where(t => t.Basis == ThresholdBasis && t.SpeedTest).Select(t => t.Point)];
        ThresholdsInOtherBasis = thresholds.Count - Thresholds.Count - SpeedTests.Count;
        First = first;
        Last = last;
    }

    public int Sessions { get; }

    /// <summary>The Core level reached (as shown to the player, from 1) per Core session.</summary>
    public IReadOnlyList<ProgressPoint> CoreLevels { get; }

    /// <summary>The share of targets found per session, in percent.</summary>
    public IReadOnlyList<ProgressPoint> Accuracy { get; }

    /// <summary>
    /// The speed estimate per Core session that had one, in degrees per second of <see cref="ThresholdBasis"/>, with
    /// its 95 % interval and which of its ends were left open.
    /// </summary>
    public IReadOnlyList<ProgressPoint> Thresholds { get; }

    /// <summary>
    /// The result of each Speed test, in degrees per second of <see cref="ThresholdBasis"/>, with its 95 % credible
    /// interval: the measure, where the Core figure is a rough estimate.
    /// </summary>
    public IReadOnlyList<ProgressPoint> SpeedTests { get; }

    /// <summary>
    /// "calibrated" or "nominal": the basis of the latest estimate, which <see cref="Thresholds"/> and
    /// <see cref="SpeedTests"/> keep to; null without any.
    /// </summary>
    public string? ThresholdBasis { get; }

    /// <summary>The estimates left off <see cref="Thresholds"/> and <see cref="SpeedTests"/> for being in the other basis.</summary>
    public int ThresholdsInOtherBasis { get; }

    public DateTimeOffset? First { get; }

    public DateTimeOffset? Last { get; }

    public static ProgressHistory From(IEnumerable<StoredGameRecord> records)
    {
        var sessions = records
            .Where(r => r.record.ValueKind == JsonValueKind.Object && WholeEnough(r.record))
            .Select(r => (Date: SessionStart(r), r.id, Record: r.record))
            .OrderBy(s => s.Date)
            .ThenBy(s => s.id)
            .ToList();
        var levels = new List<ProgressPoint>();
        var accuracy = new List<ProgressPoint>();
        var thresholds = new List<Estimate>();
        foreach (var (date, _, record) in sessions)
        {
            var mode = record.TryGetProperty("game_mode", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString() : null;
            var core = mode == "CoreTraining";
            if (core && Number(record, "end_level") is { } level)
            {
                levels.Add(new ProgressPoint(date, level + 1));
            }

            if (Number(record, "accuracy") is { } share)
            {
                accuracy.Add(new ProgressPoint(date, share * 100));
            }

            if (record.TryGetProperty("speed_threshold", out var threshold) && threshold.ValueKind == JsonValueKind.Object
                && Number(threshold, "deg_s") is { } speed)
            {
                var point = new ProgressPoint(date, speed, Number(threshold, "low_deg_s"), Number(threshold, "high_deg_s"),
                    IsTrue(threshold, "low_open"), IsTrue(threshold, "high_open"));
                thresholds.Add(new Estimate(point, Basis(threshold), false));
            }

            if (mode == "SpeedTest" && SpeedTestResult(record, date) is { } result)
            {
                thresholds.Add(result);
            }
        }

        return new ProgressHistory(sessions.Count, levels, accuracy, thresholds,
            sessions.Count > 0 ? sessions[0].Date : null, sessions.Count > 0 ? sessions[^1].Date : null);
    }

    /// <summary>
    /// A Speed test's result, or null for a test without one (left early) or with a damaged one: a Speed test always
    /// reports its threshold inside its interval, and in log speed neither end can reach zero.
    /// </summary>
    private static Estimate? SpeedTestResult(JsonElement record, DateTimeOffset date)
    {
        if (!record.TryGetProperty("speed_test", out var test) || test.ValueKind != JsonValueKind.Object
            || !test.TryGetProperty("result", out var result) || result.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        return (Number(result, "deg_s"), Number(result, "low_deg_s"), Number(result, "high_deg_s")) is ({ } speed, { } low, { } high)
            && low > 0 && low <= speed && speed <= high
            ? new Estimate(new ProgressPoint(date, speed, low, high), Basis(result), true)
            : null;
    }

    // Records from before sessions could be left with their rounds kept are whole sessions.
    private static bool WholeEnough(JsonElement record) =>
        !IsTrue(record, "partial_session")
        || (Number(record, "rounds_played"), Number(record, "total_rounds")) is ({ } played, { } planned) && Programme.IsWholeEnough((int)played, (int)planned);

    // The session's own start; the time the service received it stands in for a record without one.
    private static DateTimeOffset SessionStart(StoredGameRecord stored) =>
        stored.record.TryGetProperty("time_start", out var start) && start.ValueKind == JsonValueKind.String
            && DateTimeOffset.TryParse(start.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date)
            ? date
            : stored.ReceivedAt;

    // Estimates written before the basis was recorded were in the scene camera's degrees.
    private static string Basis(JsonElement threshold) =>
        threshold.TryGetProperty("degrees_basis", out var basis) && basis.ValueKind == JsonValueKind.String && basis.GetString() == DegreesBasis.CalibratedName
            ? DegreesBasis.CalibratedName
            : DegreesBasis.NominalName;

    // Estimates written before open ends were marked had closed ones.
    private static bool IsTrue(JsonElement owner, string key) => owner.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.True;

    private readonly record struct Estimate(ProgressPoint Point, string Basis, bool SpeedTest);

    private static double? Number(JsonElement owner, string key) =>
        owner.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number) && double.IsFinite(number)
            ? number
            : null;
}
