namespace Tarvolen.Engine;

/// <summary>
/// What a stand-alone headset's SDK reports: controller trigger edges per controller number and the eye-gaze ray.
/// On the desktop every controller's trigger is the left mouse button, and the gaze follows the head: the main
/// camera's forward ray.
/// </summary>
public static class HeadsetSdk
{
    public static bool GetTrigger(int controller) => Input.GetMouseButton(MouseButton.Left);

    public static bool GetTriggerDown(int controller) => Input.GetMouseButtonDown(MouseButton.Left);

    public static bool GetTriggerUp(int controller) => Input.GetMouseButtonUp(MouseButton.Left);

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
