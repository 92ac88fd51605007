using System.Numerics;

namespace Tarvolen.Engine;

public enum RenderMode
{
    /// <summary>Drawn over the 3D view, laid out for a window 720 canvas units high.</summary>
    ScreenSpaceOverlay,

    /// <summary>A surface in the world at the canvas's transform, flat or bent round a vertical axis.</summary>
    WorldSpace,
}

/// <summary>One thing to draw, as the last layout found it.</summary>
public readonly record struct UiElement(Graphic Graphic, Rect Rect, Color Color, Rect? Clip, float Scale, float GroupAlpha, bool BlocksRaycasts, bool Interactable);

/// <summary>
/// The root of a UI tree. Its children with a <see cref="RectTransform"/> are laid out inside the canvas rectangle,
/// in hierarchy order: later siblings draw over earlier ones and are hit first.
/// </summary>
public sealed partial class Canvas : Behaviour
{
    /// <summary>Screen canvases are laid out for a window this high and scaled with the real one.</summary>
    public const float ReferenceHeight = 720f;

    private static readonly List<Canvas> all = [];
    private readonly List<UiElement> elements = [];

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Screen canvases with a higher order draw over lower ones and take the pointer first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The size of a world canvas in canvas units.</summary>
    public Vector2 Size { get; set; } = new(800, 600);

    /// <summary>Canvas units per world unit (metre) on a world canvas.</summary>
    public float UnitsPerMeter { get; set; } = 400f;

    /// <summary>The arc a world canvas spans across its width, in degrees, bent towards the viewer; 0 is flat.</summary>
    public float CurveAngle { get; set; }

    /// <summary>The canvases that are live in the running loop, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> All => all;

    /// <summary>What the last layout will draw, back to front.</summary>
    public IReadOnlyList<UiElement> Elements => elements;

    /// <summary>Canvas units per screen pixel for a screen canvas.</summary>
    public static float ScreenScale => Camera.ScreenSize.Y > 0 ? Camera.ScreenSize.Y / ReferenceHeight : 1f;

    public Vector2 CanvasSize => RenderMode == RenderMode.ScreenSpaceOverlay
        ? new Vector2(Camera.ScreenSize.X / ScreenScale, ReferenceHeight)
        : Size;

    protected override void OnEnable()
    {
        all.RemoveAll(c => !c.IsActiveAndEnabled && c != this || !ReferenceEquals(c.GameObject.Loop, GameObject.Loop));
        if (!all.Contains(this))
        {
            all.Add(this);
        }
    }

    protected override void OnDisable() => all.Remove(this);

    /// <summary>The canvases to draw or hit: screen canvases by sorting order (stable), world canvases as enabled.</summary>
    public static List<Canvas> Live(RenderMode mode)
    {
        var list = new List<Canvas>();
        foreach (var c in all)
        {
            if (c.RenderMode == mode && c.IsActiveAndEnabled && GameLoop.HasCurrent && ReferenceEquals(c.GameObject.Loop, GameLoop.Current))
            {
                list.Add(c);
            }
        }

        if (mode == RenderMode.ScreenSpaceOverlay)
        {
            var order = list.ToList();
            list.Sort((a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : order.IndexOf(a).CompareTo(order.IndexOf(b)));
        }

        return list;
    }

    // ---- Layout ---------------------------------------------------------------------------------

    /// <summary>Lays the tree out afresh; the renderer and the event system both work from this.</summary>
    public void UpdateLayout()
    {
        elements.Clear();
        var size = CanvasSize;
        var state = new LayoutState(new Rect(0, 0, size.X, size.Y), Vector2.Zero, 1f, null, 1f, true, true);
        foreach (var component in GameObject.Components)
        {
            if (component is CanvasGroup { Enabled: true } group)
            {
                state = state with
                {
                    Alpha = state.Alpha * group.Alpha,
                    Blocks = state.Blocks && group.BlocksRaycasts,
                    Interactable = state.Interactable && group.Interactable,
                };
            }
        }

        foreach (var c in Transform.Children)
        {
            Walk(c.GameObject, state);
        }
    }

    private readonly record struct LayoutState(Rect Parent, Vector2 Offset, float Scale, Rect? Clip, float Alpha, bool Blocks, bool Interactable)
    {
        public Rect ToCanvas(Rect r) => new(Offset.X + Scale * r.X, Offset.Y + Scale * r.Y, Scale * r.Width, Scale * r.Height);
    }

    private void Walk(GameObject obj, LayoutState s)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.GetComponent<Canvas>() is not null)
        {
            return;
        }

        var local = s.Parent;
        var offset = s.Offset;
        var scale = s.Scale;
        if (obj.GetComponent<RectTransform>() is { } rt)
        {
            local = rt.Layout(s.Parent);
            var k = obj.Transform.LocalScale.X;
            if (k != 1f)
            {
                var pivot = local.Min + rt.Pivot * local.Size;
                offset += scale * pivot * (1 - k);
                scale *= k;
            }
        }

        var inner = s with { Parent = local, Offset = offset, Scale = scale };
        var canvasRect = inner.ToCanvas(local);
        if (obj.GetComponent<RectTransform>() is { } placed)
        {
            placed.CanvasRect = canvasRect;
            placed.Canvas = this;
        }

        var alpha = s.Alpha;
        var blocks = s.Blocks;
        var interactable = s.Interactable;
        var mask = false;
        foreach (var component in obj.Components)
        {
            switch (component)
            {
                case CanvasGroup { Enabled: true } group:
                    alpha *= group.Alpha;
                    blocks &= group.BlocksRaycasts;
                    interactable &= group.Interactable;
                    break;
                case RectMask { Enabled: true }:
                    mask = true;
                    break;
            }
        }

        foreach (var component in obj.Components)
        {
            if (component is Graphic { Enabled: true, IsDestroyed: false } graphic)
            {
                var color = UiColor.Multiply(graphic.Color, graphic.Tint);
                elements.Add(new UiElement(graphic, canvasRect, color.WithAlpha(color.A * alpha), s.Clip, scale, alpha, blocks, interactable));
            }
        }

        var clip = mask ? (s.Clip?.Intersect(canvasRect) ?? canvasRect) : s.Clip;
        inner = inner with { Clip = clip, Alpha = alpha, Blocks = blocks, Interactable = interactable };
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i].GameObject, inner);
        }
    }

    /// <summary>The topmost element under a canvas point that takes the pointer, or null.</summary>
    public GameObject? Raycast(Vector2 point)
    {
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e.Graphic.RaycastTarget && e.BlocksRaycasts && e.Rect.Contains(point) && (e.Clip is not { } clip || clip.Contains(point)))
            {
                return e.Graphic.GameObject;
            }
        }

        return null;
    }

    /// <summary>A screen canvas's point under a screen position in pixels.</summary>
    public static Vector2 ScreenToCanvas(Vector2 screen) => screen / ScreenScale;
}
