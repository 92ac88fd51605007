using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its value.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step.</summary>
    Force,

    /// <summary>A change of momentum, applied at once at the next step.</summary>
    Impulse,

    /// <summary>A change of velocity, ignoring mass.</summary>
    VelocityChange,
}

/// <summary>
/// A body the physics world moves. Forces added between two steps add up and act together at the next step,
/// whatever the frame rate. Gravity is off unless asked for.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private Vector3 force;
    private Vector3 impulse;
    private Vector3 velocityChange;

    /// <summary>The mass in kilograms; positive. Forces and impulses are divided by it, velocity changes are not.</summary>
    public float Mass
    {
        get;
        set => field = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A body's mass is positive.");
    } = 1f;

    /// <summary>Air resistance: the velocity loses this fraction per second.</summary>
    public float Drag { get; set; }

    /// <summary>Whether the world's <see cref="PhysicsWorld.Gravity"/> pulls the body; off by default.</summary>
    public bool UseGravity { get; set; }

    /// <summary>Moved only by code, never by forces or contacts; other bodies bounce off it as off a wall.</summary>
    public bool IsKinematic
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                GameObject.Loop.GetSystem<PhysicsWorld>().MembershipChanged();
            }
        }
    }

    /// <summary>Metres per second; contacts and forces change it at each step, and code may set it at any time.</summary>
    public Vector3 Velocity { get; set; }

    internal Vector3 PendingForce => force;

    /// <summary>Adds <paramref name="value"/> to what acts at the next physics step; several calls before that step add up.</summary>
    public void AddForce(Vector3 value, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                force += value;
                break;
            case ForceMode.Impulse:
                impulse += value;
                break;
            default:
                velocityChange += value;
                break;
        }
    }

    /// <summary>Applies what was added since the last step and clears it.</summary>
    internal void Integrate(float dt, Vector3 gravity)
    {
        if (IsKinematic)
        {
            force = impulse = velocityChange = Vector3.Zero;
            return;
        }

        var v = Velocity + (force / Mass) * dt + impulse / Mass + velocityChange;
        if (UseGravity)
        {
            v += gravity * dt;
        }

        if (Drag > 0)
        {
            v *= MathF.Max(0f, 1f - Drag * dt);
        }

        Velocity = v;
        force = impulse = velocityChange = Vector3.Zero;
    }

    /// <summary>Joins the physics world and becomes the body of the object's colliders.</summary>
    protected override void OnEnable()
    {
        PhysicsWorld.Current.Add(this);
        foreach (var c in GameObject.GetComponents<Collider>())
        {
            c.AttachedRigidbody = this;
        }
    }

    /// <summary>Leaves the physics world; the object's colliders become static.</summary>
    protected override void OnDisable()
    {
        PhysicsWorld.Current.Remove(this);
        foreach (var c in GameObject.GetComponents<Collider>())
        {
            c.AttachedRigidbody = null;
        }
    }
}
