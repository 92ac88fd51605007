using System.Numerics;

namespace Tarvolen.Engine.Raylib;

/// <summary>
/// Between the engine's left-handed world (+Z forward) and OpenGL's right-handed one: every point is drawn with Z
/// mirrored. System.Numerics matrices (row vectors) are handed to raylib transposed.
/// </summary>
internal static class RaylibConvert
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A world matrix for a mesh whose vertices are already stored mirrored.</summary>
    public static Matrix4x4 ToGl(Matrix4x4 m) => MirrorZ * m * MirrorZ;

    public static Matrix4x4 ForRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
