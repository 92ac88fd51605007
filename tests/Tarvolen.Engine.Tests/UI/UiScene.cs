/*
 * Gives UI tests a scene without a window, with helpers that add elements and play the mouse. The
 * constructor starts the host, then the event system and the canvas; a test adds controls, moves
 * and presses, and reads what happened, for example from a PointerLog. Disposing the scene
 * disposes the host.
 */
using System.Numerics;

namespace Tarvolen.Engine.Tests.UI;

/// <summary>A headless host with an event system and one screen canvas of 1280×720 units (the default screen).</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene()
    {
        Host = new HeadlessHost();
        // The screen size is static and a test may have left another one behind, so each scene
        // sets it before making its canvas.
        Camera.ScreenSize = new Vector2(1280, 720);
        System = EventSystem.Create();
        Module = System.GetComponent<CurvedCanvasInputModule>()!;
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }

    public EventSystem System { get; }

    public CurvedCanvasInputModule Module { get; }

    public Canvas Canvas { get; }

    /// <summary>An element placed by its top left corner, in canvas units.</summary>
    public static RectTransform Box(string name, Transform parent, float x, float y, float width, float height)
    {
        var rect = RectTransform.Create(name, parent);
        // Place takes the size before the position, the other way round from Box.
        rect.Place(Vector2.Zero, new Vector2(width, height), new Vector2(x, y));
        return rect;
    }

    /// <summary>
    /// Without a parent the control goes straight onto the canvas. The image is added first, so it
    /// is already there when T is added.
    /// </summary>
    public T Control<T>(string name, float x, float y, float width = 200, float height = 100, Transform? parent = null) where T : Behaviour, new()
    {
        var rect = Box(name, parent ?? Canvas.Transform, x, y, width, height);
        rect.GameObject.AddComponent<Image>();
        return rect.GameObject.AddComponent<T>();
    }

    public void MoveTo(float x, float y)
    {
        Host.MoveMouse(new Vector2(x, y));
        Host.RunFrame();
    }

    /// <summary>
    /// Presses wherever the pointer was last moved to, so call MoveTo first.
    /// </summary>
    public void Press()
    {
        Host.Press(MouseButton.Left);
        Host.RunFrame();
    }

    public void Release()
    {
        Host.Release(MouseButton.Left);
        Host.RunFrame();
    }

    public void Click(float x, float y) => Host.Click(new Vector2(x, y));

    public void Dispose()
    {
        Host.Dispose();
    }
}

/// <summary>Writes every pointer event it receives to a shared list as "name:Kind".</summary>
internal sealed class PointerLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Settable so that several logs can be given one list, which then keeps the order of events
    /// across elements.
    /// </summary>
    public List<string> Lines { get; set; } = [];

    public void OnPointerEnter(PointerEventData eventData) => Lines.Add($"{Name}:Enter");

    public void OnPointerExit(PointerEventData eventData) => Lines.Add($"{Name}:Exit");

    public void OnPointerDown(PointerEventData eventData) => Lines.Add($"{Name}:Down");

    public void OnPointerUp(PointerEventData eventData) => Lines.Add($"{Name}:Up");

    public void OnPointerClick(PointerEventData eventData) => Lines.Add($"{Name}:Click");
}
