namespace Tarvolen.Engine;

/// <summary>An on/off switch: a click or Enter/Space flips it; its <see cref="Graphic"/> (the check mark, with anything under it) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;

    public Graphic? Graphic { get; set; }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void Start() => ShowState();

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        isOn = value;
        ShowState();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowState()
    {
        if (Graphic is null)
        {
            return;
        }

        // A check mark on an object of its own may carry more (a glyph over a box): show or hide all of it.
        if (Graphic.GameObject != GameObject)
        {
            Graphic.GameObject.SetActive(isOn);
        }
        else
        {
            Graphic.Enabled = isOn;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    public override void OnSubmitKey()
    {
        if (IsInteractable())
        {
            Flash();
            IsOn = !IsOn;
        }
    }
}
