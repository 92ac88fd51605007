using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>Marks a component that receives UI events.</summary>
public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

public enum PointerEventKind
{
    Enter,
    Exit,
    Down,
    Up,
    Click,
    BeginDrag,
    Drag,
    EndDrag,
    Scroll,
}

/// <summary>One pointer event: where the pointer is and what it did. Code that sends its own events may leave it blank.</summary>
public sealed class PointerEventData(EventSystem? eventSystem)
{
    public EventSystem? EventSystem { get; } = eventSystem;

    /// <summary>Screen position in pixels from the top left corner.</summary>
    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public MouseButton Button { get; set; }

    public float ScrollDelta { get; set; }

    /// <summary>The object the pointer is over.</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that received the press, while the button is held.</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The ray that pointed, when a ray (not the mouse on a screen canvas) did.</summary>
    public Ray? PointerRay { get; set; }

    /// <summary>The canvas the pointer is on (while dragging, the canvas the press was on).</summary>
    public Canvas? Canvas { get; set; }

    /// <summary>The pointer's point on <see cref="Canvas"/>, in canvas units from its top left corner.</summary>
    public Vector2 CanvasPosition { get; set; }

    /// <summary>Movement on the canvas since the last frame, in canvas units.</summary>
    public Vector2 CanvasDelta { get; set; }

    /// <summary>Where on the canvas the button went down.</summary>
    public Vector2 PressPosition { get; set; }

    public bool Dragging { get; set; }
}

/// <summary>Sends one pointer event to the handlers on one scene object; it does not bubble to the parents.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every active and enabled handler of that kind on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute(GameObject target, PointerEventData eventData, PointerEventKind kind)
    {
        var handled = false;
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } b)
            {
                continue;
            }

            handled |= Deliver(b, kind, eventData);
        }

        return handled;
    }

    /// <summary>Whether the object has an active and enabled handler of that kind.</summary>
    public static bool Handles(GameObject target, PointerEventKind kind)
    {
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsActiveAndEnabled: true } b && Accepts(b, kind))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Accepts(Behaviour b, PointerEventKind kind) => kind switch
    {
        PointerEventKind.Enter => b is IPointerEnterHandler,
        PointerEventKind.Exit => b is IPointerExitHandler,
        PointerEventKind.Down => b is IPointerDownHandler,
        PointerEventKind.Up => b is IPointerUpHandler,
        PointerEventKind.Click => b is IPointerClickHandler,
        PointerEventKind.BeginDrag => b is IBeginDragHandler,
        PointerEventKind.Drag => b is IDragHandler,
        PointerEventKind.EndDrag => b is IEndDragHandler,
        PointerEventKind.Scroll => b is IScrollHandler,
        _ => false,
    };

    private static bool Deliver(Behaviour b, PointerEventKind kind, PointerEventData data)
    {
        switch (kind)
        {
            case PointerEventKind.Enter when b is IPointerEnterHandler h:
                h.OnPointerEnter(data);
                return true;
            case PointerEventKind.Exit when b is IPointerExitHandler h:
                h.OnPointerExit(data);
                return true;
            case PointerEventKind.Down when b is IPointerDownHandler h:
                h.OnPointerDown(data);
                return true;
            case PointerEventKind.Up when b is IPointerUpHandler h:
                h.OnPointerUp(data);
                return true;
            case PointerEventKind.Click when b is IPointerClickHandler h:
                h.OnPointerClick(data);
                return true;
            case PointerEventKind.BeginDrag when b is IBeginDragHandler h:
                h.OnBeginDrag(data);
                return true;
            case PointerEventKind.Drag when b is IDragHandler h:
                h.OnDrag(data);
                return true;
            case PointerEventKind.EndDrag when b is IEndDragHandler h:
                h.OnEndDrag(data);
                return true;
            case PointerEventKind.Scroll when b is IScrollHandler h:
                h.OnScroll(data);
                return true;
            default:
                return false;
        }
    }
}
