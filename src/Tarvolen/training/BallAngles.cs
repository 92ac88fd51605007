using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// A round's balls in degrees while they move: how far each turns, how large they look and how close they come to one
/// another, all in one basis. Nominal: the angles between directions from the scene camera. Calibrated: every point
/// is first projected to the screen, then seen from the eye, which sits the calibrated distance in front of the
/// window's centre; a ball near the window's edge so counts the degrees it spans there, not those of the centre.
/// Sampled once a frame by the training controller; a sample allocates nothing.
/// </summary>
public sealed class BallAngles
{
    private const double Degree = Math.PI / 180;

    private TrackerOrb?[] balls = [];
    private Vector3[] last = [];
    private Vector3[] now = [];
    private double[] sizes = [];
    private double[] turned = [];

    // One flag per pair (i < j at i * count + j): whether the pair is within a ball's diameter now.
    private bool[] close = [];

    private Transform? viewpoint;
    private Camera? camera;
    private double sizeSum;
    private int sizeSamples;
    private double minSpacing;
    private int encounters;

    /// <summary>The round's figures; speeds in degrees per second, the rest in degrees.</summary>
    /// <param name="DegreesPerSecond">The angle each ball turned through over the movement, divided by its time, averaged over the balls.</param>
    /// <param name="BallSizeDegrees">A ball's angular diameter, averaged over the balls and the frames.</param>
    /// <param name="MinSpacingDegrees">The smallest centre-to-centre angle of any two balls; none without two balls in view.</param>
    /// <param name="CloseEncounters">How often two balls came within one ball diameter of each other; a pair that stays close counts once.</param>
    public readonly record struct Figures(double DegreesPerSecond, double BallSizeDegrees, double? MinSpacingDegrees, int CloseEncounters);

    public DegreesBasis Basis { get; private set; } = DegreesBasis.Nominal;

    /// <summary>
    /// The balls set off: where they stand now is where their angles start. <paramref name="viewpoint"/> is where the
    /// nominal angles are seen from; <paramref name="viewCamera"/> projects to the screen for calibrated ones. The
    /// array is read, not kept apart: its entries are the balls of every later sample.
    /// </summary>
    public void Begin(Transform? viewpoint, Camera? viewCamera, TrackerOrb?[] movingBalls, DegreesBasis basis)
    {
        ArgumentNullException.ThrowIfNull(movingBalls);
        this.viewpoint = viewpoint;
        camera = viewCamera;
        Basis = basis;
        balls = movingBalls;
        var count = movingBalls.Length;
        if (last.Length != count)
        {
            last = new Vector3[count];
            now = new Vector3[count];
            sizes = new double[count];
            turned = new double[count];
            close = new bool[count * count];
        }

        Array.Clear(turned);
        Array.Clear(close);
        sizeSum = 0;
        sizeSamples = 0;
        minSpacing = double.PositiveInfinity;
        encounters = 0;
        See();
        Array.Copy(now, last, count);
    }

    /// <summary>One frame of the movement: each ball's turn since the last frame, and how the balls look now.</summary>
    public void Sample()
    {
        See();
        for (var i = 0; i < balls.Length; i++)
        {
            if (now[i] != Vector3.Zero && last[i] != Vector3.Zero)
            {
                turned[i] += Degrees(last[i], now[i]);
            }

            last[i] = now[i];
        }
    }

    /// <summary>The figures of a movement that lasted <paramref name="seconds"/>.</summary>
    public Figures Finish(double seconds)
    {
        var sum = 0.0;
        var counted = 0;
        for (var i = 0; i < balls.Length; i++)
        {
            if (balls[i] is not null)
            {
                sum += turned[i];
                counted++;
            }
        }

        return new Figures(
            counted == 0 || seconds <= 0 ? 0 : sum / counted / seconds,
            sizeSamples == 0 ? 0 : sizeSum / sizeSamples,
            double.IsFinite(minSpacing) ? minSpacing : null,
            encounters);
    }

    /// <summary>
    /// Where <paramref name="world"/> lies in the basis's view, as a direction that need not be of unit length: from
    /// <paramref name="from"/> (nominal), or from the eye to the point's place on the screen (calibrated). Zero when
    /// the point cannot be seen that way (behind the camera, or nothing to see it from).
    /// </summary>
    public static Vector3 Direction(Vector3 world, Transform? from, Camera? viewCamera, DegreesBasis basis)
    {
        if (!basis.Calibrated)
        {
            return from is null ? Vector3.Zero : world - from.Position;
        }

        if (viewCamera is null || basis.PixelsPerMm is not { } perMm || basis.ViewingDistanceCm is not { } distanceCm)
        {
            return Vector3.Zero;
        }

        var screen = viewCamera.WorldToScreenPoint(world);
        if (!(screen.Z > 0))
        {
            return Vector3.Zero;
        }

        var size = Camera.ScreenSize;
        // Millimetres on the screen from the window's centre (up positive), and the eye that far in front of it.
        return new Vector3(
            (float)((screen.X - size.X / 2) / perMm),
            (float)((size.Y / 2 - screen.Y) / perMm),
            (float)(distanceCm * 10));
    }

