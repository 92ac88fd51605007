using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Turns its object steadily about a local axis: decoration that shows the scene is alive.</summary>
public sealed class SlowSpin : Behaviour
{
    public Vector3 axis = Vector3.UnitZ;

    public float degreesPerSecond = 4f;

    protected override void Update() =>
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Rotations.AngleAxis(degreesPerSecond * Time.DeltaTime, axis));
}
