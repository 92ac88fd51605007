namespace Tarvolen.Engine;

/// <summary>A control that wants to know when a drag that began on it starts.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    /// <summary>Called once when the pointer has moved far enough with the button held for a press to become a drag.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
