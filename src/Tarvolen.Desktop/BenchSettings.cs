using System.Globalization;

namespace Tarvolen.Desktop;

/// <summary>
/// Settings only the frame-rate comparisons use, read from the environment alone: they are not in the settings file
/// or the settings menu, because a player has no use for them.
/// </summary>
public static class BenchSettings
{
    /// <summary>Keeps the start-up scene on the screen this many seconds (up to a day) instead of its clip's length.</summary>
    public const string StartupSecondsVariable = "TARVOLEN_Bench__StartupSeconds";

    private const double MaximumSeconds = 86_400;

    /// <summary>The start-up scene's time in seconds, or null when the variable is missing or not a time from 0 to a day.</summary>
    public static double? StartupSeconds() => StartupSeconds(Environment.GetEnvironmentVariable(StartupSecondsVariable));

    public static double? StartupSeconds(string? value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds is >= 0 and <= MaximumSeconds
            ? seconds
            : null;
}
