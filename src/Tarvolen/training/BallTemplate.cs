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

    /// <summary>The colour-safe ring's radius and line width against the ball's diameter: clear of the hover overlay.</summary>
    public const float RingRadius = 0.68f, RingWidth = 0.07f;

    /// <summary>The hover overlay's size against the ball's.</summary>
    public const float OverlayScale = 1.18f;

    /// <summary>The ball in the palette the player chose.</summary>
    public static Template Create() => Create(Palette.Current);

    public static Template Create(Palette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        return Create(new Material(palette.BallDefault), new Material(palette.BallTarget), new Material(palette.BallIncorrect), Diameter,
            Marker(Diameter, palette.RingOnSelected));
    }

    public static Template Create(Color defaultColor, Color trackColor, Color incorrectColor, float diameter = Diameter) =>
        Create(new Material(defaultColor), new Material(trackColor), new Material(incorrectColor), diameter);

    public static Template Create(Material defaultSkin, Material trackSkin, Material incorrectSkin, float diameter = Diameter, Template? marker = null)
    {
        ArgumentNullException.ThrowIfNull(defaultSkin);
        ArgumentNullException.ThrowIfNull(trackSkin);
        ArgumentNullException.ThrowIfNull(incorrectSkin);
        if (!(diameter > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(diameter), diameter, "A ball's diameter is positive.");
        }

        marker ??= Marker(diameter);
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
    public static Template Marker(float ballDiameter = Diameter, bool ring = false)
    {
        var look = new Material(Look.BallMarker) { Unlit = true };
        var centre = ballDiameter * 0.5f + ballDiameter * 0.36f - TrackerOrb.MarkerLift;
        return new Template(MarkerName, marker =>
        {
            if (ring)
            {
                Ring(marker.Transform, ballDiameter);
            }

            var lens = new GameObject("Lens");
            lens.Transform.SetParent(marker.Transform, worldPositionStays: false);
            lens.Transform.LocalPosition = new Vector3(0, centre, 0);
            lens.Transform.LocalScale = new Vector3(ballDiameter * 0.62f, ballDiameter * 0.3f, ballDiameter * 0.62f);
            lens.AddComponent<MeshRenderer>().SharedMaterial = look;
        });
    }

    /// <summary>The ring of the colour-safe palette: round the ball's outline, facing the camera, clear of the ball itself.</summary>
    private static void Ring(Transform marker, float ballDiameter)
    {
        const int segments = 40;
        var line = new GameObject("Ring").AddComponent<LineRenderer>();
        line.Transform.SetParent(marker, worldPositionStays: false);
        line.UseWorldSpace = false;
        line.Color = Look.BallMarker;
        line.Width = ballDiameter * RingWidth;
        line.PositionCount = segments + 1;
        var radius = ballDiameter * RingRadius;
        for (var i = 0; i <= segments; i++)
        {
            var a = 2 * MathF.PI * i / segments;
            // The marker stands lifted above the ball's centre; the ring goes round the centre.
            line.SetPosition(i, new Vector3(radius * MathF.Cos(a), radius * MathF.Sin(a) - TrackerOrb.MarkerLift, 0));
        }
    }
}
