using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>A box around <see cref="Collider.Center"/>, turned with its object. Contacts treat it as a wall, and only without a body or with a kinematic one; rays hit it either way.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 worldCenter;
    private Vector3 halfExtents;
    private Quaternion rotation;
    private Quaternion inverseRotation;

    /// <summary>The full extent along the object's own axes, before its scale.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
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

        worldCenter = Transform.TransformPoint(Center);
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
