namespace Tarvolen.Engine;

/// <summary>A control that reacts to the pointer coming over it.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer moves onto the control.</summary>
    void OnPointerEnter(PointerEventData eventData);
}
