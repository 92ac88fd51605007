namespace Tarvolen.Engine;

/// <summary>A control that reacts to clicks.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>Called when the button is pressed and released over the same control.</summary>
    void OnPointerClick(PointerEventData eventData);
}