    /// <summary>The angle between two directions in degrees, in double precision: a frame's turn is far below what a float cosine tells from 1.</summary>
    public static double Degrees(Vector3 a, Vector3 b)
    {
        double ax = a.X, ay = a.Y, az = a.Z, bx = b.X, by = b.Y, bz = b.Z;
        var cx = ay * bz - az * by;
        var cy = az * bx - ax * bz;
        var cz = ax * by - ay * bx;
        return Math.Atan2(Math.Sqrt(cx * cx + cy * cy + cz * cz), ax * bx + ay * by + az * bz) / Degree;
    }

    /// <summary>
    /// How many of the basis's degrees one degree of the scene camera is for a small movement across the line of
    /// sight at <paramref name="world"/>; 1 in the nominal basis.
    /// </summary>
    public static double PerCameraDegree(Vector3 world, Camera viewCamera, DegreesBasis basis)
    {
        ArgumentNullException.ThrowIfNull(viewCamera);
        if (!basis.Calibrated)
        {
            return 1;
        }

        var eye = viewCamera.Transform;
        var step = world + eye.Right * (0.01f * Math.Max(0.01f, (world - eye.Position).Length()));
        var scene = Degrees(world - eye.Position, step - eye.Position);
        var seen = Degrees(Direction(world, eye, viewCamera, basis), Direction(step, eye, viewCamera, basis));
        return scene > 0 && double.IsFinite(seen) ? seen / scene : 1;
    }

    /// <summary>Every live ball's direction and angular size now; then each pair's spacing and whether it has just come close.</summary>
    private void See()
    {
        // The calibrated view is the camera's own; the nominal one is seen from the viewpoint.
        var from = Basis.Calibrated ? (EngineObject.IsLive(camera) ? camera.Transform : null) : (EngineObject.IsLive(viewpoint) ? viewpoint : null);
        var count = balls.Length;
        for (var i = 0; i < count; i++)
        {
            now[i] = Vector3.Zero;
            sizes[i] = 0;
            if (balls[i] is { } ball && EngineObject.IsLive(ball.GameObject) && from is not null)
            {
                now[i] = Direction(ball.Transform.Position, from, camera, Basis);
                if (now[i] != Vector3.Zero)
                {
                    sizes[i] = AngularDiameter(ball.Transform, from);
                    sizeSum += sizes[i];
                    sizeSamples++;
                }
            }
        }

        for (var i = 0; i < count; i++)
        {
            for (var j = i + 1; j < count; j++)
            {
                var pair = i * count + j;
                if (now[i] == Vector3.Zero || now[j] == Vector3.Zero)
                {
                    close[pair] = false;
                    continue;
                }

                var spacing = Degrees(now[i], now[j]);
                minSpacing = Math.Min(minSpacing, spacing);
                var within = spacing < (sizes[i] + sizes[j]) / 2;
                if (within && !close[pair])
                {
                    encounters++;
                }

                close[pair] = within;
            }
        }
    }

    /// <summary>
    /// The mean of two angles: between the ends of the ball's upright diameter and of its level one, both across the
    /// line of sight (the sphere mesh is one unit across at scale one). Seen on a flat screen away from its centre a
    /// ball's outline stretches one way, so neither alone is its size.
    /// </summary>
    private double AngularDiameter(Transform ball, Transform from)
    {
        var centre = ball.Position;
        var radius = ball.LossyScale.X / 2;
        var line = centre - from.Position;
        var lengthSquared = line.LengthSquared();
        if (!(lengthSquared > 0) || !(radius > 0))
        {
            return 0;
        }

        var upright = Across(from.Up, line, lengthSquared);
        var level = Across(from.Right, line, lengthSquared);
        if (upright == Vector3.Zero || level == Vector3.Zero)
        {
            return 0;
        }

        return (Diameter(centre, upright * radius, from) + Diameter(centre, level * radius, from)) / 2;
    }

    /// <summary>The unit vector of <paramref name="axis"/> square to the line of sight; zero when the two (nearly) coincide.</summary>
    private static Vector3 Across(Vector3 axis, Vector3 line, float lengthSquared)
    {
        var across = axis - Vector3.Dot(axis, line) / lengthSquared * line;
        return across.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(across);
    }

    private double Diameter(Vector3 centre, Vector3 half, Transform from)
    {
        var one = Direction(centre + half, from, camera, Basis);
        var other = Direction(centre - half, from, camera, Basis);
        return one == Vector3.Zero || other == Vector3.Zero ? 0 : Degrees(one, other);
    }
}
