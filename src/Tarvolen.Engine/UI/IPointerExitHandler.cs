namespace Tarvolen.Engine;

/// <summary>A control that reacts to the pointer leaving it.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer moves off the control.</summary>
    void OnPointerExit(PointerEventData eventData);
}
