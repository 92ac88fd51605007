using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>One pointer event: where the pointer is and what it did. Code that sends its own events may leave it blank.</summary>
public sealed class PointerEventData(EventSystem? eventSystem)
{
    /// <summary>The event system that sent the event, or null when code made it.</summary>
    public EventSystem? EventSystem { get; } = eventSystem;

    /// <summary>Screen position in pixels from the top left corner.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Pointer movement since the last frame, in screen pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>The button the event is about.</summary>
    public MouseButton Button { get; set; }

    /// <summary>Wheel steps of a scroll event, positive away from the user.</summary>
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

    /// <summary>True from the begin-drag event until the button is released.</summary>
    public bool Dragging { get; set; }
}
