namespace Tarvolen;

/// <summary>
/// What a screen calibration measured: the screen's pixels per millimetre (from a card matched on it) and the eye's
/// distance from it (from the blind spot). Both hold while the player keeps the same screen and seat.
/// </summary>
public sealed record ScreenCalibration
{
    /// <summary>Beyond these the measurement was a slip (a card dragged to nothing, a key pressed at once), not a screen.</summary>
    public const double MinPixelsPerMm = 1, MaxPixelsPerMm = 40, MinDistanceCm = 15, MaxDistanceCm = 200;

    public double PixelsPerMm { get; init; }

    public double ViewingDistanceCm { get; init; }

    public bool IsPlausible =>
        PixelsPerMm is >= MinPixelsPerMm and <= MaxPixelsPerMm && ViewingDistanceCm is >= MinDistanceCm and <= MaxDistanceCm;
}
