/*
 * Each physics step first applies touch input, then reads the keys into flags and applies those,
 * so both can move the camera in one step. Either way the input ends in RotateVertically,
 * RotateHorizontally or Zoom. The two rotations move the camera and then turn it to the aim point
 * through Face, while Zoom slides it along its line to that point. The speeds, angleVert and
 * zoomSum carry over between steps, for the coasting and the limits.
 */
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// An orbit-and-zoom camera around an aim point: touch gestures (one finger turns, two pinch to zoom, with some
/// coasting after) and keys W/S (up, down), A/D (around), Q/Z (in, out). The keys rest while a text field has the
/// keyboard, so typing a name does not swing the view.
/// </summary>
public sealed class CameraMain : Behaviour
{
    /// <summary>
    /// Distance from the aim point at zoomSum 0; at the maximum of 0.8 it is 9 * (1 - 0.8) = 1.8.
    /// </summary>
    public const float NORMAL_PARAM = 9.0f;
    public const float ZOOM_SUM_MAX = 0.8f;
    public const float ZOOM_SUM_MIN = 0f;
    public const float ANGLE_VERT_MAX = 20f;
    public const float ANGLE_VERT_MIN = -10f;
    public const float TIME_DELTA_ACTION = 0.1f;

    private const float KeyDegreesPerStep = 1f;
    private const float KeyZoomPerStep = 0.01f;

    public float SLOW_FACTOR_ROTATE = 0.95f;
    public float SLOW_FACTOR_ZOOM = 0.95f;
    public Vector3 vecCameraAim = new(0.0995f, 7.4201f, -0.096f);
    public Vector3 UP_AXIS = Vector3.UnitY;
    public float angleVert;
    public float zoomSum;
    public bool orbitHorMinus;
    public bool orbitHorPlus;
    public bool orbitVerMinus;
    public bool orbitVerPlus;
    public bool zoomIn;
    public bool zoomOut;
    public float rotationHorSpeed;
    public float rotationVerSpeed;
    public float zoomSpeed;
    public float blockTime;

    /// <summary>Stands in for the touch screen, which a desktop machine lacks; tests give gestures through it.</summary>
    internal Func<IReadOnlyList<TouchPoint>>? touches;

    /// <summary>
    /// The vertical limits count from the pose the camera starts in, whatever its height.
    /// </summary>
    protected override void Start() => angleVert = 0;

    protected override void FixedUpdate()
    {
        Gestures();
        Keys();
        if (orbitVerPlus)
        {
            RotateVertically(KeyDegreesPerStep);
        }

        if (orbitVerMinus)
        {
            RotateVertically(-KeyDegreesPerStep);
        }

        if (orbitHorPlus)
        {
            RotateHorizontally(KeyDegreesPerStep);
        }

        if (orbitHorMinus)
        {
            RotateHorizontally(-KeyDegreesPerStep);
        }

        if (zoomIn)
        {
            Zoom(KeyZoomPerStep);
        }

        if (zoomOut)
        {
            Zoom(-KeyZoomPerStep);
        }
    }

