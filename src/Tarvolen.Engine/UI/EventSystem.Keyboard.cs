namespace Tarvolen.Engine;

public sealed partial class EventSystem
{
    /// <summary>A held key first repeats after this long…</summary>
    public const float RepeatDelay = 0.45f;

    /// <summary>…and then this often.</summary>
    public const float RepeatInterval = 0.035f;

    private static readonly Key[] Repeating = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down, Key.Tab];
    private readonly Dictionary<Key, (float Before, float Now)> held = [];

    /// <summary>The control with keyboard focus.</summary>
    public GameObject? CurrentSelected { get; private set; }

    /// <summary>Whether focus last moved by the keyboard, so controls show a focus ring.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Gives a control focus from code (a panel that opens, Enter that moves on); the focus ring stays as it was.</summary>
    public void SetSelectedGameObject(GameObject? obj) => SetSelected(obj, fromKeyboard: FocusVisible);

    private void SetSelected(GameObject? obj, bool fromKeyboard)
    {
        FocusVisible = fromKeyboard && obj is not null;
        if (obj == CurrentSelected)
        {
            return;
        }

        var old = CurrentSelected;
        CurrentSelected = obj;
        if (EngineObject.IsLive(old))
        {
            foreach (var s in old.GetComponents<Selectable>())
            {
                s.OnDeselect();
            }
        }

        if (obj is not null)
        {
            foreach (var s in obj.GetComponents<Selectable>())
            {
                s.OnSelect();
            }
        }
    }

    /// <summary>True on the frame a key goes down and again at the repeat rate while it is held.</summary>
    public bool KeyRepeated(Key key)
    {
        if (Input.GetKeyDown(key))
        {
            return true;
        }

        if (!held.TryGetValue(key, out var t) || t.Now < RepeatDelay)
        {
            return false;
        }

        var before = MathF.Floor((t.Before - RepeatDelay) / RepeatInterval);
        var now = MathF.Floor((t.Now - RepeatDelay) / RepeatInterval);
        return t.Before < RepeatDelay || now > before;
    }

    private void TickKeyRepeat()
    {
        for (var i = 0; i < Repeating.Length; i++)
        {
            var key = Repeating[i];
            if (!Input.GetKey(key))
            {
                held.Remove(key);
            }
            else if (Input.GetKeyDown(key))
            {
                held[key] = (0, 0);
            }
            else if (held.TryGetValue(key, out var t))
            {
                held[key] = (t.Now, t.Now + Time.DeltaTime);
            }
        }
    }

    private void ProcessKeyboard()
    {
        if (CurrentSelected is { } current && (!EngineObject.IsLive(current) || !current.ActiveInHierarchy))
        {
            SetSelected(null, fromKeyboard: false);
        }

        var shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (KeyRepeated(Key.Tab))
        {
            Navigate(shift ? -1 : 1);
            return;
        }

        var selectable = CurrentSelected?.GetComponent<Selectable>();
        if (selectable is { IsActiveAndEnabled: true } && selectable.OnKeyboard(this))
        {
            return;
        }

        if (selectable is { IsActiveAndEnabled: true } && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)))
        {
            selectable.OnSubmitKey();
            return;
        }

        if (KeyRepeated(Key.Down))
        {
            Navigate(1);
        }
        else if (KeyRepeated(Key.Up))
        {
            Navigate(-1);
        }
    }

    /// <summary>The controls that can take focus, in reading order: topmost screen canvas first, then world canvases.</summary>
    public List<Selectable> FocusOrder()
    {
        var order = new List<Selectable>();
        var screens = Canvas.Live(RenderMode.ScreenSpaceOverlay);
        screens.Reverse();
        foreach (var c in screens.Concat(Canvas.Live(RenderMode.WorldSpace)))
        {
            foreach (var s in c.GameObject.GetComponentsInChildren<Selectable>())
            {
                if (s.IsInteractable())
                {
                    order.Add(s);
                }
            }
        }

        return order;
    }

    private void Navigate(int step)
    {
        var order = FocusOrder();
        if (order.Count == 0)
        {
            return;
        }

        var index = CurrentSelected is null ? -1 : order.FindIndex(s => s.GameObject == CurrentSelected);
        var next = index < 0
            ? (step > 0 ? 0 : order.Count - 1)
            : ((index + step) % order.Count + order.Count) % order.Count;
        SetSelected(order[next].GameObject, fromKeyboard: true);
    }
}
