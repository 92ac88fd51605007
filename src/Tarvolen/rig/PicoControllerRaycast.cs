using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The headset hand controller's pointing ray: from one point of the controller model through another, pressed with its trigger.</summary>
public class PicoControllerRaycast : PointingRay
{
    public int hand;
    public Transform? start;
    public Transform? dot;

    protected override bool TryGetRay(out Ray ray)
    {
        if (!IsLive(start) || !IsLive(dot))
        {
            ray = default;
            return false;
        }

        ray = new Ray(start.Position, dot.Position - start.Position);
        return true;
    }

    protected override bool PressWentDown() => HeadsetSdk.GetTriggerDown(hand);

    protected override bool PressWentUp() => HeadsetSdk.GetTriggerUp(hand);
}
