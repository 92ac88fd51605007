using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>Keys the game and the window host know about.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

/// <summary>
/// What the devices said for one frame. The window host (or a test) fills <see cref="Next"/>; the loop makes it
/// current at the start of each frame, keeping the previous frame's state for the down and up edges.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> keys = [];
    private readonly HashSet<Key> previousKeys = [];
    private readonly HashSet<MouseButton> buttons = [];
    private readonly HashSet<MouseButton> previousButtons = [];
    private readonly List<char> typed = [];

    /// <summary>What the next frame will see; held keys stay held until released.</summary>
    public InputFrame Next { get; } = new();

    public Vector2 MousePosition { get; private set; }

    /// <summary>Mouse motion in pixels during this frame (right and up positive).</summary>
    public Vector2 MouseDelta { get; private set; }

    public float MouseWheel { get; private set; }

    public IReadOnlyList<char> TypedCharacters => typed;

    public bool CursorLocked { get; set; }

    public bool CursorVisible { get; set; } = true;

    /// <summary>Reads the system clipboard when asked (the window host sets it); without one the clipboard is a plain string that tests set.</summary>
    public Func<string?>? ClipboardSource { get; set; }

    private string clipboard = "";

    /// <summary>The clipboard's text, for pasting; read only when a paste asks for it.</summary>
    public string ClipboardText
    {
        get => ClipboardSource is { } source ? source() ?? "" : clipboard;
        set => clipboard = value ?? "";
    }

    public bool GetKey(Key key) => keys.Contains(key);

    public bool GetKeyDown(Key key) => keys.Contains(key) && !previousKeys.Contains(key);

    public bool GetKeyUp(Key key) => !keys.Contains(key) && previousKeys.Contains(key);

    public bool GetMouseButton(MouseButton button) => buttons.Contains(button);

    internal bool WasKey(Key key) => previousKeys.Contains(key);

    internal bool WasMouseButton(MouseButton button) => previousButtons.Contains(button);

    public bool GetMouseButtonDown(MouseButton button) => buttons.Contains(button) && !previousButtons.Contains(button);

    public bool GetMouseButtonUp(MouseButton button) => !buttons.Contains(button) && previousButtons.Contains(button);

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
        Next.EndOfFrame();
    }
}

/// <summary>One frame's device input as a host or a test states it.</summary>
public sealed class InputFrame
{
    public HashSet<Key> Keys { get; } = [];

    public HashSet<MouseButton> Buttons { get; } = [];

    public Vector2 MousePosition { get; set; }

    /// <summary>Motion for the next frame only.</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel steps for the next frame only.</summary>
    public float MouseWheel { get; set; }

    /// <summary>Text typed during the next frame only.</summary>
    public List<char> Typed { get; } = [];

    internal void EndOfFrame()
    {
        MouseDelta = Vector2.Zero;
        MouseWheel = 0;
        Typed.Clear();
    }
}
