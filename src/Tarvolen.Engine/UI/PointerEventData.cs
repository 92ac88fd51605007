using System.Numerics;

namespace Tarvolen.Engine;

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
