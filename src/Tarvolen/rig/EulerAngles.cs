using System.Numerics;

namespace Tarvolen;

/// <summary>Euler angles in degrees (0 to 360) of a rotation made as <see cref="Tarvolen.Engine.Rotations.Euler"/> makes one: roll, then pitch, then yaw.</summary>
internal static class EulerAngles
{
    private const float Deg = 180f / MathF.PI;

    public static Vector3 Of(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var x = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        var y = MathF.Atan2(forward.X, forward.Z);
        var z = MathF.Atan2(right.Y, up.Y);
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }
}
