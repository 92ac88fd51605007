namespace Tarvolen.Engine;

/// <summary>An on/off switch: a click or Enter/Space flips it; its <see cref="Graphic"/> (the check mark, with anything under it) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;

    /// <summary>What shows while the toggle is on: its scene object is shown and hidden with it, or, on the toggle's own object, the graphic is enabled and disabled.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Raised with the new state whenever it changes through a click, a key or <see cref="IsOn"/>.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Whether the toggle is on; a change raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/>, for code that shows a stored setting.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>Shows or hides the check mark to match the state before the first frame.</summary>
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

    /// <summary>Flips the toggle unless it is not interactable.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    /// <summary>Flashes the pressed state and flips the toggle, for Enter or Space while focused.</summary>
    public override void OnSubmitKey()
    {
        if (IsInteractable())
        {
            Flash();
            IsOn = !IsOn;
        }
    }
}
