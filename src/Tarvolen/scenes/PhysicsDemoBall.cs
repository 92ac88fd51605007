using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// A ball of the physics demo: pulled by a steady force toward a random point in its box, which it replaces when
/// it comes near or after a while, so it keeps wandering and bouncing off the walls and the other balls.
/// </summary>
public sealed class PhysicsDemoBall : Behaviour
{
    public Vector3 wanderMin = new(-5, 1, 5);

    public Vector3 wanderMax = new(5, 6, 18);

    /// <summary>The pull in newtons.</summary>
    public float pull = 4f;

    public float reachDistance = 1.2f;

    public float retargetSeconds = 4f;

    public Material? greenLook;

    private Rigidbody? body;
    private MeshRenderer? view;
    private Material? ownLook;
    private float retargetLeft;

    public Vector3 Target { get; private set; }

    public bool IsGreen { get; private set; }

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        view = GetComponent<MeshRenderer>();
        ownLook = view?.SharedMaterial;
        NewTarget();
    }

    protected override void FixedUpdate()
    {
        retargetLeft -= Time.DeltaTime;
        var toTarget = Target - Transform.Position;
        if (retargetLeft <= 0 || toTarget.LengthSquared() < reachDistance * reachDistance)
        {
            NewTarget();
            toTarget = Target - Transform.Position;
        }

        if (body is not null && toTarget.LengthSquared() > 1e-6f)
        {
            body.AddForce(Vector3.Normalize(toTarget) * pull);
        }
    }

    public void TurnGreen()
    {
        IsGreen = true;
        if (view is not null && greenLook is not null)
        {
            view.SharedMaterial = greenLook;
        }
    }

    public void ResetLook()
    {
        IsGreen = false;
        if (view is not null && ownLook is not null)
        {
            view.SharedMaterial = ownLook;
        }
    }

    private void NewTarget()
    {
        Target = new Vector3(
            GameRandom.Range(wanderMin.X, wanderMax.X),
            GameRandom.Range(wanderMin.Y, wanderMax.Y),
            GameRandom.Range(wanderMin.Z, wanderMax.Z));
        retargetLeft = retargetSeconds * GameRandom.Range(0.6f, 1.4f);
    }
}
