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

    /// <summary>Whether the control responds; turning it off takes keyboard focus away from it.</summary>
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

    /// <summary>The tints for each state, and how fast they fade into each other.</summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic the state tints go on; the control's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Shown while the control has keyboard focus that came from the keyboard (a focus ring).</summary>
    public GameObject? FocusIndicator { get; set; }

    /// <summary>True while the pointer is over the control.</summary>
    public bool IsPointerInside { get; private set; }

    /// <summary>True from a press on the interactable control until the button is released.</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>Whether the control has the event system's keyboard focus.</summary>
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

    /// <summary>The state the control shows: disabled, pressed (also for a moment after a keyboard press), highlighted under the pointer, selected with focus, otherwise normal.</summary>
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

    /// <summary>Takes the control's own graphic as the tint target when none was set.</summary>
    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    /// <summary>Shows the current state's tint at once, without a fade.</summary>
    protected override void OnEnable() => ApplyTint(instant: true);

    /// <summary>Forgets hover and press and gives up keyboard focus.</summary>
    protected override void OnDisable()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        if (HasSelection)
        {
            EventSystem.Current?.SetSelectedGameObject(null);
        }
    }

    /// <summary>Fades the tint towards the current state and shows or hides the focus ring.</summary>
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

    /// <summary>Notes that the pointer is over the control.</summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    /// <summary>Notes that the pointer has left the control.</summary>
    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    /// <summary>Notes the press if the control is interactable.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsPointerDown = true;
        }
    }

    /// <summary>Notes that the button was released.</summary>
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
