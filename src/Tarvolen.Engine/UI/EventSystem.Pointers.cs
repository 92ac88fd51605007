using System.Numerics;

namespace Tarvolen.Engine;

public sealed partial class EventSystem
{
    private readonly Pointer mouse = new();
    private readonly Pointer controller = new();
    private readonly List<GameObject> enteredChain = [];
    private readonly List<GameObject> leftChain = [];

    /// <summary>How far (canvas units) a held pointer moves before it drags rather than clicks.</summary>
    public float DragThreshold { get; set; } = 6f;

    /// <summary>The object the mouse is over, on any canvas; null over the 3D view.</summary>
    public GameObject? MouseHovered => mouse.Hover;

    /// <summary>The object the controller ray is over.</summary>
    public GameObject? ControllerHovered => controller.Hover;

    /// <summary>Whether the mouse is over a UI element (so a click there is not also a click in the world).</summary>
    public bool IsPointerOverUI => mouse.Hover is not null;

    /// <summary>
    /// Whether the topmost thing of the screen canvases at this point is (part of) a control, computed afresh rather
    /// than from the last update. Plain panels and the fading plane do not count.
    /// </summary>
    public static bool IsScreenPointOverControl(Vector2 screen) => RaycastScreen(screen) is { } hit && FindUp<Selectable>(hit.Target) is not null;

    /// <summary>The pointer shape the mouse should show: a hand over a control, a text bar over a text field.</summary>
    public PointerShape MouseShape
    {
        get
        {
            var control = FindUp<Selectable>(mouse.Hover);
            if (control is null || !control.IsInteractable())
            {
                return PointerShape.Arrow;
            }

            return control is InputField ? PointerShape.Text : PointerShape.Hand;
        }
    }

    private sealed class Pointer
    {
        public PointerEventData? Data;
        public GameObject? Hover;
        public GameObject? Press;
        public GameObject? Drag;
        public Canvas? PressCanvas;
        public bool Dragging;
        public bool EligibleForClick;
        public bool WasHeld;
        public Vector2 LastPosition;
    }

    private readonly record struct Hit(GameObject Target, Canvas Canvas, Vector2 Point);

    /// <summary>Runs the frame's UI input: key repeat, layout if needed, then the mouse, the controller ray and the keyboard, in that order.</summary>
    protected override void Update()
    {
        TickKeyRepeat();
        Canvas.EnsureLaidOut();
        ProcessMouse();
        ProcessController();
        ProcessKeyboard();
    }

    private static Hit? RaycastScreen(Vector2 screen)
    {
        var canvases = Canvas.LaidOut(RenderMode.ScreenSpaceOverlay);
        var point = Canvas.ScreenToCanvas(screen);
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            if (canvases[i].IsActiveAndEnabled && canvases[i].Raycast(point) is { } target)
            {
                return new Hit(target, canvases[i], point);
            }
        }

