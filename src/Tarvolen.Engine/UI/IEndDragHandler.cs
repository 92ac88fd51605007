namespace Tarvolen.Engine;

/// <summary>A control that wants to know when a drag on it ends.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>Called once when the button is released after a drag.</summary>
    void OnEndDrag(PointerEventData eventData);
}
