using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Something the player can point at with a ray. Pointing sources call its operations; it raises the matching
/// event to whoever subscribed (a ball, a pointer-event sender).
/// </summary>
public class Aimable : Behaviour
{
    public event Action? OnEnterEvent;
    public event Action? OnExitEvent;
    public event Action? OnDownEvent;
    public event Action? OnClickEvent;
    public event Action<Vector2>? OnDragEvent;
    public event Action? OnBeginDragEvent;
    public event Action? OnEndDragEvent;

    public bool isEntered;

    /// <summary>Switches the collider off on every platform but the Oculus Go.</summary>
    public bool disableColliderInNonVRMode;

    protected override void Awake() => GameObject.Layer = Layers.NameToLayer(GlobalConstans.AimableLayerName);

    protected override void Start()
    {
        var collider = GetComponent<Collider>();
        if (collider is null)
        {
            return;
        }

        if (GlobalFunctions.GetCurrentPlatformType() == PlatformType.OculusGo)
        {
            collider.Enabled = true;
        }
        else if (disableColliderInNonVRMode)
        {
            collider.Enabled = false;
        }
    }

    public void OnEnter()
    {
        isEntered = true;
        OnEnterEvent?.Invoke();
    }

    public void OnExit()
    {
        isEntered = false;
        OnExitEvent?.Invoke();
    }

    public void OnDown() => OnDownEvent?.Invoke();

    public void OnClick() => OnClickEvent?.Invoke();

    public void OnBeginDrag() => OnBeginDragEvent?.Invoke();

    public void OnDrag(Vector2 deltaPosition) => OnDragEvent?.Invoke(deltaPosition);

    public void OnEndDrag() => OnEndDragEvent?.Invoke();
}
