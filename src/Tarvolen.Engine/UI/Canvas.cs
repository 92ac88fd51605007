using System.Numerics;

namespace Tarvolen.Engine;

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

    private readonly List<UiElement> elements = [];
    private readonly List<UiElement> previousElements = [];

    /// <summary>Whether the canvas is drawn over the 3D view or as a surface in the world; a change lays the canvases out again.</summary>
    public RenderMode RenderMode
    {
        get;
        set
        {
            field = value;
            LayoutChanged();
        }
    } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Screen canvases with a higher order draw over lower ones and take the pointer first.</summary>
    public int SortingOrder
    {
        get;
        set
        {
            field = value;
            LayoutChanged();
        }
    }

    /// <summary>The size of a world canvas in canvas units.</summary>
    public Vector2 Size
    {
        get;
        set
        {
            field = value;
            LayoutChanged();
        }
    } = new(800, 600);

    /// <summary>Canvas units per world unit (metre) on a world canvas.</summary>
    public float UnitsPerMeter
    {
        get;
        set
        {
            field = value;
            LayoutChanged();
        }
    } = 400f;

    /// <summary>The arc a world canvas spans across its width, in degrees, bent towards the viewer; 0 is flat.</summary>
    public float CurveAngle
    {
        get;
        set
        {
            field = value;
            LayoutChanged();
        }
    }

    /// <summary>The canvases that are live in the current loop, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> All => CanvasSet.Current.All;

    /// <summary>What the last layout will draw, back to front.</summary>
    public IReadOnlyList<UiElement> Elements => elements;

    /// <summary>Canvas units per screen pixel for a screen canvas.</summary>
    public static float ScreenScale => Camera.ScreenSize.Y > 0 ? Camera.ScreenSize.Y / ReferenceHeight : 1f;

    /// <summary>The canvas's size in canvas units: for a screen canvas the window's width at the reference height of 720, otherwise the world canvas's own size.</summary>
    public Vector2 CanvasSize => RenderMode == RenderMode.ScreenSpaceOverlay
        ? new Vector2(Camera.ScreenSize.X / ScreenScale, ReferenceHeight)
        : Size;

    /// <summary>
    /// Goes up whenever a layout finds something drawn differently from the layout before (an element moved,
    /// recoloured, added or taken away, a text or an image changed), so a world canvas's texture is redrawn only then.
    /// </summary>
    public int ContentVersion { get; private set; }

    /// <summary>How many times this canvas has been laid out.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Joins its loop's live canvases and asks for a fresh texture.</summary>
    protected override void OnEnable()
    {
        CanvasSet.Of(GameObject.Loop).Join(this);

        // Shown again, it may look as it did when hidden, but its texture may have been dropped meanwhile.
        ContentVersion++;
    }

    /// <summary>Leaves the live canvases, so it is neither drawn nor hit.</summary>
    protected override void OnDisable() => CanvasSet.Of(GameObject.Loop).Leave(this);

    /// <summary>The canvases to draw or hit: screen canvases by sorting order (stable), world canvases as enabled.</summary>
    public static List<Canvas> Live(RenderMode mode)
    {
        var list = new List<Canvas>();
        FillLive(mode, list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with what <see cref="Live"/> returns, without making a list.</summary>
    internal static void FillLive(RenderMode mode, List<Canvas> into)
    {
        into.Clear();
        if (GameLoop.HasCurrent)
        {
            CanvasSet.Current.FillLive(mode, into);
        }
    }

    /// <summary>
    /// The canvases the last frame laid out, in <see cref="Live"/> order. The event system hits and the window host
    /// draws exactly these, so what is hit is what was seen.
    /// </summary>
    internal static IReadOnlyList<Canvas> LaidOut(RenderMode mode) => CanvasSet.Current.LaidOut(mode);

    /// <summary>
    /// Called by everything in the UI that can move, show, hide or reorder an element (rect setters, canvas and group
    /// settings), so the event system knows whether the frame-end layout still holds when it hits.
    /// </summary>
    internal static void LayoutChanged()
    {
        if (GameLoop.HasCurrent)
        {
            GameLoop.Current.SceneVersion++;
        }
    }

    /// <summary>
    /// Lays the canvases out again if anything that places elements changed since the last layout (code run between
    /// frames, or before the event system in this one); otherwise the last layout stands.
    /// </summary>
    internal static void EnsureLaidOut()
    {
        if (GameLoop.HasCurrent)
        {
            CanvasSet.Current.EnsureLaidOut();
        }
    }

    /// <summary>Lays out every live canvas of the current loop; the loop does it once at the end of each frame, before the host draws.</summary>
    internal static void LayoutAll() => CanvasSet.Current.LayoutAll();

    // ---- Layout ---------------------------------------------------------------------------------

    /// <summary>Lays the tree out afresh; the renderer and the event system both work from this.</summary>
    public void UpdateLayout()
    {
        LayoutCount++;
        previousElements.Clear();
        previousElements.AddRange(elements);
        elements.Clear();
        var changed = false;
        var size = CanvasSize;
        var state = new LayoutState(new Rect(0, 0, size.X, size.Y), Vector2.Zero, 1f, null, 1f, true, true);
        var own = GameObject.ComponentList;
        for (var i = 0; i < own.Count; i++)
        {
            if (own[i] is CanvasGroup { Enabled: true } group)
            {
                state = state with
                {
                    Alpha = state.Alpha * group.Alpha,
                    Blocks = state.Blocks && group.BlocksRaycasts,
                    Interactable = state.Interactable && group.Interactable,
                };
            }
        }

        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i].GameObject, state);
        }

        // Every graphic is asked, so each keeps its record of how it was last drawn up to date.
        for (var i = 0; i < elements.Count; i++)
        {
            changed |= elements[i].Graphic.AppearanceChanged();
        }

        if (changed || !ElementsEqual(elements, previousElements))
        {
            ContentVersion++;
        }
    }

    private static bool ElementsEqual(List<UiElement> a, List<UiElement> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            if (!a[i].Equals(b[i]))
            {
                return false;
            }
        }

        return true;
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
        var rt = obj.GetComponent<RectTransform>();
        if (rt is not null)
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
        if (rt is not null)
        {
            rt.CanvasRect = canvasRect;
            rt.Canvas = this;
        }

        var alpha = s.Alpha;
        var blocks = s.Blocks;
        var interactable = s.Interactable;
        var mask = false;
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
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

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, IsDestroyed: false } graphic)
            {
                var color = UiColor.Multiply(graphic.Color, graphic.Tint);
                elements.Add(new UiElement(graphic, canvasRect, color.WithAlpha(color.A * alpha), s.Clip, scale, alpha, blocks, interactable));
            }
        }

        var clip = mask ? (s.Clip?.Intersect(canvasRect) ?? canvasRect) : s.Clip;
        inner = inner with { Clip = clip, Alpha = alpha, Blocks = blocks, Interactable = interactable };
        var children = obj.Transform.ChildList;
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
