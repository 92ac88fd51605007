using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Points the curved-canvas input module from one point of the hand controller through another; pressed while its trigger is held.</summary>
public class PicoControllerInputRay : Behaviour
{
    public int hand;
    public Transform? start;
    public Transform? dot;

    protected override void Update()
    {
        if (CurvedCanvasInputModule.Instance is not { } module || !IsLive(start) || !IsLive(dot))
        {
            return;
        }

        module.CustomControllerRay = new Ray(start.Position, dot.Position - start.Position);
        module.CustomControllerButtonState = HeadsetSdk.GetTrigger(hand);
    }
}