        return null;
    }

    private static Hit? RaycastWorld(Ray ray)
    {
        Hit? best = null;
        var bestDistance = float.MaxValue;
        var canvases = Canvas.LaidOut(RenderMode.WorldSpace);
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && c.RaycastSurface(ray, out var point, out var distance) && distance < bestDistance && c.Raycast(point) is { } target)
            {
                best = new Hit(target, c, point);
                bestDistance = distance;
            }
        }

        return best;
    }

    private static bool ControllerOwnsWorld => CurvedCanvasInputModule.Instance is { HasRay: true, IsActiveAndEnabled: true };

    private void ProcessMouse()
    {
        var screen = Input.MousePosition;
        Ray? ray = null;
        var hit = RaycastScreen(screen);
        if (hit is null && !ControllerOwnsWorld && Camera.Main is { } camera)
        {
            ray = camera.ScreenPointToRay(screen);
            hit = RaycastWorld(ray.Value);
        }

        var held = Input.GetMouseButton(MouseButton.Left);
        var data = mouse.Data ??= new PointerEventData(this);
        data.Position = screen;
        data.Button = MouseButton.Left;
        data.PointerRay = ray;
        Process(mouse, hit, held, Input.MouseWheel, PointerSource.Mouse(screen));
    }

    private void ProcessController()
    {
        var module = CurvedCanvasInputModule.Instance;
        if (module is not { HasRay: true, IsActiveAndEnabled: true })
        {
            if (controller.Hover is not null || controller.Press is not null)
            {
                Process(controller, null, false, 0, PointerSource.None);
            }

            return;
        }

        var ray = module.CustomControllerRay;
        var data = controller.Data ??= new PointerEventData(this);
        data.PointerRay = ray;
        data.Button = MouseButton.Left;
        Process(controller, RaycastWorld(ray), module.CustomControllerButtonState, 0, PointerSource.Controller(ray));
    }

    /// <summary>Where a pointer comes from, to find its point on a canvas it is not over (a drag that left it).</summary>
    private readonly record struct PointerSource(int Kind, Vector2 Screen, Ray Ray)
    {
        public static PointerSource None => default;

        public static PointerSource Mouse(Vector2 screen) => new(1, screen, default);

        public static PointerSource Controller(Ray ray) => new(2, default, ray);

        public Vector2? PointOn(Canvas canvas)
        {
            switch (Kind)
            {
                case 1 when canvas.RenderMode == RenderMode.ScreenSpaceOverlay:
                    return Canvas.ScreenToCanvas(Screen);
                case 1:
                    return Camera.Main is { } cam && canvas.RaycastSurface(cam.ScreenPointToRay(Screen), out var p, out _, unbounded: true) ? p : null;
                case 2:
                    return canvas.RaycastSurface(Ray, out var q, out _, unbounded: true) ? q : null;
                default:
                    return null;
            }
        }
    }

    private void Process(Pointer p, Hit? hit, bool held, float wheel, PointerSource source)
    {
        var data = p.Data!;
        var pressed = held && !p.WasHeld;
        var released = !held && p.WasHeld;
        p.WasHeld = held;

        var canvas = p.PressCanvas ?? hit?.Canvas;
        var position = hit is { } h && (p.PressCanvas is null || p.PressCanvas == h.Canvas)
            ? h.Point
            : canvas is not null ? source.PointOn(canvas) ?? p.LastPosition : p.LastPosition;
        data.Canvas = canvas;
        data.CanvasPosition = position;
        data.CanvasDelta = position - p.LastPosition;
        p.LastPosition = position;
        data.ScrollDelta = wheel;

        // Enter and exit first, so a press at a new place is seen over the control it lands on.
        MoveHover(p, hit?.Target);
        data.PointerEnter = p.Hover;

        if (pressed)
        {
            var target = hit?.Target;
            data.PressPosition = position;
            data.Dragging = false;
            p.EligibleForClick = true;
            p.Dragging = false;
            p.PressCanvas = hit?.Canvas;
            p.Press = ExecuteHierarchy(target, PointerEventKind.Down, data) ?? HandlerOf(target, PointerEventKind.Click);
            data.PointerPress = p.Press;
            p.Drag = HandlerOf(target, PointerEventKind.Drag);
            var selectable = FindUp<Selectable>(target);
            var control = selectable is not null && selectable.IsInteractable() ? selectable.GameObject : null;
            // The controller often mirrors the mouse (the rig hands it the mouse's own ray): its press on nothing must
            // not take away the focus the mouse's press gave a control in the same frame.
            if (control is not null || p == mouse)
            {
                SetSelected(control, fromKeyboard: false);
            }
        }

        if (held && p.Drag is not null && EngineObject.IsLive(p.Drag))
        {
            if (!p.Dragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
            {
                p.Dragging = true;
                data.Dragging = true;
                p.EligibleForClick = false;
                ExecuteEvents.Execute(p.Drag, data, PointerEventKind.BeginDrag);
            }

            if (p.Dragging && data.CanvasDelta != Vector2.Zero)
            {
                ExecuteEvents.Execute(p.Drag, data, PointerEventKind.Drag);
            }
        }

        if (released)
        {
            if (EngineObject.IsLive(p.Press))
            {
                ExecuteEvents.Execute(p.Press, data, PointerEventKind.Up);
                if (p.EligibleForClick && HandlerOf(hit?.Target, PointerEventKind.Click) == p.Press)
                {
                    ExecuteEvents.Execute(p.Press, data, PointerEventKind.Click);
                }
            }

            if (p.Dragging && EngineObject.IsLive(p.Drag))
            {
                ExecuteEvents.Execute(p.Drag, data, PointerEventKind.EndDrag);
            }

            p.Press = null;
            p.Drag = null;
            p.Dragging = false;
            p.PressCanvas = null;
            data.PointerPress = null;
            data.Dragging = false;
        }

        if (wheel != 0 && hit is not null)
        {
            ExecuteHierarchy(hit.Value.Target, PointerEventKind.Scroll, data);
        }
    }

    /// <summary>Exits what the pointer left and enters what it reached, leaf first, leaving alone the branch both share.</summary>
    private void MoveHover(Pointer p, GameObject? target)
    {
        if (target == p.Hover && (target is null || EngineObject.IsLive(target)))
        {
            return;
        }

        var data = p.Data!;
        var entered = Chain(target, enteredChain);
        var left = Chain(p.Hover, leftChain);
        for (var i = 0; i < left.Count; i++)
        {
            var o = left[i];
            if (entered.Contains(o))
            {
                break;
            }

            if (EngineObject.IsLive(o))
            {
                ExecuteEvents.Execute(o, data, PointerEventKind.Exit);
            }
        }

        // An exit handler may have moved things; the enter side is walked on the chain as it stands now.
        Chain(p.Hover, leftChain);
        p.Hover = target;
        for (var i = 0; i < entered.Count; i++)
        {
            var o = entered[i];
            if (left.Contains(o))
            {
                break;
            }

            ExecuteEvents.Execute(o, data, PointerEventKind.Enter);
        }
    }

    private static List<GameObject> Chain(GameObject? leaf, List<GameObject> into)
    {
        into.Clear();
        for (var t = leaf?.Transform; t is not null; t = t.Parent)
        {
            into.Add(t.GameObject);
        }

        return into;
    }

    /// <summary>The nearest object, from <paramref name="leaf"/> upwards, with a handler of that kind.</summary>
    private static GameObject? HandlerOf(GameObject? leaf, PointerEventKind kind)
    {
        for (var t = leaf?.Transform; t is not null; t = t.Parent)
        {
            if (ExecuteEvents.Handles(t.GameObject, kind))
            {
                return t.GameObject;
            }
        }

        return null;
    }

    private static GameObject? ExecuteHierarchy(GameObject? leaf, PointerEventKind kind, PointerEventData data)
    {
        var target = HandlerOf(leaf, kind);
        if (target is not null)
        {
            ExecuteEvents.Execute(target, data, kind);
        }

        return target;
    }

    private static T? FindUp<T>(GameObject? leaf) where T : Behaviour
    {
        for (var t = leaf?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<T>() is { IsActiveAndEnabled: true } found)
            {
                return found;
            }
        }

        return null;
    }
}
