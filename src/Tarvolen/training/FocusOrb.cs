using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The fixation orb. It glides to the height and size the training controller asks for, on a critically damped
/// spring, so it sets off and arrives without a jolt and takes a changed target in its stride. At rest at the
/// controller's resting height with no size, it is not drawn.
/// </summary>
public class FocusOrb : Behaviour
{
    /// <summary>About the time, in seconds, the orb takes to cover most of the way to a new target.</summary>
    public float smoothTime = 0.45f;

    private const float ArrivalTolerance = 0.001f;

    private float heightVelocity;
    private float scaleVelocity;
    private MeshRenderer? look;

    protected override void Start() => look = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>(includeInactive: true);

    protected override void Update()
    {
        var controller = TrainingSceneController.Instance;
        if (controller is null)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var position = Transform.Position;
        var scale = Transform.LocalScale.Y;
        var height = Step(position.Y, controller.targetFocusY, ref heightVelocity, dt);
        var size = Step(scale, controller.targetFocusScale, ref scaleVelocity, dt);
        Transform.Position = position with { Y = height };
        Transform.LocalScale = new(size, size, size);

        var atRest = height == controller.foucsOrbOrigY && size <= 0f;
        if (look is not null)
        {
            look.Enabled = !atRest;
        }
    }

    /// <summary>One frame of a critically damped spring toward <paramref name="target"/>; lands on it exactly once close enough and slow.</summary>
    internal float Step(float current, float target, ref float velocity, float dt)
    {
        if (dt <= 0f)
        {
            return current;
        }

        var omega = 2f / MathF.Max(smoothTime, 0.0001f);
        var x = omega * dt;
        // A close rational fit of exp(-x): stable at any frame time.
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var offset = current - target;
        var temp = (velocity + omega * offset) * dt;
        velocity = (velocity - omega * temp) * decay;
        var next = target + (offset + temp) * decay;

        // It cannot pass the target from rest; the test only guards against rounding.
        if ((target - current > 0f) == (next > target))
        {
            velocity = 0f;
            return target;
        }

        if (MathF.Abs(next - target) < ArrivalTolerance && MathF.Abs(velocity) < ArrivalTolerance / MathF.Max(dt, 0.0001f))
        {
            velocity = 0f;
            return target;
        }

        return next;
    }
}
