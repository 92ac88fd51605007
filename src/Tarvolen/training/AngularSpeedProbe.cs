using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Measures how fast the session's balls move across the view: the angle each ball turns through as seen from the
/// camera, summed over the frames it is moving, against the time it moved. Starts afresh with every session.
/// </summary>
public sealed class AngularSpeedProbe : Behaviour
{
    public TrainingSceneController? controller;

    private readonly Dictionary<TrackerOrb, Vector3> lastSeen = [];
    private List<TimedEvent>? session;
    private double angleRadians;
    private double ballSeconds;

    /// <summary>The session's mean angular speed so far in the scene camera's degrees per second; null before any ball has moved.</summary>
    public double? SessionSceneDegreesPerSecond => ballSeconds > 0 ? angleRadians / ballSeconds * 180 / Math.PI : null;

    /// <summary>The viewing camera of the training scene, for the degrees' basis.</summary>
    public Camera? ViewCamera => controller?.playerCamera is { } head && EngineObject.IsLive(head) ? head.GetComponentInChildren<Camera>() : null;

    protected override void LateUpdate()
    {
        if (controller is null || ViewCamera is not { } camera)
        {
            return;
        }

        if (!ReferenceEquals(session, controller.timed_events))
        {
            session = controller.timed_events;
            angleRadians = 0;
            ballSeconds = 0;
            lastSeen.Clear();
        }

        var eye = camera.Transform.Position;
        var dt = Time.DeltaTime;
        var orbs = controller.orbs;
        for (var i = 0; i < orbs.Count; i++)
        {
            if (!EngineObject.IsLive(orbs[i]) || orbs[i].GetComponent<TrackerOrb>() is not { } orb)
            {
                continue;
            }

            if (orb.movementTimeLeft <= 0)
            {
                lastSeen.Remove(orb);
                continue;
            }

            var seen = Vector3.Normalize(orb.Transform.Position - eye);
            if (lastSeen.TryGetValue(orb, out var before))
            {
                angleRadians += MathF.Atan2(Vector3.Cross(before, seen).Length(), Vector3.Dot(before, seen));
                ballSeconds += dt;
            }

            lastSeen[orb] = seen;
        }
    }
}
