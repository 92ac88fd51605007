using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Points the curved-canvas input module along its own object's forward axis and presses while "Fire1" is held.</summary>
public class MenuInputRay : Behaviour
{
    protected override void Update()
    {
        if (CurvedCanvasInputModule.Instance is not { } module)
        {
            return;
        }

        module.CustomControllerRay = new Ray(Transform.Position, Transform.Forward);
        module.CustomControllerButtonState = MyInputManager.Instance?.GetButton("Fire1") ?? false;
    }
}
