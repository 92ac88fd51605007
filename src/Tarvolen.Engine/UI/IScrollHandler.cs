namespace Tarvolen.Engine;

/// <summary>A control that reacts to the mouse wheel.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    /// <summary>Called when the wheel turns while the pointer is over the control; <see cref="PointerEventData.ScrollDelta"/> holds the steps.</summary>
    void OnScroll(PointerEventData eventData);
}
