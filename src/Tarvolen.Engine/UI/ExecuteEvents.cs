/*
 * Gives the event system two linked operations on one object's component list: asking whether it
 * handles a kind of pointer event, and delivering that event. EventSystem walks up from the
 * element hit, uses Handles to pick the nearest taker, then calls Execute on it; for enter and
 * exit it calls Execute on the objects along the hover chain without asking first. Nothing is kept
 * between calls.
 */
namespace Tarvolen.Engine;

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
            // The state is tested just before each delivery, so a handler that disables a later
            // component on the same object keeps the event from it.
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } b)
            {
                continue;
            }

            // The compound assignment does not short-circuit, so later components still get the
            // event after one has handled it.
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

    /// <summary>
    /// Must agree with Deliver: a kind missing here is never found by the upward search, and one
    /// missing there is found but does nothing.
    /// </summary>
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
        // A failed guard falls through to the default, so an object picked for Drag that lacks
        // IBeginDragHandler takes BeginDrag as a no-op and returns false.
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
