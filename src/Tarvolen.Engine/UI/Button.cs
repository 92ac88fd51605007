namespace Tarvolen.Engine;

/// <summary>A push button: a click (press and release over it) or Enter/Space while focused raises <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on each click or Enter/Space press while the button is interactable.</summary>
    public UiEvent OnClick { get; } = new();

    /// <summary>Raises <see cref="OnClick"/> unless the button is not interactable.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    /// <summary>Flashes the pressed state and raises <see cref="OnClick"/>, for Enter or Space while focused.</summary>
    public override void OnSubmitKey()
    {
        if (IsInteractable())
        {
            Flash();
            OnClick.Invoke();
        }
    }
}
