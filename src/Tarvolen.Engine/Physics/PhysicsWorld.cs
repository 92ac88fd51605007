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

    /// <summary>The physics world of the loop that is running now.</summary>
    public static PhysicsWorld Current => GameLoop.Current.GetSystem<PhysicsWorld>();

    /// <summary>The acceleration bodies with <see cref="Rigidbody.UseGravity"/> feel, in metres per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>The enabled colliders of active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>
    /// Goes up whenever a collider or body joins or leaves, a collider gets or loses its body, or a body turns
    /// kinematic or back: only then are the colliders sorted again into moving spheres and statics.
    /// </summary>
    internal int MembershipVersion { get; private set; }

    internal void MembershipChanged() => MembershipVersion++;

    internal void Add(Rigidbody body)
    {
        if (!bodies.Contains(body))
        {
            bodies.Add(body);
            MembershipChanged();
        }
    }

    internal void Remove(Rigidbody body)
    {
        if (bodies.Remove(body))
        {
            MembershipChanged();
        }
    }

    internal void Add(Collider collider)
    {
        if (!colliders.Contains(collider))
        {
            colliders.Add(collider);
            MembershipChanged();
        }
    }

    internal void Remove(Collider collider)
    {
        if (colliders.Remove(collider))
        {
            MembershipChanged();
        }
    }

    /// <summary>Advances the world by <paramref name="dt"/> seconds: the forces added since the last step, then motion and contacts in sub-steps (at most 64).</summary>
    public void Step(float dt)
    {
        foreach (var body in bodies)
        {
            body.Integrate(dt, Gravity);
        }

        Gather();
        var fastest = 0f;
        var smallest = float.MaxValue;
        var largest = 0f;
        for (var i = 0; i < count; i++)
        {
            fastest = MathF.Max(fastest, velocity[i].Length());
            smallest = MathF.Min(smallest, radius[i]);
            largest = MathF.Max(largest, radius[i]);
        }

        if (count > 0 && UseStaticGrid)
        {
            broadPhase.Update(statics, sortedVersion, largest);
        }

        var steps = 1;
        if (count > 0 && smallest > 0)
        {
            steps = Math.Clamp((int)MathF.Ceiling(fastest * dt / (smallest * 0.5f)), 1, MaxSubSteps);
        }

        SubStepsRun += steps;
        var h = dt / steps;
        for (var step = 0; step < steps; step++)
        {
            for (var i = 0; i < count; i++)
            {
                position[i] += velocity[i] * h;
            }

            ResolveContacts();
        }

        // Bodies without a sphere move as they are; the spheres get their resolved places and speeds back.
        foreach (var body in bodies)
        {
            if (!body.IsKinematic && body.Velocity != Vector3.Zero && !sphereBodies.Contains(body))
            {
                body.Transform.Position += body.Velocity * dt;
            }
        }

        for (var i = 0; i < count; i++)
        {
            var body = spheres[i].AttachedRigidbody!;
            body.Transform.Position = position[i] - offset[i];
            body.Velocity = velocity[i];
        }
    }

    private int count;
    private SphereCollider[] spheres = [];
    private Vector3[] position = [];
    private Vector3[] offset = [];
    private Vector3[] velocity = [];
    private float[] radius = [];
    private float[] inverseMass = [];
    private float[] bounciness = [];
    private int[] order = [];
    private readonly HashSet<Rigidbody> sphereBodies = [];
    private readonly List<Collider> statics = [];
    private int sortedVersion = -1;
    private readonly StaticBroadPhase broadPhase = new();
    private readonly List<int> nearStatics = [];

    /// <summary>Off, every sphere is tested against every static, as a reference for the grid.</summary>
    internal bool UseStaticGrid { get; set; } = true;

    /// <summary>How many sub-steps the world has moved in, over all steps.</summary>
    internal long SubStepsRun { get; private set; }

    /// <summary>How many sphere–static pairs were tested exactly, over all steps.</summary>
    internal long StaticPairTests { get; private set; }

    /// <summary>How often the statics' grid has been built (it is rebuilt only when a static changes).</summary>
    internal int StaticGridBuilds => broadPhase.Builds;

    /// <summary>Copies the moving spheres into flat arrays, so the sub-steps touch no transform until the end.</summary>
    private void Gather()
    {
        if (sortedVersion != MembershipVersion)
        {
            Sort();
        }

        for (var i = 0; i < count; i++)
        {
            var s = spheres[i];
            var body = s.AttachedRigidbody!;
            position[i] = s.WorldCenter;
            offset[i] = position[i] - body.Transform.Position;
            velocity[i] = body.Velocity;
            radius[i] = s.WorldRadius;
            inverseMass[i] = 1f / body.Mass;
            bounciness[i] = s.Bounciness;
            order[i] = i;
        }
    }

    /// <summary>Sorts the colliders into moving spheres (one per body) and statics, in the colliders' order.</summary>
    private void Sort()
    {
        sortedVersion = MembershipVersion;
        count = 0;
        sphereBodies.Clear();
        statics.Clear();
        foreach (var c in colliders)
        {
            if (c is SphereCollider s && s.AttachedRigidbody is { IsKinematic: false } body)
            {
                if (!sphereBodies.Add(body))
                {
                    continue;
                }

                if (count == spheres.Length)
                {
                    var size = Math.Max(16, count * 2);
                    Array.Resize(ref spheres, size);
                    Array.Resize(ref position, size);
                    Array.Resize(ref offset, size);
                    Array.Resize(ref velocity, size);
                    Array.Resize(ref radius, size);
                    Array.Resize(ref inverseMass, size);
                    Array.Resize(ref bounciness, size);
                    Array.Resize(ref order, size);
                }

                spheres[count++] = s;
            }
            else if (c.AttachedRigidbody is null or { IsKinematic: true })
            {
                statics.Add(c);
            }
        }

        // A sphere that left keeps no object alive through the arrays.
        Array.Clear(spheres, count, spheres.Length - count);
    }

    private void ResolveContacts()
    {
        // Sweep and prune along x: sort by the left edge, then only neighbours whose spans overlap are tested.
        for (var i = 1; i < count; i++)
        {
            var k = order[i];
            var key = position[k].X - radius[k];
            var j = i - 1;
            while (j >= 0 && position[order[j]].X - radius[order[j]] > key)
            {
                order[j + 1] = order[j];
                j--;
            }

            order[j + 1] = k;
        }

        for (var i = 0; i < count; i++)
        {
            var a = order[i];
            var right = position[a].X + radius[a];
            for (var n = i + 1; n < count; n++)
            {
                var b = order[n];
                if (position[b].X - radius[b] > right)
                {
                    break;
                }

                SphereSphere(a, b);
            }
        }

        for (var i = 0; i < count; i++)
        {
            ResolveStatics(i);
        }
    }

    /// <summary>
    /// The sphere against the statics near it, in the statics' own order, as if against every one: a static the
    /// grid leaves out cannot touch the sphere. A contact moves the sphere, so the statics after it are looked up
    /// again from where it now is.
    /// </summary>
    private void ResolveStatics(int i)
    {
        Near(i, -1);
        var k = 0;
        while (k < nearStatics.Count)
        {
            var s = nearStatics[k++];
            StaticPairTests++;
            var moved = statics[s] switch
            {
                BoxCollider box => SphereBox(i, box),
                SphereCollider sphere => SphereStatic(i, sphere.WorldCenter, sphere.WorldRadius, sphere.Bounciness),
                _ => false,
            };
            if (moved)
            {
                Near(i, s);
                k = 0;
            }
        }
    }

    private void Near(int i, int after)
    {
        if (UseStaticGrid)
        {
            broadPhase.Query(position[i], radius[i], after, nearStatics);
            return;
        }

        nearStatics.Clear();
        for (var s = after + 1; s < statics.Count; s++)
        {
            nearStatics.Add(s);
        }
    }

    /// <summary>Separates two overlapping spheres and exchanges momentum along the line between their centres.</summary>
    private void SphereSphere(int a, int b)
    {
        var reach = radius[a] + radius[b];
        var delta = position[b] - position[a];
        var distanceSquared = delta.LengthSquared();
        if (distanceSquared >= reach * reach)
        {
            return;
        }

        var distance = MathF.Sqrt(distanceSquared);
        var normal = distance > 1e-6f ? delta / distance : Vector3.UnitY;
        var inverseSum = inverseMass[a] + inverseMass[b];
        var overlap = reach - distance;
        position[a] -= normal * (overlap * inverseMass[a] / inverseSum);
        position[b] += normal * (overlap * inverseMass[b] / inverseSum);

        var approach = Vector3.Dot(velocity[b] - velocity[a], normal);
        if (approach >= 0)
        {
            return;
        }

        var j = -(1 + (bounciness[a] + bounciness[b]) * 0.5f) * approach / inverseSum;
        velocity[a] -= normal * (j * inverseMass[a]);
        velocity[b] += normal * (j * inverseMass[b]);
    }

    private bool SphereStatic(int a, Vector3 center, float otherRadius, float otherBounciness)
    {
        var reach = radius[a] + otherRadius;
        var delta = position[a] - center;
        var distanceSquared = delta.LengthSquared();
        if (distanceSquared >= reach * reach)
        {
            return false;
        }

        var distance = MathF.Sqrt(distanceSquared);
        var normal = distance > 1e-6f ? delta / distance : Vector3.UnitY;
        Bounce(a, normal, reach - distance, otherBounciness);
        return true;
    }

    /// <summary>Pushes a sphere out of a static box and reflects the speed it had into the box.</summary>
    private bool SphereBox(int a, BoxCollider box)
    {
        var r = radius[a];
        var h = box.WorldHalfExtents;
        var local = box.ToBox(position[a]);
        var closest = Vector3.Clamp(local, -h, h);
        var delta = local - closest;
        var distanceSquared = delta.LengthSquared();
        Vector3 normalLocal;
        float push;
        if (distanceSquared > 1e-12f)
        {
            if (distanceSquared >= r * r)
            {
                return false;
            }

            var distance = MathF.Sqrt(distanceSquared);
            normalLocal = delta / distance;
            push = r - distance;
        }
        else
        {
            // The centre is inside the box: leave by the nearest face.
            var gaps = h - Vector3.Abs(local);
            var axis = gaps.X <= gaps.Y && gaps.X <= gaps.Z ? 0 : gaps.Y <= gaps.Z ? 1 : 2;
            normalLocal = Vector3.Zero;
            normalLocal[axis] = local[axis] >= 0 ? 1 : -1;
            push = gaps[axis] + r;
        }

        Bounce(a, Vector3.Transform(normalLocal, box.WorldRotation), push, box.Bounciness);
        return true;
    }

    private int[] colliderLayers = [];
    private (int, int) layersVersion = (-1, -1);

    private void ReadLayers()
    {
        layersVersion = (MembershipVersion, GameLoop.Current.LayerVersion);
        if (colliderLayers.Length < colliders.Count)
        {
            colliderLayers = new int[Math.Max(16, colliders.Count * 2)];
        }

        for (var i = 0; i < colliders.Count; i++)
        {
            colliderLayers[i] = colliders[i].GameObject.Layer;
        }
    }

    private void Bounce(int a, Vector3 normal, float push, float otherBounciness)
    {
        position[a] += normal * push;
        var into = Vector3.Dot(velocity[a], normal);
        if (into < 0)
        {
            velocity[a] -= normal * ((1 + (bounciness[a] + otherBounciness) * 0.5f) * into);
        }
    }

    /// <summary>The first enabled collider on an active object of the masked layers that the ray meets.</summary>
    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        var best = float.PositiveInfinity;
        if (layersVersion != (MembershipVersion, GameLoop.Current.LayerVersion))
        {
            ReadLayers();
        }

        for (var i = 0; i < colliders.Count; i++)
        {
            // The layers side by side: a ray cast touches only the colliders it may hit, not the walls it ignores.
            if (!Layers.InMask(colliderLayers[i], layerMask))
            {
                continue;
            }

            var c = colliders[i];
            if (!c.IsActiveAndEnabled)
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
