namespace Tarvolen.Engine;

/// <summary>
/// The pointer for world canvases (flat or curved) that is not the mouse: one custom controller ray and one
/// button state, both given by code every frame (a head or hand ray, a tap turned into a one-frame press). Once a
/// ray has been given, the controller points at world canvases in place of the mouse's camera ray.
/// </summary>
public sealed class CurvedCanvasInputModule : Behaviour
{
    private Ray customControllerRay;

    /// <summary>The enabled module, or null when there is none; the event system reads the controller ray from it.</summary>
    public static CurvedCanvasInputModule? Instance => GameLoop.HasCurrent ? GameLoop.Current.GetSystem<UiHolders>().CurvedInput : null;

    private UiHolders Holders => GameObject.Loop.GetSystem<UiHolders>();

    /// <summary>The controller's ray; setting it hands world canvases to the controller.</summary>
    public Ray CustomControllerRay
    {
        get => customControllerRay;
        set
        {
            customControllerRay = value;
            HasRay = true;
        }
    }

    /// <summary>True while the controller's button is held.</summary>
    public bool CustomControllerButtonState { get; set; }

    /// <summary>True once a ray has been given and until <see cref="ClearRay"/>; while true the controller, not the mouse, points at world canvases.</summary>
    public bool HasRay { get; private set; }

    /// <summary>Gives world canvases back to the mouse.</summary>
    public void ClearRay()
    {
        HasRay = false;
        CustomControllerButtonState = false;
    }

    /// <summary>Becomes the module the event system reads.</summary>
    protected override void OnEnable() => Holders.CurvedInput = this;

    /// <summary>Stops being the module the event system reads, unless another has taken over already.</summary>
    protected override void OnDisable()
    {
        if (Holders.CurvedInput == this)
        {
            Holders.CurvedInput = null;
        }
    }
}
