using System.Globalization;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// How the game's degrees relate to the player's: calibrated, when the screen calibration says how large the window
/// looks from the player's seat; nominal otherwise (the scene camera's own degrees, as if the window filled exactly
/// its field of view), and always in a headset, which shows the scene at the eye's own angles.
/// </summary>
public readonly record struct DegreesBasis(bool Calibrated, double PlayerDegreesPerSceneDegree, double? ViewingDistanceCm)
{
    public static readonly DegreesBasis Nominal = new(false, 1, null);

    public string Name => Calibrated ? "calibrated" : "nominal";

    /// <summary>The basis for a camera of <paramref name="fieldOfView"/> degrees drawn into a window <paramref name="windowHeightPixels"/> high.</summary>
    public static DegreesBasis For(float fieldOfView, float windowHeightPixels, ScreenCalibration? screen, bool stereo)
    {
        if (stereo || screen is not { IsPlausible: true } || !(fieldOfView > 0) || !(windowHeightPixels > 0))
        {
            return Nominal;
        }

        var scale = VisualAngle.PlayerDegreesPerSceneDegree(fieldOfView, windowHeightPixels, screen.PixelsPerMm, screen.ViewingDistanceCm);
        return new DegreesBasis(true, scale, screen.ViewingDistanceCm);
    }

    /// <summary>The basis of this moment for <paramref name="camera"/>: its field of view, the window's height and the saved calibration.</summary>
    public static DegreesBasis Now(Camera? camera) => camera is null
        ? Nominal
        : For(camera.FieldOfView, Camera.ScreenSize.Y, GameSettings.Current.Screen, XRSettings.IsStereo);

    /// <summary>A speed in the scene's degrees per second written in the player's, e.g. "14.2°/s" or "14.2°/s nominal".</summary>
    public string Format(double sceneDegreesPerSecond) =>
        (sceneDegreesPerSecond * PlayerDegreesPerSceneDegree).ToString("0.0", CultureInfo.CurrentCulture) + "\u00B0/s" + (Calibrated ? "" : " nominal");

    /// <summary>The record's account of the basis: what the degrees in it are.</summary>
    public Dictionary<string, object?> ToRecord() => new()
    {
        { "basis", Name },
        { "player_deg_per_scene_deg", Math.Round(PlayerDegreesPerSceneDegree, 4) },
        { "viewing_distance_cm", ViewingDistanceCm is { } d ? Math.Round(d, 1) : null },
    };
}
