namespace Tarvolen;

/// <summary>
/// Degrees of visual angle: of the scene's camera, and the screen calibration's measures (the screen's pixels per
/// millimetre, the eye's distance) that degrees of the player's own view are projected with.
/// </summary>
public static class VisualAngle
{
    /// <summary>The long side of an ID-1 card (bank cards, most identity cards), in millimetres.</summary>
    public const float CardWidthMm = 85.60f;

    /// <summary>The short side of an ID-1 card, in millimetres.</summary>
    public const float CardHeightMm = 53.98f;

    /// <summary>
    /// How far from the fixation point the blind spot's centre lies, in degrees; the population mean that the
    /// virtual-chinrest method of online psychophysics measures viewing distance with.
    /// </summary>
    public const float BlindSpotDegrees = 13.5f;

    private const double Degree = Math.PI / 180;

    /// <summary>Degrees per second of a movement at <paramref name="unitsPerSecond"/> across the line of sight, <paramref name="distance"/> units away.</summary>
    public static double SceneDegreesPerSecond(double unitsPerSecond, double distance) =>
        distance > 0 ? unitsPerSecond / distance / Degree : double.NaN;

    /// <summary>The screen's pixels per millimetre, from the width in pixels of a card matched on it.</summary>
    public static double PixelsPerMm(double cardWidthPixels) => cardWidthPixels / CardWidthMm;

    /// <summary>The eye's distance from the screen in centimetres, from how far (in pixels) from the fixation point the blind spot was met.</summary>
    public static double ViewingDistanceCm(double blindSpotPixels, double pixelsPerMm) =>
        blindSpotPixels / pixelsPerMm / 10 / Math.Tan(BlindSpotDegrees * Degree);

    /// <summary>The degrees the window's height spans in the player's view, <paramref name="viewingDistanceCm"/> away.</summary>
    public static double WindowDegrees(double windowHeightPixels, double pixelsPerMm, double viewingDistanceCm) =>
        2 * Math.Atan(windowHeightPixels / pixelsPerMm / 10 / 2 / viewingDistanceCm) / Degree;
}
