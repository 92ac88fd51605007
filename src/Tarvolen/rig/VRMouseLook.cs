using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>A smoothed mouse-look for play without a head tracker: the mouse turns the object, horizontally without end, vertically within a range.</summary>
public sealed class VRMouseLook : Behaviour
{
    public bool mouseLookActive;

    public Vector2 _mouseAbsolute;

    public Vector2 _smoothMouse;

    public Vector2 clampInDegrees = new(360, 180);

    public bool lockCursor;

    public Vector2 sensitivity = new(2, 2);

    public Vector2 smoothing = new(3, 3);

    public Vector2 targetDirection;

    public Vector2 targetCharacterDirection;

    protected override void Start()
    {
        mouseLookActive = false;
        var euler = EulerAngles.Of(Transform.LocalRotation);
        targetDirection = new Vector2(euler.X, euler.Y);
    }

    /// <summary>Switching off leaves the cursor as it is; whoever needs it back shows it.</summary>
    public void SetMouselookActive(bool activeState) => mouseLookActive = activeState;

    protected override void Update()
    {
        if (!mouseLookActive)
        {
            return;
        }

        Input.CursorLocked = true;
        Input.CursorVisible = false;
        var targetOrientation = Rotations.Euler(targetDirection.X, targetDirection.Y, 0);
        var delta = new Vector2(Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y")) * sensitivity * smoothing;
        _smoothMouse = new Vector2(
            float.Lerp(_smoothMouse.X, delta.X, Math.Clamp(1f / smoothing.X, 0f, 1f)),
            float.Lerp(_smoothMouse.Y, delta.Y, Math.Clamp(1f / smoothing.Y, 0f, 1f)));
        _mouseAbsolute += _smoothMouse;
        if (clampInDegrees.X < 360)
        {
            _mouseAbsolute.X = Math.Clamp(_mouseAbsolute.X, -clampInDegrees.X / 2, clampInDegrees.X / 2);
        }

        var rotation = Rotations.AngleAxis(-_mouseAbsolute.Y, Vector3.Transform(Vector3.UnitX, targetOrientation));
        // The vertical limit holds from the next frame on; this frame has already used the value.
        if (clampInDegrees.Y < 360)
        {
            _mouseAbsolute.Y = Math.Clamp(_mouseAbsolute.Y, -clampInDegrees.Y / 2, clampInDegrees.Y / 2);
        }

        rotation *= targetOrientation;
        Transform.LocalRotation = rotation;
        var up = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(Transform.Rotation));
        Transform.LocalRotation = rotation * Rotations.AngleAxis(_mouseAbsolute.X, up);
    }
}
