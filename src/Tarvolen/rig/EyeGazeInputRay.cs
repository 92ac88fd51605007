using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Points the curved-canvas input module along the eyes' gaze; pressed while either controller's trigger is held.</summary>
public class EyeGazeInputRay : Behaviour
{
    /// <summary>The last gaze read from the headset, and whether the headset called it valid (which is not consulted).</summary>
    public (Ray Ray, bool Valid) gazeRay;

    protected override void Update()
    {
        if (CurvedCanvasInputModule.Instance is not { } module)
        {
            return;
        }

        var valid = HeadsetSdk.TryGetEyeGazeRay(out var ray);
        gazeRay = (ray, valid);
        module.CustomControllerRay = gazeRay.Ray;
        module.CustomControllerButtonState = HeadsetSdk.GetTrigger(0) || HeadsetSdk.GetTrigger(1);
    }
}
