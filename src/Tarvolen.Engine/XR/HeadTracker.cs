using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>
/// The tracked head. On the desktop the mouse stands in for the headset: while the cursor is locked, moving it
/// turns the centre eye (yaw left and right, pitch up and down, never past straight up or down).
/// </summary>
public static class HeadTracker
{
    /// <summary>Degrees the head turns per pixel of mouse motion.</summary>
    public static float DegreesPerPixel { get; set; } = 0.15f;

    private static float yaw;
    private static float pitch;

    /// <summary>The local rotation of the centre-eye node.</summary>
    public static Quaternion CenterEyeRotation => Rotations.Euler(pitch, yaw, 0);

    /// <summary>How many times <see cref="Recenter"/> has run since the last reset; the tests read it to see that the player controller recentred the view.</summary>
    public static int RecenterCount { get; private set; }

    /// <summary>Makes the way the head faces now the forward direction (the heading only; looking up or down stays).</summary>
    public static void Recenter()
    {
        yaw = 0;
        RecenterCount++;
    }

    internal static void BeginFrame(InputState input)
    {
        if (!input.CursorLocked || input.MouseDelta == Vector2.Zero)
        {
            return;
        }

        yaw += input.MouseDelta.X * DegreesPerPixel;
        // Mouse motion up (positive) looks up, which is a negative turn about the right axis.
        pitch = Math.Clamp(pitch - input.MouseDelta.Y * DegreesPerPixel, -89f, 89f);
    }

    internal static void Reset()
    {
        yaw = 0;
        pitch = 0;
        RecenterCount = 0;
    }
}
