using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>
/// What the devices said for one frame. The window host (or a test) fills <see cref="Next"/>; the loop makes it
/// current at the start of each frame, keeping the previous frame's state for the down and up edges.
/// </summary>
public sealed class InputState : IFrameSystem
{
    private readonly HashSet<Key> keys = [];
    private readonly HashSet<Key> previousKeys = [];
    private readonly HashSet<MouseButton> buttons = [];
    private readonly HashSet<MouseButton> previousButtons = [];
    private readonly List<char> typed = [];
    private readonly List<Key> presses = [];

    /// <summary>What the next frame will see; held keys stay held until released.</summary>
    public InputFrame Next { get; } = new();

    /// <summary>The pointer's position in window pixels, from the top-left corner with y growing downwards.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Mouse motion in pixels during this frame (right and up positive).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel steps turned during this frame: positive away from the user.</summary>
    public float MouseWheel { get; private set; }

    /// <summary>Text typed during this frame, in order, as UTF-16 characters (a character outside the basic plane is two).</summary>
    public IReadOnlyList<char> TypedCharacters => typed;

    /// <summary>
    /// Every key press of this frame, in the order they came: a key pressed several times between two frames is
    /// here as often, and a key that went down since the last frame is here at least once.
    /// </summary>
    public IReadOnlyList<Key> KeyPresses => presses;

    /// <summary>Whether the pointer is captured for mouse look; the window host applies a change after the frame.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>Whether the pointer is drawn while it is not locked.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>Reads the system clipboard when asked (the window host sets it); without one the clipboard is a plain string that tests set.</summary>
    public Func<string?>? ClipboardSource { get; set; }

    /// <summary>Writes the system clipboard (the window host sets it); without one a copy goes to the plain string.</summary>
    public Action<string>? ClipboardSink { get; set; }

    private string clipboard = "";

    /// <summary>The clipboard's text: read only when a paste asks for it, written by a copy or a cut.</summary>
    public string ClipboardText
    {
        get => ClipboardSource is { } source ? source() ?? "" : clipboard;
        set
        {
            if (ClipboardSink is { } sink)
            {
                sink(value ?? "");
            }
            else
            {
                clipboard = value ?? "";
            }
        }
    }

    /// <summary>Whether the key is held down during this frame.</summary>
    public bool GetKey(Key key) => keys.Contains(key);

    /// <summary>Whether the key is held now and was not held in the previous frame.</summary>
    public bool GetKeyDown(Key key) => keys.Contains(key) && !previousKeys.Contains(key);

    /// <summary>Whether the key was held in the previous frame and is not held now.</summary>
    public bool GetKeyUp(Key key) => !keys.Contains(key) && previousKeys.Contains(key);

    /// <summary>How many times the key was pressed during this frame; at least 1 whenever <see cref="GetKeyDown"/> holds.</summary>
    public int GetKeyDownCount(Key key)
    {
        var count = 0;
        for (var i = 0; i < presses.Count; i++)
        {
            if (presses[i] == key)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Whether the mouse button is held down during this frame.</summary>
    public bool GetMouseButton(MouseButton button) => buttons.Contains(button);

    internal bool WasKey(Key key) => previousKeys.Contains(key);

    internal bool WasMouseButton(MouseButton button) => previousButtons.Contains(button);

    /// <summary>Whether the mouse button is held now and was not held in the previous frame.</summary>
    public bool GetMouseButtonDown(MouseButton button) => buttons.Contains(button) && !previousButtons.Contains(button);

    /// <summary>Whether the mouse button was held in the previous frame and is not held now.</summary>
    public bool GetMouseButtonUp(MouseButton button) => !buttons.Contains(button) && previousButtons.Contains(button);

    int IFrameSystem.FrameOrder => -100;

    void IFrameSystem.BeginFrame() => BeginFrame();

    internal void BeginFrame()
    {
        previousKeys.Clear();
        previousKeys.UnionWith(keys);
        keys.Clear();
        keys.UnionWith(Next.Keys);
        previousButtons.Clear();
        previousButtons.UnionWith(buttons);
        buttons.Clear();
        buttons.UnionWith(Next.Buttons);
        MousePosition = Next.MousePosition;
        MouseDelta = Next.MouseDelta;
        MouseWheel = Next.MouseWheel;
        typed.Clear();
        typed.AddRange(Next.Typed);
        presses.Clear();
        presses.AddRange(Next.Presses);
        // A test or host that only states held keys still presses each key that went down.
        foreach (var key in keys)
        {
            if (!previousKeys.Contains(key) && !presses.Contains(key))
            {
                presses.Add(key);
            }
        }

        Next.EndOfFrame();
    }
}

/// <summary>One frame's device input as a host or a test states it.</summary>
public sealed class InputFrame
{
    /// <summary>Keys held in the next frame; they stay held from frame to frame until removed.</summary>
    public HashSet<Key> Keys { get; } = [];

    /// <summary>Mouse buttons held in the next frame; they stay held until removed.</summary>
    public HashSet<MouseButton> Buttons { get; } = [];

    /// <summary>The pointer's position in window pixels (top-left origin, y down); it stays where it was last put.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Motion for the next frame only.</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel steps for the next frame only.</summary>
    public float MouseWheel { get; set; }

    /// <summary>Text typed during the next frame only.</summary>
    public List<char> Typed { get; } = [];

    /// <summary>
    /// Key presses during the next frame only, in order, one entry per press (four quick Backspaces are four
    /// entries). A key that goes down in <see cref="Keys"/> counts as pressed once without being listed here.
    /// </summary>
    public List<Key> Presses { get; } = [];

    internal void EndOfFrame()
    {
        MouseDelta = Vector2.Zero;
        MouseWheel = 0;
        Typed.Clear();
        Presses.Clear();
    }
}
