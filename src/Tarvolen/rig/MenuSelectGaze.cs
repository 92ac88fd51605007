using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The gaze source of 3D menu items: every frame the item the head looks at is told it is looked at, and a "Fire1"
/// press on it clears its group's choice and chooses it.
/// </summary>
public class MenuSelectGaze : Behaviour
{
    public float reach = PlayerRig.RayLength;

    protected override void Update()
    {
        var ray = new Ray(Transform.Position, Transform.Forward);
        if (!Engine.Physics.Raycast(ray, out var hit, reach, Layers.DefaultRaycastLayers) || hit.GameObject.GetComponent<MenuSelect>() is not { } item)
        {
            return;
        }

        item.LookAt(true);
        if (MyInputManager.Instance?.GetButtonDown("Fire1") != true)
        {
            return;
        }

        var group = item.groupName ?? MenuSelect.AnyGroup;
        foreach (var obj in GameLoop.Current.Objects)
        {
            if (obj.GetComponent<MenuSelect>() is { } other && (other.groupName ?? MenuSelect.AnyGroup) == group)
            {
                other.UnselectByGroup(group);
            }
        }

        item.Select(true);
    }
}
