namespace Tarvolen.Engine;

/// <summary>A control that can be dragged.</summary>
public interface IDragHandler : IEventSystemHandler
{
    /// <summary>Called every frame the pointer moves during a drag that began on the control.</summary>
    void OnDrag(PointerEventData eventData);
}
