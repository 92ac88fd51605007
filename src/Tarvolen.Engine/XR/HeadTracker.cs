using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>
/// The tracked head. On the desktop the mouse stands in for the headset: while the cursor is locked, moving it
/// turns the centre eye (yaw left and right, pitch up and down, never past straight up or down). Each loop tracks
/// its own head (<see cref="HeadState"/>).
/// </summary>
public static class HeadTracker
{
    /// <summary>Degrees the head turns per pixel of mouse motion unless the loop is told otherwise.</summary>
    public const float DefaultDegreesPerPixel = 0.15f;

    private static HeadState State => GameLoop.Current.GetSystem<HeadState>();

    /// <summary>Degrees the head turns per pixel of mouse motion.</summary>
    public static float DegreesPerPixel
    {
        get => State.DegreesPerPixel;
        set => State.DegreesPerPixel = value;
    }

    /// <summary>The local rotation of the centre-eye node.</summary>
    public static Quaternion CenterEyeRotation => State.CenterEyeRotation;

    /// <summary>How many times <see cref="Recenter"/> has run in this loop; the tests read it to see that the player controller recentred the view.</summary>
    public static int RecenterCount => State.RecenterCount;

    /// <summary>Makes the way the head faces now the forward direction (the heading only; looking up or down stays).</summary>
    public static void Recenter() => State.Recenter();
}

/// <summary>One loop's tracked head, turned by the mouse while the cursor is locked.</summary>
public sealed class HeadState : IFrameSystem
{
    private float yaw;
    private float pitch;

    /// <summary>Degrees the head turns per pixel of mouse motion.</summary>
    public float DegreesPerPixel { get; set; } = HeadTracker.DefaultDegreesPerPixel;

    /// <summary>The local rotation of the centre-eye node.</summary>
    public Quaternion CenterEyeRotation => Rotations.Euler(pitch, yaw, 0);

    /// <summary>How many times <see cref="Recenter"/> has run.</summary>
    public int RecenterCount { get; private set; }

    // After the input has taken its frame, which the head reads.
    int IFrameSystem.FrameOrder => 10;

    /// <summary>Makes the way the head faces now the forward direction (the heading only).</summary>
    public void Recenter()
    {
        yaw = 0;
        RecenterCount++;
    }

    void IFrameSystem.BeginFrame()
    {
        var input = GameLoop.Current.Input;
        if (!input.CursorLocked || input.MouseDelta == Vector2.Zero)
        {
            return;
        }

        yaw += input.MouseDelta.X * DegreesPerPixel;
        // Mouse motion up (positive) looks up, which is a negative turn about the right axis.
        pitch = Math.Clamp(pitch - input.MouseDelta.Y * DegreesPerPixel, -89f, 89f);
    }
}
