using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>The game's view of the devices: keys, mouse, and the virtual buttons and axes by name.</summary>
public static class Input
{
    /// <summary>Mouse motion in pixels that makes one unit of the "Mouse X"/"Mouse Y" axes.</summary>
    public const float MouseAxisPixelsPerUnit = 10f;

    private static InputState State => GameLoop.Current.Input;

    /// <summary>The pointer's position in window pixels, from the top-left corner with y growing downwards.</summary>
    public static Vector2 MousePosition => State.MousePosition;

    /// <summary>Wheel steps turned during this frame: positive away from the user, 0 when the wheel did not move.</summary>
    public static float MouseWheel => State.MouseWheel;

    /// <summary>Text typed during this frame, in order.</summary>
    public static IReadOnlyList<char> TypedCharacters => State.TypedCharacters;

    /// <summary>The clipboard's text: read for pasting, written by copying.</summary>
    public static string ClipboardText
    {
        get => State.ClipboardText;
        set => State.ClipboardText = value;
    }

    /// <summary>Every key press of this frame in the order they came, several for a key pressed several times.</summary>
    public static IReadOnlyList<Key> KeyPresses => State.KeyPresses;

    /// <summary>Whether the key is held down during this frame.</summary>
    public static bool GetKey(Key key) => State.GetKey(key);

    /// <summary>Whether the key went down since the previous frame; true for exactly one frame per hold.</summary>
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    /// <summary>Whether the key was released since the previous frame; true for exactly one frame.</summary>
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    /// <summary>How many times the key was pressed during this frame (several presses can fall between two frames).</summary>
    public static int GetKeyDownCount(Key key) => State.GetKeyDownCount(key);

    /// <summary>Whether the mouse button is held down during this frame.</summary>
    public static bool GetMouseButton(MouseButton button) => State.GetMouseButton(button);

    /// <summary>Whether the mouse button went down since the previous frame.</summary>
    public static bool GetMouseButtonDown(MouseButton button) => State.GetMouseButtonDown(button);

    /// <summary>Whether the mouse button was released since the previous frame.</summary>
    public static bool GetMouseButtonUp(MouseButton button) => State.GetMouseButtonUp(button);

    /// <summary>Whether the pointer is captured for mouse look: hidden and held in the window, reporting motion only. The window host applies a change at the end of the frame.</summary>
    public static bool CursorLocked
    {
        get => State.CursorLocked;
        set => State.CursorLocked = value;
    }

    /// <summary>Whether the pointer is drawn while it is not locked; a locked pointer is always hidden.</summary>
    public static bool CursorVisible
    {
        get => State.CursorVisible;
        set => State.CursorVisible = value;
    }

    /// <summary>Desktop machines have no touch screen.</summary>
    public static int TouchCount => 0;

    /// <summary>Whether the virtual button ("Fire1", "Fire2", "Fire3", "Submit", "Cancel" or "Jump") is held by any of its devices; an unknown name throws <see cref="ArgumentException"/>.</summary>
    public static bool GetButton(string name) => Held(name, previous: false);

    /// <summary>Whether the virtual button went from released to held since the previous frame; pressing a second device of an already held button does not count.</summary>
    public static bool GetButtonDown(string name) => Held(name, previous: false) && !Held(name, previous: true);

    /// <summary>Whether the virtual button went from held to released since the previous frame, i.e. its last device let go.</summary>
    public static bool GetButtonUp(string name) => !Held(name, previous: false) && Held(name, previous: true);

    /// <summary>The virtual axis's value; no smoothing is applied, so this equals <see cref="GetAxisRaw"/>.</summary>
    public static float GetAxis(string name) => GetAxisRaw(name);

    /// <summary>The virtual axis's value this frame: "Mouse X"/"Mouse Y" in units of <see cref="MouseAxisPixelsPerUnit"/> pixels (right and up positive), "Mouse ScrollWheel" in wheel steps, "Horizontal"/"Vertical" -1, 0 or 1 from WASD or the arrow keys. An unknown name throws <see cref="ArgumentException"/>.</summary>
    public static float GetAxisRaw(string name) => name switch
    {
        "Mouse X" => State.MouseDelta.X / MouseAxisPixelsPerUnit,
        "Mouse Y" => State.MouseDelta.Y / MouseAxisPixelsPerUnit,
        "Mouse ScrollWheel" => State.MouseWheel,
        "Horizontal" => (State.GetKey(Key.D) || State.GetKey(Key.Right) ? 1f : 0f) - (State.GetKey(Key.A) || State.GetKey(Key.Left) ? 1f : 0f),
        "Vertical" => (State.GetKey(Key.W) || State.GetKey(Key.Up) ? 1f : 0f) - (State.GetKey(Key.S) || State.GetKey(Key.Down) ? 1f : 0f),
        _ => throw new ArgumentException($"Input axis '{name}' is not set up.", nameof(name)),
    };

    /// <summary>A virtual button is held while any of its devices holds it; its edges are those of that union.</summary>
    private static bool Held(string name, bool previous)
    {
        var (button, key) = name switch
        {
            "Fire1" => ((MouseButton?)MouseButton.Left, Key.LeftControl),
            "Fire2" => (MouseButton.Right, Key.LeftAlt),
            "Fire3" => (MouseButton.Middle, Key.LeftShift),
            "Submit" => (null, Key.Enter),
            "Cancel" => (null, Key.Escape),
            "Jump" => (null, Key.Space),
            _ => throw new ArgumentException($"Input button '{name}' is not set up.", nameof(name)),
        };
        var s = State;
        return previous
            ? (button is { } b && s.WasMouseButton(b)) || s.WasKey(key)
            : (button is { } c && s.GetMouseButton(c)) || s.GetKey(key);
    }
}
