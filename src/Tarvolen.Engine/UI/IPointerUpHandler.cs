namespace Tarvolen.Engine;

/// <summary>A control that reacts to the button being released after a press on it.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>Called when the button pressed on the control is released, wherever the pointer is then.</summary>
    void OnPointerUp(PointerEventData eventData);
}
