using System.Globalization;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// What the game's degrees are. Calibrated: degrees of the player's own view, each point of the scene projected to
/// the screen and seen from the eye at the calibrated distance (as the training's <c>BallAngles</c> projects them).
/// Nominal: the scene camera's own degrees, as if the window filled exactly its field of view; so without a
/// calibration, and always in a headset, which shows the scene at the eye's own angles.
/// </summary>
public readonly record struct DegreesBasis(bool Calibrated, double? PixelsPerMm, double? ViewingDistanceCm)
{
    public const string CalibratedName = "calibrated";

    public const string NominalName = "nominal";

    public static readonly DegreesBasis Nominal = new(false, null, null);

    public string Name => Calibrated ? CalibratedName : NominalName;

    /// <summary>What follows a figure in this basis: nothing when calibrated, " nominal" otherwise.</summary>
    public string Mark => MarkOf(Name);

    /// <summary>The mark for a basis by its recorded name; a record without one was written in the camera's degrees.</summary>
    public static string MarkOf(string? name) => name == CalibratedName ? "" : " " + NominalName;

    /// <summary>
    /// The basis for a camera of <paramref name="fieldOfView"/> degrees drawn into a window <paramref name="windowHeightPixels"/>
    /// high: calibrated with a plausible screen calibration outside stereo, as long as there is a view to project into.
    /// </summary>
    public static DegreesBasis For(float fieldOfView, float windowHeightPixels, ScreenCalibration? screen, bool stereo) =>
        stereo || screen is not { IsPlausible: true } || !(fieldOfView > 0) || !(windowHeightPixels > 0)
            ? Nominal
            : new DegreesBasis(true, screen.PixelsPerMm, screen.ViewingDistanceCm);

    /// <summary>The basis of this moment for <paramref name="camera"/>: its field of view, the window's height and the saved calibration.</summary>
    public static DegreesBasis Now(Camera? camera) => camera is null
        ? Nominal
        : For(camera.FieldOfView, Camera.ScreenSize.Y, GameContext.Current.Settings.Current.Screen, XRSettings.IsStereo);

    /// <summary>A speed already in this basis, for the player: e.g. "14.2°/s", or "14.2°/s nominal".</summary>
    public string Format(double degreesPerSecond) =>
        degreesPerSecond.ToString("0.0", CultureInfo.CurrentCulture) + "\u00B0/s" + Mark;

    /// <summary>The record's account of the basis: which one, and the calibration that a calibrated one projects with.</summary>
    public Dictionary<string, object?> ToRecord() => new()
    {
        { "basis", Name },
        { "pixels_per_mm", PixelsPerMm is { } p ? Math.Round(p, 4) : null },
        { "viewing_distance_cm", ViewingDistanceCm is { } d ? Math.Round(d, 1) : null },
    };
}
