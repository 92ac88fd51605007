using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The keyboard focus of a panel, a dialog or a drawer as it opens: its chosen first control, or else the first
/// control in it that takes focus, so Enter acts at once and Tab goes on from there in reading order. When it closes
/// with the focus inside it (or nowhere), the focus goes back to the control that had it before, if that is still
/// shown. A panel opens by being shown; a drawer that stays live while it slides calls <see cref="Focus"/> and
/// <see cref="Restore"/> itself.
/// </summary>
public sealed class FocusOnOpen : Behaviour
{
    /// <summary>The control that gets the focus; null for the first one in the panel that takes it.</summary>
    public Selectable? first;

    /// <summary>Whether showing the object opens it; false for a drawer, which is live while it is shut.</summary>
    public bool whenShown = true;

    // The scene's build adds this before it sets the fields and before the panel has its controls: only a panel shown
    // after its build takes the focus.
    private bool started;
    private GameObject? before;

    // Where the chosen first control was not ready yet (a Start that shows once the levels are known), the control
    // that stood in for it; the focus moves on to the chosen one as soon as it can, unless the player moved it.
    private GameObject? standIn;

    /// <summary>The control the panel gives the focus to now: <see cref="first"/> if it takes focus, else the first that does.</summary>
    public Selectable? Target()
    {
        if (first is not null && IsLive(first) && first.IsActiveAndEnabled && first.IsInteractable())
        {
            return first;
        }

        foreach (var s in GameObject.GetComponentsInChildren<Selectable>())
        {
            if (s.IsInteractable())
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>Gives the focus to the panel's first control, remembering where it was.</summary>
    public void Focus()
    {
        if (EventSystem.Current is not { } events || !GameObject.ActiveInHierarchy || OnWorldCanvas() || Target() is not { } target)
        {
            return;
        }

        if (!Inside(events.CurrentSelected))
        {
            before = events.CurrentSelected;
        }

        events.SetSelectedGameObject(target.GameObject);
        standIn = target == first ? null : target.GameObject;
    }

    /// <summary>The panel closes: the focus goes back where it was, unless it has moved on outside the panel.</summary>
    public void Restore()
    {
        var back = before;
        before = null;
        standIn = null;
        if (EventSystem.Current is not { } events || (events.CurrentSelected is { } now && !Inside(now)))
        {
            return;
        }

        // Where that control is gone too (a panel that gave way to the next), the next panel's own focus follows;
        // clearing it here would also hide the focus ring the keyboard had shown.
        if (back is not null && IsLive(back) && back.ActiveInHierarchy)
        {
            events.SetSelectedGameObject(back);
        }
    }

    protected override void Start()
    {
        started = true;
        if (whenShown)
        {
            Focus();
        }
    }

    protected override void Update()
    {
        if (standIn is null || first is null || !first.IsActiveAndEnabled || !first.IsInteractable())
        {
            return;
        }

        if (EventSystem.Current is { } events && events.CurrentSelected == standIn)
        {
            events.SetSelectedGameObject(first.GameObject);
        }

        standIn = null;
    }

    protected override void OnEnable()
    {
        if (started && whenShown)
        {
            Focus();
        }
    }

    protected override void OnDisable()
    {
        if (started && whenShown)
        {
            Restore();
        }
    }

    // In the viewer the menus hang in the world, where the gaze picks and Space is the viewer's button: a focused
    // control there would take that Space as well.
    private bool OnWorldCanvas()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.GetComponent<Canvas>() is { } canvas)
            {
                return canvas.RenderMode == RenderMode.WorldSpace;
            }
        }

        return false;
    }

    private bool Inside(GameObject? obj)
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            if (t == Transform)
            {
                return true;
            }
        }

        return false;
    }
}