    private void Gestures()
    {
        var now = Time.SinceStart;
        var points = touches?.Invoke() ?? [];
        // For 0.1 s after a pinch a single finger does not steer, so lifting one finger before the
        // other causes no jerk; such steps coast in the last branch.
        if (points.Count == 1 && blockTime < now)
        {
            var d = points[0].DeltaPosition;
            if (MathF.Abs(d.Y) > 0.2f)
            {
                // Blends the new movement with the previous speed: from rest, a Y delta of 10
                // gives -1.75, and a second one -2.01.
                rotationVerSpeed = (d.Y * -0.5f * 0.7f + rotationVerSpeed * 0.3f) * 0.5f;
                RotateVertically(rotationVerSpeed);
            }

            if (MathF.Abs(d.X) > 0.2f)
            {
                rotationHorSpeed = (d.X * 0.5f * 0.7f + rotationHorSpeed * 0.3f) * 0.5f;
                RotateHorizontally(rotationHorSpeed);
            }
        }
        else if (points.Count >= 2)
        {
            blockTime = now + TIME_DELTA_ACTION;
            var (p0, p1) = (points[0], points[1]);
            var before = Vector2.Distance(p0.Position, p1.Position);
            // Relative change of the finger distance: 100 growing to 110 gives 0.1. Touches at the
            // same point give 0 instead of a division by zero.
            var r = before > 0 ? Vector2.Distance(p0.Position + p0.DeltaPosition, p1.Position + p1.DeltaPosition) / before - 1 : 0;
            if (MathF.Abs(r) > 0.002f)
            {
                zoomSpeed = (r * 0.7f + zoomSpeed * 0.3f) * 0.5f;
                Zoom(zoomSpeed);
            }
        }
        else
        {
            // Speeds shrink by 5% a step, so a turn speed of 1 drops below the 0.05 cut-off after
            // 59 steps.
            rotationHorSpeed *= SLOW_FACTOR_ROTATE;
            rotationVerSpeed *= SLOW_FACTOR_ROTATE;
            zoomSpeed *= SLOW_FACTOR_ZOOM;
            if (MathF.Abs(rotationHorSpeed) > 0.05f)
            {
                RotateHorizontally(rotationHorSpeed);
            }

            if (MathF.Abs(rotationVerSpeed) > 0.05f)
            {
                RotateVertically(rotationVerSpeed);
            }

            if (MathF.Abs(zoomSpeed) > 0.002f)
            {
                Zoom(zoomSpeed);
            }
        }
    }

    // The flags follow the keys' held state rather than their edges: a physics step need not fall in the frame of a
    // press or a release, and a missed release would leave the camera turning.
    private void Keys()
    {
        var typing = EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is not null;
        // The six flags are rewritten in each step before FixedUpdate reads them, so a value set
        // from elsewhere does not last.
        orbitVerPlus = !typing && Input.GetKey(Key.W);
        orbitVerMinus = !typing && Input.GetKey(Key.S);
        orbitHorPlus = !typing && Input.GetKey(Key.A);
        orbitHorMinus = !typing && Input.GetKey(Key.D);
        zoomIn = !typing && Input.GetKey(Key.Q);
        zoomOut = !typing && Input.GetKey(Key.Z);
    }

    private void RotateVertically(float a)
    {
        // Shortens the step to end exactly on the limit: at 19.5, a step of 1 becomes 0.5.
        if (angleVert + a > ANGLE_VERT_MAX)
        {
            a = ANGLE_VERT_MAX - angleVert;
        }
        else if (angleVert + a < ANGLE_VERT_MIN)
        {
            a = ANGLE_VERT_MIN - angleVert;
        }

        angleVert += a;
        var axis = Vector3.Cross(UP_AXIS, Transform.Forward);
        // Looking straight along UP_AXIS leaves no sideways axis to turn about.
        if (axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        var t = Transform;
        t.Position = vecCameraAim + Vector3.Transform(t.Position - vecCameraAim, Rotations.AngleAxis(a, axis));
        Face();
    }

    private void RotateHorizontally(float a)
    {
        Transform.Position = Vector3.Transform(Transform.Position, Rotations.AngleAxis(a, UP_AXIS));
        Face();
    }

    private void Zoom(float z)
    {
        // A step past a limit is dropped whole, not shortened, so zoomSum can stop just short of
        // it: at 0.78, a step of 0.035 does nothing.
        if (zoomSum + z > ZOOM_SUM_MAX || zoomSum + z < ZOOM_SUM_MIN)
        {
            return;
        }

        zoomSum += z;
        var away = Transform.Position - vecCameraAim;
        if (away.LengthSquared() > 1e-12f)
        {
            // The distance is computed afresh from zoomSum, so only the direction of the old
            // position matters.
            Transform.Position = vecCameraAim + Vector3.Normalize(away) * NORMAL_PARAM * (1 - zoomSum);
        }
    }

    private void Face() => Transform.Rotation = Rotations.LookRotation(vecCameraAim - Transform.Position, UP_AXIS);
}
