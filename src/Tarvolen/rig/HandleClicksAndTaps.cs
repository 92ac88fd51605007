using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Sends "Tapped" to a tappable object or a ball under the mouse (the first touch on phones) when it is released.</summary>
public class HandleClicksAndTaps : Behaviour
{
    public const float TapReach = 100f;
    public const string TappableTag = "tappable";
    public const string OrbTag = "orb";

    protected override void Update()
    {
        if (Camera.Main is not { } camera || !Input.GetMouseButtonUp(MouseButton.Left))
        {
            return;
        }

        Log.Info($"HandleClicksAndTaps.Update camera {camera.GameObject.Name}");
        Log.Info($"HandleClicksAndTaps.Update mouse at {Input.MousePosition}");
        var ray = camera.ScreenPointToRay(new System.Numerics.Vector3(Input.MousePosition, 0));
        if (Engine.Physics.Raycast(ray, out var hit, TapReach, Layers.DefaultRaycastLayers)
            && (hit.GameObject.CompareTag(TappableTag) || hit.GameObject.CompareTag(OrbTag)))
        {
            hit.GameObject.SendMessage("Tapped");
        }
    }
}
