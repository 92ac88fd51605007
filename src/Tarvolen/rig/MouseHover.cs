using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The mouse's own pointing at targets in the world, for play in a window: the target under the pointer is entered
/// and left as the head and hand rays enter and leave theirs, so a selectable ball shows the same hover look. Clicks
/// stay with the player rig; a pointer over a menu control, or while the cursor is locked, points at nothing.
/// </summary>
public class MouseHover : Behaviour
{
    public float rayLength = 200f;

    public Aimable? hovered;

    protected override void Update()
    {
        var current = Input.CursorLocked ? null : AimableUnderPointer();
        var last = IsLive(hovered) ? hovered : null;
        if (current == last)
        {
            return;
        }

        current?.OnEnter();
        last?.OnExit();
        hovered = current;
    }

    protected override void OnDisable()
    {
        if (IsLive(hovered))
        {
            hovered.OnExit();
        }

        hovered = null;
    }

    private Aimable? AimableUnderPointer()
    {
        var pointer = Input.MousePosition;
        if (Camera.Main is not { } camera || EventSystem.IsScreenPointOverControl(pointer))
        {
            return null;
        }

        var ray = camera.ScreenPointToRay(pointer);
        return Engine.Physics.Raycast(ray, out var hit, rayLength, Layers.GetMask(GlobalConstans.AimableLayerName))
            ? hit.GameObject.GetComponent<Aimable>()
            : null;
    }
}
