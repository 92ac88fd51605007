using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>A shape the physics world can hit. Disabling the component takes it out of contacts and ray casts.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>How much of the approach speed a contact gives back, 0 (dead) to 1 (perfectly elastic); two colliders average theirs.</summary>
    public float Bounciness { get; set; }

    /// <summary>The body this collider moves with, if any; a collider without one is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get;
        internal set
        {
            if (!ReferenceEquals(field, value))
            {
                field = value;
                GameObject.Loop.GetSystem<PhysicsWorld>().MembershipChanged();
            }
        }
    }

    /// <summary>Counts changes to the shape's own size and centre; with the transform's stamp it tells that a static has not moved.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>The transform stamp the shape's world figures were last worked out for; -1 forces the next read to work them out again.</summary>
    private protected long cachedVersion = -1;

    private Vector3 center;

    /// <summary>The shape's centre in the object's own space, offset from its position.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>Called when the shape's own size or centre changes, so its world figures are worked out again and statics are re-read.</summary>
    private protected void ShapeChanged()
    {
        cachedVersion = -1;
        ShapeVersion++;
        GameObject.Loop.WatchedVersion++;
    }

    internal abstract bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal);

    internal abstract bool Contains(Vector3 point);

    /// <summary>Joins the physics world, moving with the object's body if it has one.</summary>
    protected override void OnEnable()
    {
        AttachedRigidbody = GetComponent<Rigidbody>();
        PhysicsWorld.Current.Add(this);
    }

    /// <summary>Leaves the physics world: no contacts, no ray hits.</summary>
    protected override void OnDisable() => PhysicsWorld.Current.Remove(this);
}
