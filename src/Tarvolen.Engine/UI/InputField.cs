using System.Numerics;
using System.Text;

namespace Tarvolen.Engine;

/// <summary>How an input field shows what is typed.</summary>
public enum InputContentType
{
    /// <summary>Shown as typed.</summary>
    Standard,

    /// <summary>Shown as a row of mask characters; the text itself never reaches a drawn text.</summary>
    Password,
}

/// <summary>
/// A one-line text field. It takes focus from a click or Tab; while focused it takes typed text at the caret,
/// Backspace, Delete, Left, Right, Home, End (with Shift they extend the selection), Ctrl+A, Ctrl+C, Ctrl+X,
/// Ctrl+V and Shift+Insert, and Enter raises <see cref="OnSubmit"/>. Typing or pasting replaces the selection.
/// Held editing keys repeat, and every press counts, also several of one key between two frames. The field
/// scrolls sideways to keep the caret in view.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    /// <summary>The bullet a password field shows for each character.</summary>
    public const char DefaultMask = '\u2022';

    /// <summary>The caret's height, and the selection's, as a share of the font size.</summary>
    public const float CaretHeight = 1.2f;

    private const float BlinkPeriod = 1.06f;

    private static readonly Key[] RepeatingEdits = [Key.Backspace, Key.Delete, Key.Left, Key.Right];

    private string text = "";
    private int caret;
    private int anchor;
    private float scroll;
    private float blink;
    private (float From, float To)? highlight;
    private bool revealed;

    /// <summary>The drawn text; it holds the masked form in a password field.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The caret bar; placed by the field, shown while it has focus.</summary>
    public Graphic? Caret { get; set; }

    /// <summary>Whether the field shows its text or masks it.</summary>
    public InputContentType ContentType { get; set; }

    /// <summary>The character a password field shows in place of each character of its text.</summary>
    public char MaskCharacter { get; set; } = DefaultMask;

    /// <summary>
    /// A password field drawn as typed, for a player who wants to check it. It stays a password field: its text is
    /// never copied or cut to the clipboard.
    /// </summary>
    public bool Revealed
    {
        get => revealed;
        set
        {
            if (revealed != value)
            {
                revealed = value;
                Refresh();
            }
        }
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Raised with the new text after every change by typing, pasting, cutting or setting <see cref="Text"/>.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Enter in the field.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>The field lost focus.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Whether the field has keyboard focus and so takes typed text.</summary>
    public bool IsFocused => HasSelection;

    /// <summary>The field's text; a value set loses its control characters (line breaks included) and is cut to <see cref="CharacterLimit"/>, and raises <see cref="OnValueChanged"/> when that changes the text. Null is taken as empty.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>Where the caret is; setting it drops the selection.</summary>
    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = Math.Clamp(value, 0, text.Length);
            anchor = caret;
            blink = 0;
            Refresh();
        }
    }

    /// <summary>The end of the selection that stays put while Shift moves the caret; the selection runs from here to the caret.</summary>
    public int SelectionAnchorPosition
    {
        get => anchor;
        set
        {
            anchor = Math.Clamp(value, 0, text.Length);
            Refresh();
        }
    }

    /// <summary>The index of the first selected character.</summary>
    public int SelectionStart => Math.Min(anchor, caret);

    /// <summary>How many characters are selected; 0 when only the caret shows.</summary>
    public int SelectionLength => Math.Abs(caret - anchor);

    /// <summary>The colour behind the selected characters.</summary>
    public Color SelectionColor { get; set; } = new(0.25f, 0.5f, 1f, 0.45f);

    /// <summary>
    /// Where the selection's highlight goes while the field has focus, in the drawn text's own units from its left
    /// edge; null when nothing is selected.
    /// </summary>
    public (float From, float To)? SelectionHighlight => highlight;

    /// <summary>Selects the whole text, with the caret at its end.</summary>
    public void SelectAll()
    {
        anchor = 0;
        caret = text.Length;
        blink = 0;
        Refresh();
    }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>, for code that shows a value it did not get from the user.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>What the drawn text shows for the current text.</summary>
    public string DisplayText => ContentType == InputContentType.Password && !revealed ? new string(MaskCharacter, text.Length) : text;

    /// <summary>A text field shows its focus ring however it got focus.</summary>
    protected override bool ShowsFocus => true;

    /// <summary>Places the caret and the drawn text before the first frame.</summary>
    protected override void Start() => Refresh();

    /// <summary>Blinks the caret while focused and keeps the drawn text, caret and selection in place.</summary>
    protected override void Update()
    {
        base.Update();
        blink = IsFocused ? (blink + Time.DeltaTime) % BlinkPeriod : 0;
        Refresh();
    }

    private void SetText(string? value, bool notify)
    {
        value = Clean(value ?? "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        if (value == text)
        {
            return;
        }

        text = value;
        caret = Math.Clamp(caret, 0, text.Length);
        anchor = Math.Clamp(anchor, 0, text.Length);
        Refresh();
        if (notify)
        {
            OnValueChanged.Invoke(text);
        }
    }

    /// <summary>One line of printable text: line breaks and other control characters are dropped.</summary>
    private static string Clean(string s)
    {
        if (!s.Any(char.IsControl))
        {
            return s;
        }

        var b = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (!char.IsControl(c))
            {
                b.Append(c);
            }
        }

        return b.ToString();
    }

    /// <summary>Puts text in place of the selection (or at the caret), as much as the character limit allows.</summary>
    private void Replace(string s)
    {
        s = Clean(s);
        var start = SelectionStart;
        var length = SelectionLength;
        if (CharacterLimit > 0)
        {
            s = s[..Math.Min(s.Length, Math.Max(0, CharacterLimit - (text.Length - length)))];
        }

        if (s.Length == 0 && length == 0)
        {
            return;
        }

        // Caret and anchor are placed first, so listeners of the change see where the caret went.
        caret = anchor = start + s.Length;
        SetText(text.Remove(start, length).Insert(start, s), notify: true);
    }

    /// <summary>Handles the editing keys and shortcuts while focused; true when a key was used, so the event system does not move focus with it.</summary>
    public override bool OnKeyboard(EventSystem system)
    {
        if (!IsInteractable())
        {
            return false;
        }

        var used = false;
        var ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        var shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

        // The devices report typed text and key presses apart, so within one frame the text goes in first and
        // the presses follow in the order they came.
        if (!ctrl && Input.TypedCharacters.Count > 0)
        {
            Replace(new string([.. Input.TypedCharacters]));
            used = true;
        }

        var presses = Input.KeyPresses;
        for (var i = 0; i < presses.Count; i++)
        {
            used |= Apply(presses[i], ctrl, shift);
        }

        foreach (var key in RepeatingEdits)
        {
            if (Input.GetKeyDownCount(key) == 0 && system.KeyRepeated(key))
            {
                used |= Apply(key, ctrl, shift);
            }
        }

        if (used)
        {
            blink = 0;
            Refresh();
        }

        return used;
    }

    /// <summary>One press of an editing key; false for keys the field has no use for.</summary>
    private bool Apply(Key key, bool ctrl, bool shift)
    {
        var hasSelection = caret != anchor;
        switch (key)
        {
            case Key.Backspace or Key.Delete when hasSelection:
                Replace("");
                return true;
            case Key.Backspace:
                if (caret > 0)
                {
                    caret = anchor = caret - 1;
                    SetText(text.Remove(caret, 1), notify: true);
                }

                return true;
            case Key.Delete:
                if (caret < text.Length)
                {
                    SetText(text.Remove(caret, 1), notify: true);
                }

                return true;
            case Key.Left:
                MoveCaret(hasSelection && !shift ? SelectionStart : caret - 1, shift);
                return true;
            case Key.Right:
                MoveCaret(hasSelection && !shift ? SelectionStart + SelectionLength : caret + 1, shift);
                return true;
            case Key.Home:
                MoveCaret(0, shift);
                return true;
            case Key.End:
                MoveCaret(text.Length, shift);
                return true;
            case Key.Enter:
                OnSubmit.Invoke(text);
                return true;
            case Key.A when ctrl:
                SelectAll();
                return true;
            case Key.C or Key.X when ctrl:
                // A password never leaves the field, shown or masked.
                if (ContentType != InputContentType.Password && text.Length > 0)
                {
                    Input.ClipboardText = hasSelection ? text.Substring(SelectionStart, SelectionLength) : text;
                    if (key == Key.X)
                    {
                        if (!hasSelection)
                        {
                            SelectAll();
                        }

                        Replace("");
                    }
                }

                return true;
            case Key.V when ctrl:
            case Key.Insert when shift:
                Replace(Input.ClipboardText);
                return true;
            default:
                return false;
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend)
        {
            anchor = caret;
        }
    }

    /// <summary>Drops the selection and raises <see cref="OnEndEdit"/> with the text.</summary>
    public override void OnDeselect()
    {
        anchor = caret;
        OnEndEdit.Invoke(text);
    }

    /// <summary>Puts the caret in the gap between characters nearest to the pointer.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable() || TextComponent is null || Viewport is not { } view)
        {
            return;
        }

        // The caret goes to the gap between characters nearest to the pointer.
        var x = eventData.CanvasPosition.X - view.CanvasRect.X + scroll;
        var shown = DisplayText;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= shown.Length; i++)
        {
            var distance = MathF.Abs(TextComponent.MeasureWidth(shown[..i]) - x);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }

        CaretPosition = best;
    }

    /// <summary>Nothing more to do on a click, as the caret was placed on the press; taking the click keeps it at the field.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
    }

    private RectTransform? Viewport => TextComponent?.Transform.Parent?.GameObject.GetComponent<RectTransform>();

    private void Refresh()
    {
        if (TextComponent is null)
        {
            return;
        }

        var shown = DisplayText;
        TextComponent.Value = shown;
        TextComponent.Wrap = false;
        if (Placeholder is not null)
        {
            Placeholder.Enabled = text.Length == 0;
        }

        var width = Viewport?.CanvasRect.Width ?? 0;
        var caretX = TextComponent.MeasureWidth(shown[..Math.Min(caret, shown.Length)]);
        const float caretWidth = 2f;
        if (width > 0)
        {
            if (caretX - scroll > width - caretWidth)
            {
                scroll = caretX - width + caretWidth;
            }

            if (caretX - scroll < 0)
            {
                scroll = caretX;
            }

            var full = TextComponent.MeasureWidth(shown);
            scroll = Math.Clamp(scroll, 0, Math.Max(0, full - width + caretWidth));
        }
        else
        {
            scroll = 0;
        }

        var rt = TextComponent.GetComponent<RectTransform>();
        if (rt is not null)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 0.5f);
            rt.SizeDelta = new Vector2(Math.Max(width, TextComponent.MeasureWidth(shown) + caretWidth), 0);
            rt.AnchoredPosition = new Vector2(-scroll, 0);
        }

        highlight = IsFocused && caret != anchor
            ? (TextComponent.MeasureWidth(shown[..SelectionStart]), TextComponent.MeasureWidth(shown[..(SelectionStart + SelectionLength)]))
            : null;

        if (Caret is not null)
        {
            Caret.Enabled = IsFocused && IsInteractable() && blink < BlinkPeriod / 2f;
            if (Caret.GetComponent<RectTransform>() is { } c)
            {
                c.AnchorMin = new Vector2(0, 0.5f);
                c.AnchorMax = new Vector2(0, 0.5f);
                c.Pivot = new Vector2(0, 0.5f);
                c.SizeDelta = new Vector2(caretWidth, TextComponent.FontSize * CaretHeight);
                c.AnchoredPosition = new Vector2(caretX - scroll, 0);
            }
        }
    }
}
