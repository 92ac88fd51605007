using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Turns a tap or a mouse press into a one-frame press of the curved-canvas input module at the touched point: the
/// module sees the press on that frame and the release on the next, whatever the finger or button does afterwards.
/// </summary>
public class MouseMenuInputRay : Behaviour
{
    protected override void Update()
    {
        if (CurvedCanvasInputModule.Instance is not { } module)
        {
            return;
        }

        if (module.CustomControllerButtonState)
        {
            module.CustomControllerButtonState = false;
            return;
        }

        var t = GlobalFunctions.GetCurrentPlatformType();
        if (t is PlatformType.AndroidPhone or PlatformType.IPhone)
        {
            // This engine reports the phone's touches as the mouse: one touch that began this frame is a press.
            if (Input.TouchCount <= 1 && Input.GetMouseButtonDown(MouseButton.Left))
            {
                pointAtScreen(Input.MousePosition);
            }
        }
        else if (Input.GetMouseButtonDown(MouseButton.Left))
        {
            pointAtScreen(Input.MousePosition);
        }
    }

    private static void pointAtScreen(Vector2 pos)
    {
        if (Camera.Main is not { } camera || CurvedCanvasInputModule.Instance is not { } module)
        {
            return;
        }

        module.CustomControllerRay = camera.ScreenPointToRay(new Vector3(pos, 0));
        module.CustomControllerButtonState = true;
    }
}
