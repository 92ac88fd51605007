using System.Text.Json.Serialization;

namespace Tarvolen;

/// <summary>One trial of a Speed test as the record keeps it, with the procedure's summary after it.</summary>
public sealed record SpeedTestTrial(
    [property: JsonPropertyName("trial")] int Trial,
    [property: JsonPropertyName("asked_deg_s")] double AskedDegPerSecond,
    [property: JsonPropertyName("measured_deg_s")] double MeasuredDegPerSecond,
    [property: JsonPropertyName("found")] int Found,
    [property: JsonPropertyName("targets")] int Targets,
    [property: JsonPropertyName("after")] SpeedTestSummary After)
{
    /// <summary>Every target found: the outcome the procedure's model scores.</summary>
    [JsonPropertyName("all_found")]
    public bool AllFound => Found == Targets;

    /// <summary>The share of the targets found.</summary>
    [JsonPropertyName("share")]
    public double Share => Targets > 0 ? Math.Round((double)Found / Targets, 4) : 0;
}

/// <summary>A Speed test's result: the threshold with its 95 % credible interval and the slope, in <paramref name="Basis"/>'s degrees.</summary>
public sealed record SpeedTestResult(
    [property: JsonPropertyName("deg_s")] double DegPerSecond,
    [property: JsonPropertyName("low_deg_s")] double LowDegPerSecond,
    [property: JsonPropertyName("high_deg_s")] double HighDegPerSecond,
    [property: JsonPropertyName("slope")] double Slope,
    [property: JsonPropertyName("log10_sd")] double Log10Sd,
    [property: JsonPropertyName("trials")] int Trials,
    [property: JsonPropertyName("degrees_basis")] string Basis)
{
    /// <summary>The procedure's summary, as the record and the board give it, in <paramref name="basis"/>'s degrees.</summary>
    public static SpeedTestResult Of(SpeedTestSummary s, string basis) =>
        new(s.DegPerSecond, s.LowDegPerSecond, s.HighDegPerSecond, s.Slope, s.Log10Sd, s.Trials, basis);

    // Within a tenth of the grid's end: the posterior has piled up against it.
    private const double EdgeMargin = 1.1;

    /// <summary>The interval's low end reaches the slowest speed the test weighs: the threshold may lie anywhere below its high end.</summary>
    [JsonIgnore]
    public bool LowAtFloor => LowDegPerSecond <= SpeedTestProcedure.SlowestDegPerSecond * EdgeMargin;

    /// <summary>The interval's high end reaches the fastest speed the test weighs: the threshold may lie anywhere above its low end.</summary>
    [JsonIgnore]
    public bool HighAtCeiling => HighDegPerSecond >= SpeedTestProcedure.FastestDegPerSecond / EdgeMargin;
}
