namespace Tarvolen.Engine;

/// <summary>
/// The scene's UI event system. It owns the pointer sources (the mouse on screen canvases, the ray of the
/// curved-canvas input module on world canvases) and routes their events to the topmost control under them.
/// </summary>
public sealed partial class EventSystem : Behaviour
{
    public static EventSystem? Current { get; private set; }

    protected override void OnEnable() => Current = this;

    protected override void OnDisable()
    {
        if (Current == this)
        {
            Current = null;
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
