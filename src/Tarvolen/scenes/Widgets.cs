/*
 * Builds menu canvases and controls in code by creating objects under a parent, adding components
 * and wiring them together. Panel and Label are the basic pieces: cards, buttons, toggles,
 * sliders, text fields and drawers are put together from them. An interactive control gets its
 * graphics first, then the references through which its component drives them, then its starting
 * value, and last the caller's handler, so building it does not call back into the scene. No state
 * is kept here; the returned component is the caller's handle for placing, renaming or further
 * wiring. Coordinates run from the parent's top left corner with y growing downward.
 */
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Builds the menus' controls in the game's look. Each helper makes one control under a parent, sized and
/// coloured from <see cref="Look"/>; place it with <see cref="At{T}"/> or its rect transform.
/// </summary>
public static class Widgets
{
    /// <summary>
    /// The render mode stays at the component's default, unlike in WorldCanvas. The sorting order
    /// ranks canvases that overlap: the training scene gives its round controls 5, the break card 6
    /// and the terms popup 20.
    /// </summary>
    public static Canvas ScreenCanvas(string name, int sortingOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A canvas in the world, <paramref name="size"/> canvas units large at <paramref name="unitsPerMeter"/>, bent across <paramref name="curveAngle"/> degrees.</summary>
    public static Canvas WorldCanvas(string name, Vector2 size, float unitsPerMeter = 400f, float curveAngle = 0f)
    {
        // The units per metre turn canvas units into world size: at the default 400, a canvas 600
        // units wide spans 1.5 metres.
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.Size = size;
        canvas.UnitsPerMeter = unitsPerMeter;
        canvas.CurveAngle = curveAngle;
        return canvas;
    }

    /// <summary>Places an element by its top left corner inside its parent, in canvas units.</summary>
    public static T At<T>(this T element, float x, float y, float width, float height) where T : Component
    {
        // A missing rect transform stops here with the object's name, rather than as a null
        // reference later. The same element is returned, so a call can be chained straight into
        // naming it or keeping it.
        var rect = element.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{element.GameObject.Name}' has no rect transform.");
        rect.Place(Vector2.Zero, new Vector2(width, height), new Vector2(x, y));
        return element;
    }

    /// <summary>
    /// Unlike At, this makes no check: for a component on an object without a rect transform the
    /// result is null despite its type, and the failure shows at the first use. The controls built
    /// here create their object through RectTransform, so they have one.
    /// </summary>
    public static RectTransform Rect(this Component element) => element.GetComponent<RectTransform>()!;

    /// <summary>
    /// The colour is nullable so that leaving it out can mean Look.Panel. A radius of 0 gives the
    /// square corners that the drawer and the popup's scrim use.
    /// </summary>
    public static Image Panel(Transform parent, string name, Color? color = null, float radius = Look.PanelRadius)
    {
        var image = RectTransform.Create(name, parent).GameObject.AddComponent<Image>();
        image.Color = color ?? Look.Panel;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A panel that floats over the view: the panel colour, a faint edge and a soft shadow.</summary>
    public static Image Card(Transform parent, string name)
    {
        var card = Panel(parent, name);
        card.OutlineWidth = 1;
        card.OutlineColor = Color.FromHex("#2A3D62");
        card.ShadowSize = Look.PanelShadow;
        card.ShadowColor = Look.Shadow;
        return card;
    }

    /// <summary>
    /// The object's name comes from its own parameter and not from the text, so labels that start
    /// empty can still be told apart. Pointer handling is left at the component's default; a caller
    /// that lays a label over something clickable turns RaycastTarget off itself.
    /// </summary>
    public static Text Label(Transform parent, string text, float size = Look.ControlTextSize, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false, string name = "Label")
    {
        var label = RectTransform.Create(name, parent).GameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color ?? Look.Text;
        label.Alignment = alignment;
        label.Bold = bold;
        return label;
    }

    /// <summary>
    /// The caption doubles as the object's name, so callers rename the object when two buttons
    /// share a caption or when a stable name matters.
    /// </summary>
    public static Button Button(Transform parent, string text, Action? onClick = null, ButtonStyle style = ButtonStyle.Primary)
    {
        var rect = RectTransform.Create(text, parent);
        // A starting size only; At or Place replaces it.
        rect.SizeDelta = new Vector2(Look.ButtonWidth, Look.ControlHeight);
        var background = rect.GameObject.AddComponent<Image>();
        background.CornerRadius = Look.ControlRadius;
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        var primary = style == ButtonStyle.Primary;
        // The background gets no colour of its own, so the state colours carry the full fill. The
        // fourth entry repeats the first, which leaves that state looking like the resting one.
        button.Colors = primary
            ? new ColorBlock(Look.Accent, Look.AccentHover, Look.AccentPressed, Look.Accent, Look.DisabledFill, Look.StateFade)
            : new ColorBlock(Look.Raised, Look.RaisedHover, Look.RaisedPressed, Look.Raised, Look.DisabledFill, Look.StateFade);
        if (!primary)
        {
            background.OutlineWidth = 1;
            background.OutlineColor = Look.Outline;
        }

        var label = Label(rect.Transform, text, Look.ControlTextSize, primary ? Look.OnAccent : Look.Text, TextAnchor.MiddleCenter, bold: true);
        label.Rect().Stretch(12, 0, 12, 0);
        var tint = rect.GameObject.AddComponent<StateTextColor>();
        tint.control = button;
        tint.label = label;
        // Taken from the label after its colour is chosen, so the text's resting colour is
        // OnAccent on a primary button and Text on a secondary one.
        tint.normalColor = label.Color;
        button.FocusIndicator = FocusRing(rect.Transform, Look.ControlRadius);
        // Without a handler the button is still complete, and a listener can be added to OnClick
        // later.
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }

    /// <summary>
    /// One value's button of a row of choices, named "{caption} {text} Button": the chosen one wears the accent, which
    /// the mark over it (hidden until its row's panel shows it) gives.
    /// </summary>
    public static (Button Button, GameObject ChosenMark) ChoiceButton(Transform parent, string caption, string text, Action onClick)
    {
        // The mark covers the whole button, its caption included, so it carries a second copy of
        // the text in the colour that reads on the accent. Both the mark and that copy ignore the
        // pointer, so a click on the chosen value still reaches the button beneath. The mark is
        // returned active; showing and hiding it is up to the caller.
        var button = Button(parent, text, onClick, ButtonStyle.Secondary);
        button.GameObject.Name = $"{caption} {text} Button";
        var mark = Panel(button.Transform, "Chosen Mark", Look.Accent, Look.ControlRadius);
        mark.Rect().Stretch();
        mark.RaycastTarget = false;
        var label = Label(mark.Transform, text, Look.ControlTextSize, Look.OnAccent, TextAnchor.MiddleCenter, bold: true, name: "Chosen Value");
        label.Rect().Stretch();
        label.RaycastTarget = false;
        return (button, mark.GameObject);
    }

    /// <summary>A card that is one large button: it lights up under the pointer and takes the click anywhere on it.</summary>
    public static Button CardButton(Transform parent, string name, Action onClick)
    {
        // The name serves as the caption only until the next step hides it. That step takes the
        // first Text below the button, so it has to run before the card's own content is added, or
        // it could hide a piece of that content.
        var button = Button(parent, name, onClick, ButtonStyle.Secondary);
        button.GameObject.Name = name;
        // The button's own caption gives way to the card's content.
        button.GetComponentInChildren<Text>()!.GameObject.SetActive(false);
        var background = button.GetComponent<Image>()!;
        background.CornerRadius = Look.PanelRadius;
        background.ShadowSize = Look.PanelShadow;
        background.ShadowColor = Look.Shadow;
        // Replaces the secondary colours, which rest at Raised: the card rests at the plain panel
        // colour and reaches Raised only under the pointer.
        button.Colors = new ColorBlock(Look.Panel, Look.Raised, Look.RaisedPressed, Look.Panel, Look.DisabledFill, Look.StateFade);
        return button;
    }

    /// <summary>A check box with its label to the right; the whole row takes the click.</summary>
    public static Toggle Toggle(Transform parent, string text, bool isOn = false, Action<bool>? onChanged = null)
    {
        const float box = 26f;
        var rect = RectTransform.Create(text, parent);
        rect.SizeDelta = new Vector2(320, Look.ControlHeight);
        // The row itself is clear but takes the pointer, so clicking the label flips the box too.
        rect.GameObject.AddComponent<Image>().Color = Color.Clear;
        var toggle = rect.GameObject.AddComponent<Toggle>();
        toggle.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White, Color.White, Look.StateFade);

        var frame = Panel(rect.Transform, "Box", Look.Raised, 7);
        // Anchor and pivot are both the middle of the left side, so the box sits flush left and
        // stays centred vertically whatever height the row is given.
        frame.Rect().Place(new Vector2(0, 0.5f), new Vector2(box, box), pivot: new Vector2(0, 0.5f));
        frame.OutlineWidth = 1.5f;
        frame.OutlineColor = Look.Outline;
        toggle.TargetGraphic = frame;
        // These are near-white state colours, unlike a button's, because the frame already has its
        // own fill from Panel. The disabled entry lowers the alpha to 0.45 instead of changing the
        // hue.
        toggle.Colors = new ColorBlock(Color.White, Color.FromHex("#C9E9FF"), Color.FromHex("#A8B8CC"), Color.White, new Color(1, 1, 1, 0.45f), Look.StateFade);

        var check = Panel(frame.Transform, "Check", Look.Accent, 7);
        check.Rect().Stretch();
        var tick = Label(check.Transform, "\u2713", 20, Look.OnAccent, TextAnchor.MiddleCenter, bold: true, name: "Tick");
        // A top inset of -1 and a bottom inset of 1 move the tick up one unit without changing its
        // height.
        tick.Rect().Stretch(0, -1, 0, 1);
        toggle.Graphic = check;

        var label = Label(rect.Transform, text, Look.ControlTextSize);
        // The text starts 40 units in: the box's 26 and a gap of 14.
        label.Rect().Stretch(box + 14, 0, 0, 0);
        var tint = rect.GameObject.AddComponent<StateTextColor>();
        tint.control = toggle;
        tint.label = label;
        toggle.FocusIndicator = FocusRing(frame.Transform, 7);
        // The starting state is set silently and before the caller's handler is attached, so
        // onChanged hears only later changes.
        toggle.SetIsOnWithoutNotify(isOn);
        if (onChanged is not null)
        {
            toggle.OnValueChanged.AddListener(onChanged);
        }

        return toggle;
    }

    /// <summary>A track with a filled part and a round handle, and the value written at its right.</summary>
    public static Slider Slider(Transform parent, float min, float max, float value, bool wholeNumbers = true, Action<float>? onChanged = null,
        Func<float, string>? format = null)
    {
        const float valueWidth = 56f;
        const float handle = 24f;
        var rect = RectTransform.Create("Slider", parent);
        rect.SizeDelta = new Vector2(320, Look.ControlHeight);
        var hit = rect.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var slider = rect.GameObject.AddComponent<Slider>();

        // The area is the path of the knob's centre, inset by half a knob at both ends so that the
        // knob stays inside the row, and by the readout's width on the right. In a row 320 wide it
        // runs from 12 to 252, which is 240 units of travel.
        var area = RectTransform.Create("Track Area", rect.Transform).Stretch(handle / 2, 0, valueWidth + handle / 2, 0);
        var track = Panel(area.Transform, "Track", Look.Raised, 3);
        track.Rect().AnchorMin = new Vector2(0, 0.5f);
        track.Rect().AnchorMax = new Vector2(1, 0.5f);
        // One knob wider than the area, 264 for an area of 240, so that the track reaches under
        // the whole knob at either end of its travel.
        track.Rect().SizeDelta = new Vector2(handle, 6);
        var fill = Panel(area.Transform, "Fill", Look.Accent, 3);
        fill.Rect().AnchorMin = new Vector2(0, 0.5f);
        fill.Rect().AnchorMax = new Vector2(0, 0.5f);
        fill.Rect().Pivot = new Vector2(0, 0.5f);
        fill.Rect().SizeDelta = new Vector2(0, 6);
        // Half a knob left of the area is the row's left edge. With its pivot on the left, the
        // fill grows rightward from there; its width starts at 0 and is the slider's to set
        // through FillRect.
        fill.Rect().AnchoredPosition = new Vector2(-handle / 2, 0);
        var knob = Panel(area.Transform, "Handle", Look.Text, handle / 2);
        knob.Rect().SizeDelta = new Vector2(handle, handle);
        knob.Rect().Pivot = new Vector2(0.5f, 0.5f);
        knob.OutlineWidth = 3;
        knob.OutlineColor = Look.Accent;
        slider.FillRect = fill.Rect();
        slider.HandleRect = knob.Rect();
        slider.TrackRect = area;
        slider.TargetGraphic = knob;
        slider.Colors = new ColorBlock(Color.White, Color.FromHex("#DDF6F3"), Color.FromHex("#B9E6E1"), Color.White, new Color(1, 1, 1, 0.4f), Look.StateFade);
        slider.FocusIndicator = FocusRing(knob.Transform, handle / 2 + 4, 4);

        var readout = Label(rect.Transform, "", Look.ControlTextSize, Look.Text, TextAnchor.MiddleRight, bold: true, name: "Value");
        readout.Rect().AnchorMin = new Vector2(1, 0);
        readout.Rect().AnchorMax = Vector2.One;
        readout.Rect().Pivot = new Vector2(1, 0.5f);
        // The readout is 48 wide, which leaves 8 units between it and the end of the track.
        readout.Rect().SizeDelta = new Vector2(valueWidth - 8, 0);
        // The default must be in place before the listener below can call it. It writes 3 for a
        // whole-number slider and one decimal otherwise, with the current culture's decimal
        // separator.
        format ??= v => wholeNumbers ? v.ToString("0") : v.ToString("0.0");
        slider.OnValueChanged.AddListener(v => readout.Value = format(v));

        // Whole numbers and limits come before the value, so that the value is set under the rules
        // it must keep. Setting it silently does not reach the readout's listener, so the readout
        // is written by hand, from slider.Value and not from the argument, to show what the slider
        // really holds.
        slider.WholeNumbers = wholeNumbers;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        readout.Value = format(slider.Value);
        if (onChanged is not null)
        {
            slider.OnValueChanged.AddListener(onChanged);
        }

        return slider;
    }

    /// <summary>
    /// The placeholder text also names the object. Hint and typed text are separate labels in one
    /// area, and the field receives both, along with the caret, to manage.
    /// </summary>
    public static InputField InputField(Transform parent, string placeholder, bool password = false)
    {
        var rect = RectTransform.Create(placeholder, parent);
        rect.SizeDelta = new Vector2(320, Look.ControlHeight);
        var background = rect.GameObject.AddComponent<Image>();
        background.Color = Look.Raised;
        background.CornerRadius = Look.ControlRadius;
        background.OutlineWidth = 1;
        background.OutlineColor = Look.Outline;
        var field = rect.GameObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.Colors = new ColorBlock(Color.White, Color.FromHex("#E6EEFF"), Color.White, Color.White, new Color(1, 1, 1, 0.5f), Look.StateFade);
        field.ContentType = password ? InputContentType.Password : InputContentType.Standard;

        var area = RectTransform.Create("Text Area", rect.Transform).Stretch(16, 0, 16, 0);
        // The typed text does not wrap, so a long entry runs past the area; the mask clips it at
        // the 16 unit side insets.
        area.GameObject.AddComponent<RectMask>();
        var hint = Label(area.Transform, placeholder, Look.ControlTextSize, Look.TextMuted, name: "Placeholder");
        hint.Rect().Stretch();
        var text = Label(area.Transform, "", Look.ControlTextSize, Look.Text, name: "Text");
        text.Wrap = false;
        var caret = Panel(area.Transform, "Caret", Look.Accent, 1);
        field.TextComponent = text;
        field.Placeholder = hint;
        field.Caret = caret;
        // With an outset of 0 the ring lies on the field's own border instead of outside it.
        field.FocusIndicator = FocusRing(rect.Transform, Look.ControlRadius, 0);
        return field;
    }

    /// <summary>A box of text that scrolls by the wheel and by dragging, with a slim bar that shows where it is.</summary>
    public static ScrollRect ScrollingText(Transform parent, string text, float size = Look.SmallSize)
    {
        var rect = RectTransform.Create("Scrolling Text", parent);
        var background = rect.GameObject.AddComponent<Image>();
        background.Color = Look.Raised;
        background.CornerRadius = Look.ControlRadius;
        var scroll = rect.GameObject.AddComponent<ScrollRect>();

        // The right inset of 30 makes room for the bar, which takes up the units from 12 to 18 in
        // from the right edge, leaving 12 between text and bar.
        var viewport = RectTransform.Create("Viewport", rect.Transform).Stretch(18, 14, 30, 14);
        viewport.GameObject.AddComponent<RectMask>();
        var content = Label(viewport.Transform, text, size, Look.TextMuted, TextAnchor.UpperLeft, name: "Content");
        content.LineSpacing = 1.1f;
        // Both anchors lie on the viewport's top edge, so the content takes the viewport's width
        // and hangs from its top. No height is set here.
        content.Rect().AnchorMin = Vector2.Zero;
        content.Rect().AnchorMax = new Vector2(1, 0);
        content.Rect().SizeDelta = Vector2.Zero;

        var bar = RectTransform.Create("Scrollbar", rect.Transform);
        bar.AnchorMin = new Vector2(1, 0);
        bar.AnchorMax = Vector2.One;
        bar.Pivot = new Vector2(1, 0.5f);
        // The height of -28 takes off the viewport's top and bottom insets of 14 each, so the bar
        // is exactly as tall as the visible text.
        bar.SizeDelta = new Vector2(6, -28);
        bar.AnchoredPosition = new Vector2(-12, 0);
        var handle = Panel(bar.Transform, "Handle", Look.Outline, 3);
        handle.Rect().AnchorMin = Vector2.Zero;
        handle.Rect().AnchorMax = new Vector2(1, 0.3f);
        handle.Rect().SizeDelta = Vector2.Zero;

        scroll.Content = content.Rect();
        scroll.Viewport = viewport;
        scroll.ScrollbarHandle = handle.Rect();
        return scroll;
    }

    /// <summary>
    /// A panel down the right edge of a screen canvas of its own, hidden off the edge until the named trigger "open"
    /// slides it in; "close" slides it out again. Until it is open it neither takes the pointer nor the keyboard.
    /// </summary>
    public static Animator Drawer(string canvasName, string name, float width, int sortingOrder)
    {
        var canvas = ScreenCanvas(canvasName, sortingOrder);
        var drawer = Panel(canvas.Transform, name, Color.FromHex("#16233B"), 0);
        var rect = drawer.Rect();
        rect.AnchorMin = new Vector2(1, 0);
        rect.AnchorMax = Vector2.One;
        // With the anchors on the canvas's right edge and the pivot on the panel's left, position
        // 0 puts the whole drawer just outside the view. Moving it by -width brings it flush
        // inside: a drawer 400 wide opens at x = -400. Both clips below rely on this.
        rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(width, 0);
        drawer.ShadowSize = Look.PanelShadow;
        drawer.ShadowColor = Look.Shadow;
        var group = drawer.GameObject.AddComponent<CanvasGroup>();
        // The closed state is set by hand, since no clip has played yet; it has to match what the
        // close clip ends in.
        group.Alpha = 0;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        // A 3 unit accent strip down the left side, which faces the view once the drawer is open.
        var edge = Panel(drawer.Transform, "Edge", Look.Accent, 0);
        edge.Rect().AnchorMin = Vector2.Zero;
        edge.Rect().AnchorMax = new Vector2(0, 1);
        edge.Rect().Pivot = new Vector2(0, 0.5f);
        edge.Rect().SizeDelta = new Vector2(3, 0);

        // Both clips switch input as their first step: opening accepts clicks from the start of
        // the slide, and closing refuses them before the drawer moves, so a control on its way out
        // cannot be pressed. The opening fade takes 0.7 of the slide's time, the closing fade all
        // of it. Nothing plays here; the caller fires the triggers on the returned animator.
        return drawer.GameObject.AddComponent<Animator>()
            .On("open", new AnimationClip()
                .Add(0, () => _ => group.Interactable = group.BlocksRaycasts = true, Ease.Linear)
                .Move(rect, new Vector2(-width, 0), Look.PanelMotion)
                .Fade(group, 1, Look.PanelMotion * 0.7f))
            .On("close", new AnimationClip()
                .Add(0, () => _ => group.Interactable = group.BlocksRaycasts = false, Ease.Linear)
                .Move(rect, Vector2.Zero, Look.PanelMotion, Ease.InOutCubic)
                .Fade(group, 0, Look.PanelMotion, Ease.InQuad));
    }

    /// <summary>An accent edge round a control, shown while it has keyboard focus.</summary>
    private static GameObject FocusRing(Transform control, float radius, float outset = 3f)
    {
        // The corner radius grows by the same outset as the sides, so the ring keeps an even
        // distance round the corners.
        var ring = Panel(control, "Focus Ring", Color.Clear, radius + outset);
        ring.Rect().Stretch(-outset, -outset, -outset, -outset);
        // Only the outline is drawn and the pointer is ignored, so the ring neither covers the
        // control nor takes its clicks. It starts hidden; the control shows it through its
        // FocusIndicator.
        ring.Fill = false;
        ring.OutlineWidth = Look.FocusRingWidth;
        ring.OutlineColor = Look.Accent;
        ring.RaycastTarget = false;
        ring.GameObject.SetActive(false);
        return ring.GameObject;
    }
}
