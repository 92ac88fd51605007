namespace Tarvolen.Engine;

/// <summary>
/// The base of controls the pointer and the keyboard can work: it tracks hover, press and keyboard focus and tints
/// its target graphic to match. A control that is not interactable (itself, or through a canvas group) shows the
/// disabled tint and ignores the pointer.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool interactable = true;
    private float flashLeft;
    private Color fadeFrom = Color.White;
    private Color fadeTo = Color.White;
    private float fadeTime;
    private bool tintStarted;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value && EventSystem.Current?.CurrentSelected == GameObject)
            {
                EventSystem.Current.SetSelectedGameObject(null);
            }
        }
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public Graphic? TargetGraphic { get; set; }

    /// <summary>Shown while the control has keyboard focus that came from the keyboard (a focus ring).</summary>
    public GameObject? FocusIndicator { get; set; }

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool HasSelection => EventSystem.Current?.CurrentSelected == GameObject;

    /// <summary>Interactable itself and allowed by every canvas group above it.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && GroupsAllowInteraction(GameObject);

    private static bool GroupsAllowInteraction(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true, Interactable: false })
                {
                    return false;
                }
            }
        }

        return true;
    }

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if ((IsPointerDown && IsPointerInside) || flashLeft > 0)
            {
                return SelectionState.Pressed;
            }

            if (IsPointerInside)
            {
                return SelectionState.Highlighted;
            }

            return HasSelection ? SelectionState.Selected : SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyTint(instant: true);

    protected override void OnDisable()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        if (HasSelection)
        {
            EventSystem.Current?.SetSelectedGameObject(null);
        }
    }

    protected override void Update()
    {
        if (flashLeft > 0)
        {
            flashLeft -= Time.DeltaTime;
        }

        ApplyTint(instant: false);
        FocusIndicator?.SetActive(HasSelection && IsInteractable() && ShowsFocus);
    }

    /// <summary>Whether the focus ring shows for this control's focus; a text field shows it however focus came.</summary>
    protected virtual bool ShowsFocus => EventSystem.Current?.FocusVisible == true;

    private void ApplyTint(bool instant)
    {
        if (TargetGraphic is null)
        {
            return;
        }

        var target = Colors.For(CurrentState);
        if (instant || !tintStarted || Colors.FadeDuration <= 0)
        {
            tintStarted = true;
            fadeFrom = fadeTo = target;
            fadeTime = Colors.FadeDuration;
            TargetGraphic.Tint = target;
            return;
        }

        if (target != fadeTo)
        {
            fadeFrom = TargetGraphic.Tint;
            fadeTo = target;
            fadeTime = 0;
        }

        fadeTime += Time.DeltaTime;
        TargetGraphic.Tint = Color.Lerp(fadeFrom, fadeTo, fadeTime / Colors.FadeDuration);
    }

    /// <summary>Shows the pressed state for a moment, for a press made with the keyboard.</summary>
    protected void Flash() => flashLeft = 0.12f;

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsPointerDown = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPointerDown = false;

    /// <summary>Called when the control gains keyboard focus.</summary>
    public virtual void OnSelect()
    {
    }

    /// <summary>Called when the control loses keyboard focus.</summary>
    public virtual void OnDeselect()
    {
    }

    /// <summary>Handles the keys of a frame while the control has focus; true when it used them, so the event system does not also navigate.</summary>
    public virtual bool OnKeyboard(EventSystem system) => false;

    /// <summary>Enter or Space on a focused control.</summary>
    public virtual void OnSubmitKey()
    {
    }
}
