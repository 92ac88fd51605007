using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>
/// A value between a minimum and a maximum, left to right, set by pressing or dragging along the track, or with
/// the arrow keys, Home and End while focused. With whole numbers every value is an integer and a key moves one.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;

    /// <summary>Stretched from the track's left edge to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Moved along the track to the value.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>The rectangle that maps the pointer to values; the slider's own when not set.</summary>
    public RectTransform? TrackRect { get; set; }

    /// <summary>Whether the value is rounded to whole numbers; arrow keys then move it by one.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>Raised with the new value whenever it changes through the pointer, the keys or <see cref="Value"/>.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>The value at the left end; a change clamps the value into the new range.</summary>
    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, notify: true);
        }
    }

    /// <summary>The value at the right end; a change clamps the value into the new range.</summary>
    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: true);
        }
    }

    /// <summary>The slider's value, clamped to the range and rounded when <see cref="WholeNumbers"/> is set; a change raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Where the value lies in the range, 0 at the minimum and 1 at the maximum; 0 when the range is empty.</summary>
    public float NormalizedValue => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>, for code that shows a stored setting.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>Places the fill and the handle before the first frame.</summary>
    protected override void Start() => ShowValue();

    private float Clean(float v)
    {
        var lo = Math.Min(minValue, maxValue);
        var hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clean(v);
        if (v == value)
        {
            ShowValue();
            return;
        }

        value = v;
        ShowValue();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowValue()
    {
        var n = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }

        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    private void FollowPointer(PointerEventData eventData)
    {
        var track = (TrackRect ?? GetComponent<RectTransform>())?.CanvasRect;
        if (track is not { Width: > 0 } r || !IsInteractable())
        {
            return;
        }

        var t = Math.Clamp((eventData.CanvasPosition.X - r.X) / r.Width, 0f, 1f);
        Value = minValue + t * (maxValue - minValue);
    }

    /// <summary>Jumps the value to the point pressed on the track.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        FollowPointer(eventData);
    }

    /// <summary>Moves the value to the pointer as the drag starts.</summary>
    public void OnBeginDrag(PointerEventData eventData) => FollowPointer(eventData);

    /// <summary>Moves the value to follow the pointer along the track.</summary>
    public void OnDrag(PointerEventData eventData) => FollowPointer(eventData);

    /// <summary>Left and Right move the value by a step (1, or a tenth of the range), Home and End go to the ends; true when a key was used.</summary>
    public override bool OnKeyboard(EventSystem system)
    {
        if (!IsInteractable())
        {
            return false;
        }

        var step = WholeNumbers ? 1f : (maxValue - minValue) / 10f;
        if (system.KeyRepeated(Key.Right))
        {
            Value += step;
            return true;
        }

        if (system.KeyRepeated(Key.Left))
        {
            Value -= step;
            return true;
        }

        if (Input.GetKeyDown(Key.Home))
        {
            Value = minValue;
            return true;
        }

        if (Input.GetKeyDown(Key.End))
        {
            Value = maxValue;
            return true;
        }

        return false;
    }
}
