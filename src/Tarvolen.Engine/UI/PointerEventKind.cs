namespace Tarvolen.Engine;

/// <summary>The kinds of pointer event a control can receive, one for each handler interface.</summary>
public enum PointerEventKind
{
    /// <summary>The pointer came over the control.</summary>
    Enter,
    /// <summary>The pointer left the control.</summary>
    Exit,
    /// <summary>A button went down over the control.</summary>
    Down,
    /// <summary>The button pressed on the control was released.</summary>
    Up,
    /// <summary>A press and release over the same control.</summary>
    Click,
    /// <summary>A press started to move as a drag.</summary>
    BeginDrag,
    /// <summary>The pointer moved during a drag.</summary>
    Drag,
    /// <summary>The button was released after a drag.</summary>
    EndDrag,
    /// <summary>The wheel turned over the control.</summary>
    Scroll,
}
