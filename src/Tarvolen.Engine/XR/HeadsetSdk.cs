namespace Tarvolen.Engine;

/// <summary>
/// What a stand-alone headset's SDK reports: controller trigger edges per controller number and the eye-gaze ray.
/// On the desktop controller 0's trigger is the left mouse button and controller 1's the right one, and the gaze
/// follows the head: the main camera's forward ray.
/// </summary>
public static class HeadsetSdk
{
    /// <summary>Whether the controller's trigger is held; false for a controller number the desktop has no stand-in for.</summary>
    public static bool GetTrigger(int controller) => Trigger(controller) is { } b && Input.GetMouseButton(b);

    /// <summary>True in the one frame the controller's trigger went down.</summary>
    public static bool GetTriggerDown(int controller) => Trigger(controller) is { } b && Input.GetMouseButtonDown(b);

    /// <summary>True in the one frame the controller's trigger came up.</summary>
    public static bool GetTriggerUp(int controller) => Trigger(controller) is { } b && Input.GetMouseButtonUp(b);

    /// <summary>The mouse button that stands in for a controller's trigger; a controller number past the two has none.</summary>
    private static MouseButton? Trigger(int controller) => controller switch
    {
        0 => MouseButton.Left,
        1 => MouseButton.Right,
        _ => null,
    };

    /// <summary>The gaze ray; false when there is no camera to look through.</summary>
    public static bool TryGetEyeGazeRay(out Ray ray)
    {
        if (Camera.Main is { } camera)
        {
            ray = new Ray(camera.Transform.Position, camera.Transform.Forward);
            return true;
        }

        ray = default;
        return false;
    }
}
