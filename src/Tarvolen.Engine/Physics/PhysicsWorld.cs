using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>
/// The bodies and colliders of the running loop, stepped with the fixed step: forces, then motion in small enough
/// sub-steps that no ball moves more than a fraction of its radius at once, with sphere–sphere and sphere–box
/// contacts resolved at each, so balls never pass through each other or through walls.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem
{
    private const int MaxSubSteps = 64;

    private readonly List<Rigidbody> bodies = [];
    private readonly List<Collider> colliders = [];
    private readonly List<SphereCollider> movingSpheres = [];

    public static PhysicsWorld Current => GameLoop.Current.GetSystem<PhysicsWorld>();

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public IReadOnlyList<Collider> Colliders => colliders;

    internal void Add(Rigidbody body)
    {
        if (!bodies.Contains(body))
        {
            bodies.Add(body);
        }
    }

    internal void Remove(Rigidbody body) => bodies.Remove(body);

    internal void Add(Collider collider)
    {
        if (!colliders.Contains(collider))
        {
            colliders.Add(collider);
        }
    }

    internal void Remove(Collider collider) => colliders.Remove(collider);

    public void Step(float dt)
    {
        foreach (var body in bodies)
        {
            body.Integrate(dt, Gravity);
        }

        movingSpheres.Clear();
        var fastest = 0f;
        var smallest = float.MaxValue;
        foreach (var c in colliders)
        {
            if (c is SphereCollider s && s.AttachedRigidbody is { IsKinematic: false } body)
            {
                movingSpheres.Add(s);
                fastest = MathF.Max(fastest, body.Velocity.Length());
                smallest = MathF.Min(smallest, s.WorldRadius);
            }
        }

        var steps = 1;
        if (movingSpheres.Count > 0 && smallest > 0)
        {
            steps = Math.Clamp((int)MathF.Ceiling(fastest * dt / (smallest * 0.5f)), 1, MaxSubSteps);
        }

        var h = dt / steps;
        for (var step = 0; step < steps; step++)
        {
            foreach (var body in bodies)
            {
                if (!body.IsKinematic && body.Velocity != Vector3.Zero)
                {
                    body.Transform.Position += body.Velocity * h;
                }
            }

            ResolveContacts();
        }
    }

    private void ResolveContacts()
    {
        for (var i = 0; i < movingSpheres.Count; i++)
        {
            var a = movingSpheres[i];
            for (var j = i + 1; j < movingSpheres.Count; j++)
            {
                SphereSphere(a, movingSpheres[j], a.AttachedRigidbody!, movingSpheres[j].AttachedRigidbody);
            }

            foreach (var other in colliders)
            {
                if (other.AttachedRigidbody is { IsKinematic: false } || other == a)
                {
                    continue;
                }

                switch (other)
                {
                    case BoxCollider box:
                        SphereBox(a, box);
                        break;
                    case SphereCollider sphere:
                        SphereSphere(a, sphere, a.AttachedRigidbody!, null);
                        break;
                }
            }
        }
    }

    /// <summary>Separates two overlapping spheres and exchanges momentum along the line between their centres.</summary>
    private static void SphereSphere(SphereCollider a, SphereCollider b, Rigidbody bodyA, Rigidbody? bodyB)
    {
        var ca = a.WorldCenter;
        var cb = b.WorldCenter;
        var reach = a.WorldRadius + b.WorldRadius;
        var offset = cb - ca;
        var distanceSquared = offset.LengthSquared();
        if (distanceSquared >= reach * reach)
        {
            return;
        }

        var distance = MathF.Sqrt(distanceSquared);
        var normal = distance > 1e-6f ? offset / distance : Vector3.UnitY;
        var inverseA = 1f / bodyA.Mass;
        var inverseB = bodyB is null ? 0f : 1f / bodyB.Mass;
        var inverseSum = inverseA + inverseB;

        var overlap = reach - distance;
        bodyA.Transform.Position -= normal * (overlap * inverseA / inverseSum);
        if (bodyB is not null)
        {
            bodyB.Transform.Position += normal * (overlap * inverseB / inverseSum);
        }

        var relative = Vector3.Dot((bodyB?.Velocity ?? Vector3.Zero) - bodyA.Velocity, normal);
        if (relative >= 0)
        {
            return;
        }

        var restitution = (a.Bounciness + b.Bounciness) * 0.5f;
        var j = -(1 + restitution) * relative / inverseSum;
        bodyA.Velocity -= normal * (j * inverseA);
        if (bodyB is not null)
        {
            bodyB.Velocity += normal * (j * inverseB);
        }
    }

    /// <summary>Pushes a sphere out of a static box and reflects the speed it had into the box.</summary>
    private static void SphereBox(SphereCollider sphere, BoxCollider box)
    {
        var body = sphere.AttachedRigidbody!;
        var radius = sphere.WorldRadius;
        var h = box.WorldHalfExtents;
        var local = box.ToBox(sphere.WorldCenter);
        var closest = Vector3.Clamp(local, -h, h);
        var delta = local - closest;
        var distanceSquared = delta.LengthSquared();
        Vector3 normalLocal;
        float push;
        if (distanceSquared > 1e-12f)
        {
            if (distanceSquared >= radius * radius)
            {
                return;
            }

            var distance = MathF.Sqrt(distanceSquared);
            normalLocal = delta / distance;
            push = radius - distance;
        }
        else
        {
            // The centre is inside the box: leave by the nearest face.
            var gaps = h - Vector3.Abs(local);
            var axis = gaps.X <= gaps.Y && gaps.X <= gaps.Z ? 0 : gaps.Y <= gaps.Z ? 1 : 2;
            normalLocal = Vector3.Zero;
            normalLocal[axis] = local[axis] >= 0 ? 1 : -1;
            push = gaps[axis] + radius;
        }

        var normal = Vector3.Transform(normalLocal, box.Transform.Rotation);
        body.Transform.Position += normal * push;
        var into = Vector3.Dot(body.Velocity, normal);
        if (into < 0)
        {
            var restitution = (sphere.Bounciness + box.Bounciness) * 0.5f;
            body.Velocity -= normal * ((1 + restitution) * into);
        }
    }

    /// <summary>The first enabled collider on an active object of the masked layers that the ray meets.</summary>
    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        var best = float.PositiveInfinity;
        foreach (var c in colliders)
        {
            if (!Layers.InMask(c.GameObject.Layer, layerMask) || !c.IsActiveAndEnabled)
            {
                continue;
            }

            if (c.Raycast(ray, maxDistance, out var distance, out var normal) && distance < best)
            {
                best = distance;
                hit = new RaycastHit(c, ray.GetPoint(distance), normal, distance);
            }
        }

        return best < float.PositiveInfinity;
    }
}

/// <summary>The physics queries game code calls.</summary>
public static class Physics
{
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers) =>
        PhysicsWorld.Current.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers) =>
        PhysicsWorld.Current.Raycast(ray, out hit, maxDistance, layerMask);

    /// <summary>Whether any collider lies on the segment between two points (over the default layers).</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = Layers.DefaultRaycastLayers) => Linecast(start, end, out _, layerMask);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.DefaultRaycastLayers)
    {
        var span = end - start;
        var length = span.Length();
        if (length < 1e-6f)
        {
            hit = default;
            return false;
        }

        return PhysicsWorld.Current.Raycast(new Ray(start, span), out hit, length, layerMask);
    }
}
