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

    /// <summary>True on the frame a key is pressed and again at the repeat rate while it is held.</summary>
    public bool KeyRepeated(Key key) => KeyRepeatCount(key) > 0;

    /// <summary>
    /// How many times a key acts this frame: once for each press (several can fall between two frames), or once
    /// when a held key repeats.
    /// </summary>
    public int KeyRepeatCount(Key key)
    {
        var presses = Input.GetKeyDownCount(key);
        if (presses > 0)
        {
            return presses;
        }

        if (!held.TryGetValue(key, out var t) || t.Now < RepeatDelay)
        {
            return 0;
        }

        var before = MathF.Floor((t.Before - RepeatDelay) / RepeatInterval);
        var now = MathF.Floor((t.Now - RepeatDelay) / RepeatInterval);
        return t.Before < RepeatDelay || now > before ? 1 : 0;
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
            else if (Input.GetKeyDownCount(key) > 0)
            {
                // A fresh press, even of a key that looked held throughout, waits the full delay again.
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
        if (KeyRepeatCount(Key.Tab) is > 0 and var tabs)
        {
            Navigate(shift ? -tabs : tabs);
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

        var steps = KeyRepeatCount(Key.Down) - KeyRepeatCount(Key.Up);
        if (steps != 0)
        {
            Navigate(steps);
        }
    }

    /// <summary>
    /// The controls that can take focus, in reading order: topmost screen canvas first, then world canvases; within a
    /// canvas, row by row from the top as the layout placed them, and left to right along a row, whatever order the
    /// scene built them in.
    /// </summary>
    public List<Selectable> FocusOrder()
    {
        var order = new List<Selectable>();
        var screens = Canvas.Live(RenderMode.ScreenSpaceOverlay);
        screens.Reverse();
        foreach (var c in screens.Concat(Canvas.Live(RenderMode.WorldSpace)))
        {
            var start = order.Count;
            foreach (var s in c.GameObject.GetComponentsInChildren<Selectable>())
            {
                if (s.IsInteractable())
                {
                    order.Add(s);
                }
            }

            SortByReading(order, start);
        }

        return order;
    }

    // Two controls share a row when their middles lie closer than half the lower one's height.
    private static void SortByReading(List<Selectable> order, int start)
    {
        var canvas = order.GetRange(start, order.Count - start)
            .Select((s, built) => (Control: s, Built: built, Box: s.GameObject.GetComponent<RectTransform>()?.CanvasRect ?? default))
            .OrderBy(c => c.Box.Y + c.Box.Height / 2).ThenBy(c => c.Built)
            .ToList();
        var rows = new List<List<(Selectable Control, int Built, Rect Box)>>();
        foreach (var c in canvas)
        {
            var middle = c.Box.Y + c.Box.Height / 2;
            if (rows.Count > 0 && rows[^1] is var row
                && Math.Abs(middle - (row[^1].Box.Y + row[^1].Box.Height / 2)) < Math.Max(1, Math.Min(c.Box.Height, row[^1].Box.Height) / 2))
            {
                row.Add(c);
            }
            else
            {
                rows.Add([c]);
            }
        }

        var sorted = rows.SelectMany(row => row.OrderBy(c => c.Box.X).ThenBy(c => c.Built)).Select(c => c.Control).ToList();
        order.RemoveRange(start, order.Count - start);
        order.AddRange(sorted);
    }

    private void Navigate(int step)
    {
        var order = FocusOrder();
        if (order.Count == 0)
        {
            return;
        }

        var index = CurrentSelected is null ? -1 : order.FindIndex(s => s.GameObject == CurrentSelected);
        if (index < 0)
        {
            // From no focus, the first step forwards lands on the first control and the first step back on the last.
            index = step > 0 ? -1 : order.Count;
        }

        var next = ((index + step) % order.Count + order.Count) % order.Count;
        SetSelected(order[next].GameObject, fromKeyboard: true);
    }
}
