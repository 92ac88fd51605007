using System.Numerics;
using System.Text;

namespace Tarvolen.Engine;

public enum InputContentType
{
    Standard,

    /// <summary>Shown as a row of mask characters; the text itself never reaches a drawn text.</summary>
    Password,
}

/// <summary>
/// A one-line text field. It takes focus from a click or Tab; while focused it takes typed text at the caret,
/// Backspace, Delete, Left, Right, Home, End and Ctrl+V, and Enter raises <see cref="OnSubmit"/>. Held editing
/// keys repeat. The field scrolls sideways to keep the caret in view.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public const char DefaultMask = '\u2022';
    private const float BlinkPeriod = 1.06f;

    private string text = "";
    private int caret;
    private float scroll;
    private float blink;

    /// <summary>The drawn text; it holds the masked form in a password field.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The caret bar; placed by the field, shown while it has focus.</summary>
    public Graphic? Caret { get; set; }

    public InputContentType ContentType { get; set; }

    public char MaskCharacter { get; set; } = DefaultMask;

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Enter in the field.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>The field lost focus.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => HasSelection;

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = Math.Clamp(value, 0, text.Length);
            blink = 0;
            Refresh();
        }
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>What the drawn text shows for the current text.</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string(MaskCharacter, text.Length) : text;

    protected override bool ShowsFocus => true;

    protected override void Start() => Refresh();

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

    private void Insert(string s)
    {
        s = Clean(s);
        if (CharacterLimit > 0)
        {
            s = s[..Math.Min(s.Length, Math.Max(0, CharacterLimit - text.Length))];
        }

        if (s.Length == 0)
        {
            return;
        }

        var at = caret;
        SetText(text.Insert(at, s), notify: true);
        caret = at + s.Length;
    }

    public override bool OnKeyboard(EventSystem system)
    {
        if (!IsInteractable())
        {
            return false;
        }

        var used = false;
        var ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (ctrl && Input.GetKeyDown(Key.V))
        {
            Insert(Input.ClipboardText);
            used = true;
        }
        else if (!ctrl && Input.TypedCharacters.Count > 0)
        {
            Insert(new string([.. Input.TypedCharacters]));
            used = true;
        }

        if (system.KeyRepeated(Key.Backspace))
        {
            if (caret > 0)
            {
                var at = caret - 1;
                SetText(text.Remove(at, 1), notify: true);
                caret = at;
            }

            used = true;
        }

        if (system.KeyRepeated(Key.Delete))
        {
            if (caret < text.Length)
            {
                SetText(text.Remove(caret, 1), notify: true);
            }

            used = true;
        }

        if (system.KeyRepeated(Key.Left))
        {
            caret = Math.Max(0, caret - 1);
            used = true;
        }

        if (system.KeyRepeated(Key.Right))
        {
            caret = Math.Min(text.Length, caret + 1);
            used = true;
        }

        if (Input.GetKeyDown(Key.Home))
        {
            caret = 0;
            used = true;
        }

        if (Input.GetKeyDown(Key.End))
        {
            caret = text.Length;
            used = true;
        }

        if (Input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(text);
            used = true;
        }

        if (used)
        {
            blink = 0;
            Refresh();
        }

        return used;
    }

    public override void OnDeselect() => OnEndEdit.Invoke(text);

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

        if (Caret is not null)
        {
            Caret.Enabled = IsFocused && IsInteractable() && blink < BlinkPeriod / 2f;
            if (Caret.GetComponent<RectTransform>() is { } c)
            {
                c.AnchorMin = new Vector2(0, 0.5f);
                c.AnchorMax = new Vector2(0, 0.5f);
                c.Pivot = new Vector2(0, 0.5f);
                c.SizeDelta = new Vector2(caretWidth, TextComponent.FontSize * 1.2f);
                c.AnchoredPosition = new Vector2(caretX - scroll, 0);
            }
        }
    }
}
