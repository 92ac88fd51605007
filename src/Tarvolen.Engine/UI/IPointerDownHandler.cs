namespace Tarvolen.Engine;

/// <summary>A control that reacts to the button going down over it.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>Called when a button goes down over the control.</summary>
    void OnPointerDown(PointerEventData eventData);
}
