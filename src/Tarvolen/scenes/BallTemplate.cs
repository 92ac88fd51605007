using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The ball of a training round and the marker shown above a selected ball. Every ball made from one template shares
/// its three looks, so the balls that are not green cannot be told apart.
/// </summary>
public static class BallTemplate
{
    public const string Name = "Tracker Orb";

    public const string MarkerName = "Selected Marker";

    /// <summary>Large enough to read from across the wander sphere, small enough that a crowded round still has room.</summary>
    public const float Diameter = 2.2f;

    public const float Mass = 1f;

    /// <summary>A little air resistance, so the pull does not build up into ever wider swings.</summary>
    public const float Drag = 0.1f;

    /// <summary>Balls give back most of their speed when they meet each other or the room.</summary>
    public const float Bounciness = 0.8f;

    public const float RampUpTime = 1f;

    /// <summary>The hover overlay's size against the ball's.</summary>
    public const float OverlayScale = 1.18f;

    /// <summary>The ball with the game's ball colours.</summary>
    public static Template Create() => Create(Look.BallDefault, Look.BallTarget, Look.BallIncorrect);

    public static Template Create(Color defaultColor, Color trackColor, Color incorrectColor, float diameter = Diameter) =>
        Create(new Material(defaultColor), new Material(trackColor), new Material(incorrectColor), diameter);

    public static Template Create(Material defaultSkin, Material trackSkin, Material incorrectSkin, float diameter = Diameter)
    {
        ArgumentNullException.ThrowIfNull(defaultSkin);
        ArgumentNullException.ThrowIfNull(trackSkin);
        ArgumentNullException.ThrowIfNull(incorrectSkin);
        if (!(diameter > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(diameter), diameter, "A ball's diameter is positive.");
        }

        var marker = Marker(diameter);
        var overlaySkin = new Material(Look.BallOverlay) { Unlit = true, Transparent = true };
        return new Template(Name, ball =>
        {
            ball.Transform.LocalScale = new Vector3(diameter);

            var body = ball.AddComponent<Rigidbody>();
            body.Mass = Mass;
            body.Drag = Drag;
            body.UseGravity = false;

            ball.AddComponent<SphereCollider>().Bounciness = Bounciness;

            var renderer = ball.AddComponent<MeshRenderer>();
            renderer.Mesh = PrimitiveMesh.Sphere;
            renderer.SharedMaterial = defaultSkin;

            ball.AddComponent<Aimable>();

            var overlay = new GameObject("Overlay");
            overlay.Transform.SetParent(ball.Transform, worldPositionStays: false);
            overlay.Transform.LocalScale = new Vector3(OverlayScale);
            var overlayRenderer = overlay.AddComponent<MeshRenderer>();
            overlayRenderer.Mesh = PrimitiveMesh.Sphere;
            overlayRenderer.SharedMaterial = overlaySkin;
            overlay.SetActive(false);

            var orb = ball.AddComponent<TrackerOrb>();
            orb.defaultSkin = defaultSkin;
            orb.trackSkin = trackSkin;
            orb.incorrectSkin = incorrectSkin;
            orb.orbSelected = marker;
            orb.rampUpTime = RampUpTime;
            orb.orbMode = 0;
        });
    }

    /// <summary>
    /// The selection marker: a bright flat lens floating clear above the ball. The ball places the marker's origin a
    /// little above its own centre, so the shape sits higher inside it, over the ball's top whatever its size.
    /// </summary>
    public static Template Marker(float ballDiameter = Diameter)
    {
        var look = new Material(Look.BallMarker) { Unlit = true };
        var centre = ballDiameter * 0.5f + ballDiameter * 0.36f - TrackerOrb.MarkerLift;
        return new Template(MarkerName, marker =>
        {
            var lens = new GameObject("Lens");
            lens.Transform.SetParent(marker.Transform, worldPositionStays: false);
            lens.Transform.LocalPosition = new Vector3(0, centre, 0);
            lens.Transform.LocalScale = new Vector3(ballDiameter * 0.62f, ballDiameter * 0.3f, ballDiameter * 0.62f);
            lens.AddComponent<MeshRenderer>().SharedMaterial = look;
        });
    }
}
