using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>
/// A world canvas's surface. Its centre is at the transform's position, its width runs along the transform's right
/// axis and its height along up; the front faces the transform's backward axis, towards a viewer in front of it.
/// Curved, it bends round a vertical axis that lies on the viewer's side, so every column faces that axis.
/// </summary>
public sealed partial class Canvas
{
    private float WidthMeters => Size.X / UnitsPerMeter;

    private float Radius => WidthMeters / (CurveAngle * MathF.PI / 180f);

    private bool Curved => RenderMode == RenderMode.WorldSpace && CurveAngle > 0.01f;

    /// <summary>The world point of a canvas point (canvas units from the top left).</summary>
    public Vector3 CanvasToWorld(Vector2 point)
    {
        var u = (point.X - Size.X / 2f) / UnitsPerMeter;
        var v = (Size.Y / 2f - point.Y) / UnitsPerMeter;
        Vector3 local;
        if (Curved)
        {
            var r = Radius;
            var theta = u / r;
            local = new Vector3(r * MathF.Sin(theta), v, r * MathF.Cos(theta) - r);
        }
        else
        {
            local = new Vector3(u, v, 0);
        }

        return Transform.TransformPoint(local);
    }

    /// <summary>
    /// Where a ray meets the canvas's front: the canvas point and the distance along the ray. With
    /// <paramref name="unbounded"/> the surface is taken to go on past the canvas's edges (a drag that leaves it).
    /// </summary>
    public bool RaycastSurface(Ray ray, out Vector2 point, out float distance, bool unbounded = false)
    {
        point = default;
        distance = 0;
        var o = Transform.InverseTransformPoint(ray.Origin);
        var d = Transform.InverseTransformPoint(ray.Origin + ray.Direction) - o;
        float u;
        Vector3 hit;
        if (Curved)
        {
            var r = Radius;
            // The cylinder's axis is the local vertical line through (0, 0, −r).
            var ox = o.X;
            var oz = o.Z + r;
            var a = d.X * d.X + d.Z * d.Z;
            if (a < 1e-12f)
            {
                return false;
            }

            var b = 2 * (ox * d.X + oz * d.Z);
            var c = ox * ox + oz * oz - r * r;
            var disc = b * b - 4 * a * c;
            if (disc < 0)
            {
                return false;
            }

            var sq = MathF.Sqrt(disc);
            var found = false;
            foreach (var t in (ReadOnlySpan<float>)[(-b - sq) / (2 * a), (-b + sq) / (2 * a)])
            {
                if (t <= 0)
                {
                    continue;
                }

                var p = o + d * t;
                var theta = MathF.Atan2(p.X, p.Z + r);
                // Only the half of the cylinder the canvas lies on, seen from inside.
                if (p.Z + r <= 0 || Vector3.Dot(d, new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta))) <= 0)
                {
                    continue;
                }

                distance = t;
                hit = p;
                u = r * theta;
                point = new Vector2(u * UnitsPerMeter + Size.X / 2f, Size.Y / 2f - hit.Y * UnitsPerMeter);
                found = true;
                break;
            }

            if (!found)
            {
                return false;
            }
        }
        else
        {
            if (d.Z <= 1e-9f)
            {
                return false;
            }

            var t = -o.Z / d.Z;
            if (t <= 0)
            {
                return false;
            }

            hit = o + d * t;
            distance = t;
            point = new Vector2(hit.X * UnitsPerMeter + Size.X / 2f, Size.Y / 2f - hit.Y * UnitsPerMeter);
        }

        return unbounded || new Rect(0, 0, Size.X, Size.Y).Contains(point);
    }
}
