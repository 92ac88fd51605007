using System.Collections.Concurrent;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// A level's ball speed in degrees per second for the level panels, in the basis a round would be measured in now:
/// the scene camera's own (marked nominal), or, calibrated, as a ball at the wander sphere's centre would be seen
/// from the player's seat.
/// </summary>
public static class LevelSpeed
{
    // A pure memo of the model's answers; games side by side in one process may fill it at once.
    private static readonly ConcurrentDictionary<(float Force, int Seconds, float Distance), double> Known = [];

    /// <summary>
    /// The expected mean speed of <paramref name="level"/>'s balls, seen by <paramref name="camera"/> from where it
    /// stands to the wander sphere's centre <paramref name="centre"/>; empty when either is missing.
    /// </summary>
    public static string Line(TarvolenLevel level, Camera? camera, Transform? centre)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (camera is null || centre is null)
        {
            return "";
        }

        var distance = MathF.Round((camera.Transform.Position - centre.Position).Length(), 1);
        var key = (level.speedOfBalls, level.timeInSeconds, distance);
        var speed = Known.GetOrAdd(key, static k => LevelSpeedModel.SceneDegreesPerSecond(k.Force, k.Seconds, k.Distance));

        if (!(speed > 0))
        {
            return "";
        }

        var basis = DegreesBasis.Now(camera);
        return "Ball speed about " + basis.Format(speed * BallAngles.PerCameraDegree(centre.Position, camera, basis));
    }
}
