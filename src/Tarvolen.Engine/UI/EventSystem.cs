namespace Tarvolen.Engine;

/// <summary>
/// The scene's UI event system. It owns the pointer sources (the mouse on screen canvases, the ray of the
/// curved-canvas input module on world canvases) and routes their events to the topmost control under them.
/// </summary>
public sealed partial class EventSystem : Behaviour
{
    /// <summary>The enabled event system, or null when the scene has none; controls ask it for focus.</summary>
    public static EventSystem? Current => GameLoop.HasCurrent ? GameLoop.Current.GetSystem<UiHolders>().EventSystem : null;

    private UiHolders Holders => GameObject.Loop.GetSystem<UiHolders>();

    /// <summary>Becomes the scene's event system.</summary>
    protected override void OnEnable() => Holders.EventSystem = this;

    /// <summary>Stops being the scene's event system, unless another has taken over already.</summary>
    protected override void OnDisable()
    {
        if (Holders.EventSystem == this)
        {
            Holders.EventSystem = null;
        }
    }

    /// <summary>A new event system with its curved-canvas input module, the one a scene needs for its UI.</summary>
    public static EventSystem Create(string name = "EventSystem")
    {
        var obj = new GameObject(name);
        var system = obj.AddComponent<EventSystem>();
        obj.AddComponent<CurvedCanvasInputModule>();
        return system;
    }
}
