using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>A sphere around <see cref="Collider.Center"/>; the only shape a body moves under forces and contacts.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 worldCenter;
    private float worldRadius;
    private float radius = 0.5f;

    /// <summary>The radius in the object's own units; the largest axis of the object's scale sizes it in the world.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    /// <summary>The centre in world space, worked out again only when the transform or the shape has changed.</summary>
    public Vector3 WorldCenter
    {
        get
        {
            Refresh();
            return worldCenter;
        }
    }

    /// <summary>The radius in world units.</summary>
    public float WorldRadius
    {
        get
        {
            Refresh();
            return worldRadius;
        }
    }

    private void Refresh()
    {
        if (cachedVersion == Transform.WorldStamp)
        {
            return;
        }

        worldCenter = Transform.TransformPoint(Center);
        var s = Transform.LossyScale;
        worldRadius = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        cachedVersion = Transform.WorldStamp;
    }

    internal override bool Contains(Vector3 point) => Vector3.DistanceSquared(point, WorldCenter) < WorldRadius * WorldRadius;

    internal override bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        var center = WorldCenter;
        var radius = WorldRadius;
        var toOrigin = ray.Origin - center;
        var b = Vector3.Dot(toOrigin, ray.Direction);
        var c = toOrigin.LengthSquared() - radius * radius;
        var discriminant = b * b - c;
        distance = 0;
        normal = default;
        if (c < 0 || discriminant < 0)
        {
            // An origin inside the sphere never hits it.
            return false;
        }

        var t = -b - MathF.Sqrt(discriminant);
        if (t < 0 || t > maxDistance)
        {
            return false;
        }

        distance = t;
        normal = Vector3.Normalize(ray.GetPoint(t) - center);
        return true;
    }
}
