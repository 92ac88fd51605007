using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>A shape the physics world can hit. Disabling the component takes it out of contacts and ray casts.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>How much of the approach speed a contact gives back, 0 (dead) to 1 (perfectly elastic); two colliders average theirs.</summary>
    public float Bounciness { get; set; }

    /// <summary>The body this collider moves with, if any; a collider without one is static.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>Counts changes to the shape's own size and centre; with the transform's stamp it tells that a static has not moved.</summary>
    internal int ShapeVersion { get; private protected set; }

    internal abstract bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal);

    internal abstract bool Contains(Vector3 point);

    protected override void OnEnable()
    {
        AttachedRigidbody = GetComponent<Rigidbody>();
        PhysicsWorld.Current.Add(this);
    }

    protected override void OnDisable() => PhysicsWorld.Current.Remove(this);
}

public sealed class SphereCollider : Collider
{
    private long cachedVersion = -1;
    private Vector3 worldCenter;
    private float worldRadius;
    private float radius = 0.5f;
    private Vector3 center;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            cachedVersion = -1;
            ShapeVersion++;
        }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            cachedVersion = -1;
            ShapeVersion++;
        }
    }

    public Vector3 WorldCenter
    {
        get
        {
            Refresh();
            return worldCenter;
        }
    }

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

        worldCenter = Transform.TransformPoint(center);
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

public sealed class BoxCollider : Collider
{
    private long cachedVersion = -1;
    private Vector3 size = Vector3.One;
    private Vector3 center;
    private Vector3 worldCenter;
    private Vector3 halfExtents;
    private Quaternion rotation;
    private Quaternion inverseRotation;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            cachedVersion = -1;
            ShapeVersion++;
        }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            cachedVersion = -1;
            ShapeVersion++;
        }
    }

    /// <summary>Half the box's extent along its own axes, in world units.</summary>
    internal Vector3 WorldHalfExtents
    {
        get
        {
            Refresh();
            return halfExtents;
        }
    }

    internal Vector3 WorldCenter
    {
        get
        {
            Refresh();
            return worldCenter;
        }
    }

    internal Quaternion WorldRotation
    {
        get
        {
            Refresh();
            return rotation;
        }
    }

    /// <summary>A world point in the box's own unscaled frame, centred on the box.</summary>
    internal Vector3 ToBox(Vector3 world)
    {
        Refresh();
        return Vector3.Transform(world - worldCenter, inverseRotation);
    }

    private void Refresh()
    {
        if (cachedVersion == Transform.WorldStamp)
        {
            return;
        }

        worldCenter = Transform.TransformPoint(center);
        halfExtents = Vector3.Abs(size * Transform.LossyScale) * 0.5f;
        rotation = Transform.Rotation;
        inverseRotation = Quaternion.Inverse(rotation);
        cachedVersion = Transform.WorldStamp;
    }

    internal override bool Contains(Vector3 point)
    {
        var p = Vector3.Abs(ToBox(point));
        var h = WorldHalfExtents;
        return p.X < h.X && p.Y < h.Y && p.Z < h.Z;
    }

    internal override bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        if (Contains(ray.Origin))
        {
            return false;
        }

        var origin = ToBox(ray.Origin);
        var direction = Vector3.Transform(ray.Direction, inverseRotation);
        var h = WorldHalfExtents;
        var tMin = 0f;
        var tMax = maxDistance;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var o = origin[i];
            var d = direction[i];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < -h[i] || o > h[i])
                {
                    return false;
                }

                continue;
            }

            var t1 = (-h[i] - o) / d;
            var t2 = (h[i] - o) / d;
            var entrySign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                entrySign = 1f;
            }

            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = entrySign;
            }

            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        if (axis < 0)
        {
            return false;
        }

        distance = tMin;
        var localNormal = Vector3.Zero;
        localNormal[axis] = sign;
        normal = Vector3.Transform(localNormal, rotation);
        return true;
    }
}
