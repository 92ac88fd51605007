namespace Tarvolen.Engine;

/// <summary>A push button: a click (press and release over it) or Enter/Space while focused raises <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    public override void OnSubmitKey()
    {
        if (IsInteractable())
        {
            Flash();
            OnClick.Invoke();
        }
    }
}
