using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>
/// Scrolls a tall content element up and down inside a viewport, by the mouse wheel, by dragging the content, by
/// dragging the scrollbar's thumb and by pressing its track above or below the thumb (a page at a time). The scroll
/// position is the content's own position, so putting the content back at the top scrolls back to the top.
/// Content that holds a <see cref="Text"/> grows to the height of its wrapped lines.
/// </summary>
public sealed class ScrollRect : Behaviour, IScrollHandler, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private enum Grip
    {
        Content,
        Thumb,
        Track,
    }

    private float? wheelTarget;
    private Grip grip;
    private float thumbStart;

    /// <summary>Anchored to the viewport's top edge; it moves up as the view scrolls down.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll rect's own element when not set.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>
    /// The scrollbar's thumb, moved within its parent (the track) to show where the view is; hidden while everything
    /// fits.
    /// </summary>
    public RectTransform? ScrollbarHandle { get; set; }

    /// <summary>A slim track still takes the pointer across at least this width (canvas units), centred on it.</summary>
    public float ScrollbarHitWidth { get; set; } = 24f;

    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 48f;

    /// <summary>Whether content holding a <see cref="Text"/> is resized each frame to the height of its wrapped lines.</summary>
    public bool FitContentToText { get; set; } = true;

    /// <summary>True while the content or the thumb is being dragged.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>How far the view has scrolled down from the top, in canvas units.</summary>
    public float ScrollOffset => Content is null ? 0 : -Content.AnchoredPosition.Y;

    /// <summary>How far the view can scroll down, in canvas units: the content's height beyond the viewport's, or 0 when it fits.</summary>
    public float MaxScroll
    {
        get
        {
            var view = ViewportRect;
            return Content is null ? 0 : Math.Max(0, ContentHeight - view.Height);
        }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxScroll > 0 ? 1 - ScrollOffset / MaxScroll : 1;
        set => SetOffset((1 - Math.Clamp(value, 0, 1)) * MaxScroll);
    }

    private Rect ViewportRect => (Viewport ?? GetComponent<RectTransform>())?.CanvasRect ?? default;

    private float ContentHeight => Content?.SizeDelta.Y ?? 0;

    /// <summary>Scrolls to <paramref name="offset"/> canvas units below the top at once, clamped to 0–<see cref="MaxScroll"/>, dropping a wheel scroll still easing.</summary>
    public void SetOffset(float offset)
    {
        wheelTarget = null;
        Move(offset);
    }

    private void Move(float offset)
    {
        if (Content is not null)
        {
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, -Math.Clamp(offset, 0, MaxScroll));
        }
    }

    /// <summary>Pins the content to the viewport's top, fits it to its text, eases a wheel scroll and places the scrollbar thumb, after every update has changed the content.</summary>
    protected override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        Content.AnchorMin = new Vector2(Content.AnchorMin.X, 0);
        Content.AnchorMax = new Vector2(Content.AnchorMax.X, 0);
        Content.Pivot = new Vector2(Content.Pivot.X, 0);
        if (FitContentToText && Content.GetComponent<Text>() is { } text)
        {
            var width = Content.CanvasRect.Width > 0 ? Content.CanvasRect.Width : ViewportRect.Width;
            Content.SizeDelta = new Vector2(Content.SizeDelta.X, text.PreferredHeight(width));
        }

        if (wheelTarget is { } target)
        {
            // The wheel eases to where it was sent rather than jumping a notch at a time.
            var next = ScrollOffset + (target - ScrollOffset) * (1 - MathF.Exp(-Time.DeltaTime * 18f));
            if (MathF.Abs(target - next) < 0.5f)
            {
                next = target;
                wheelTarget = null;
            }

            Move(next);
        }
        else
        {
            Move(ScrollOffset);
        }

        if (ScrollbarHandle is not null)
        {
            var view = ViewportRect.Height;
            var visible = ContentHeight > 0 ? Math.Min(1, view / ContentHeight) : 1;
            ScrollbarHandle.GameObject.SetActive(visible < 1);
            var top = MaxScroll > 0 ? ScrollOffset / MaxScroll * (1 - visible) : 0;
            ScrollbarHandle.AnchorMin = new Vector2(ScrollbarHandle.AnchorMin.X, top);
            ScrollbarHandle.AnchorMax = new Vector2(ScrollbarHandle.AnchorMax.X, top + visible);
        }
    }

    /// <summary>Sends the view <see cref="ScrollSensitivity"/> canvas units per wheel step, eased over the next frames.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        var from = wheelTarget ?? ScrollOffset;
        wheelTarget = Math.Clamp(from - eventData.ScrollDelta * ScrollSensitivity, 0, MaxScroll);
    }

    /// <summary>Works out what the press grabbed: the thumb, the track above or below it (which scrolls a page), or the content.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        grip = Grip.Content;
        if (ScrollbarHandle is not { GameObject.ActiveInHierarchy: true } handle
            || handle.Transform.Parent?.GameObject.GetComponent<RectTransform>() is not { } track)
        {
            return;
        }

        var bar = track.CanvasRect;
        var width = Math.Max(bar.Width, ScrollbarHitWidth);
        var point = eventData.CanvasPosition;
        if (MathF.Abs(point.X - bar.Center.X) > width / 2f || point.Y < bar.Y || point.Y >= bar.Bottom)
        {
            return;
        }

        wheelTarget = null;
        var thumb = handle.CanvasRect;
        if (point.Y < thumb.Y)
        {
            grip = Grip.Track;
            SetOffset(ScrollOffset - ViewportRect.Height);
        }
        else if (point.Y >= thumb.Bottom)
        {
            grip = Grip.Track;
            SetOffset(ScrollOffset + ViewportRect.Height);
        }
        else
        {
            grip = Grip.Thumb;
            thumbStart = ScrollOffset;
        }
    }

    /// <summary>Starts a drag and stops any wheel easing.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        IsDragging = true;
        wheelTarget = null;
    }

    /// <summary>Scrolls with the pointer: the content follows it, the thumb moves the view in proportion to the track.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        switch (grip)
        {
            case Grip.Content:
                Move(ScrollOffset - eventData.CanvasDelta.Y);
                break;
            case Grip.Thumb when ScrollbarHandle?.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } track:
                // The thumb follows the pointer: its travel along the track spans the whole scroll range.
                var travel = track.CanvasRect.Height - ScrollbarHandle.CanvasRect.Height;
                if (travel > 0)
                {
                    Move(thumbStart + (eventData.CanvasPosition.Y - eventData.PressPosition.Y) / travel * MaxScroll);
                }

                break;
        }
    }

    /// <summary>Ends the drag.</summary>
    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;
}
