using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>The game's view of the devices: keys, mouse, and the virtual buttons and axes by name.</summary>
public static class Input
{
    /// <summary>Mouse motion in pixels that makes one unit of the "Mouse X"/"Mouse Y" axes.</summary>
    public const float MouseAxisPixelsPerUnit = 10f;

    private static InputState State => GameLoop.Current.Input;

    public static Vector2 MousePosition => State.MousePosition;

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

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    /// <summary>How many times the key was pressed during this frame (several presses can fall between two frames).</summary>
    public static int GetKeyDownCount(Key key) => State.GetKeyDownCount(key);

    public static bool GetMouseButton(MouseButton button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(MouseButton button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(MouseButton button) => State.GetMouseButtonUp(button);

    public static bool CursorLocked
    {
        get => State.CursorLocked;
        set => State.CursorLocked = value;
    }

    public static bool CursorVisible
    {
        get => State.CursorVisible;
        set => State.CursorVisible = value;
    }

    /// <summary>Desktop machines have no touch screen.</summary>
    public static int TouchCount => 0;

    public static bool GetButton(string name) => Held(name, previous: false);

    public static bool GetButtonDown(string name) => Held(name, previous: false) && !Held(name, previous: true);

    public static bool GetButtonUp(string name) => !Held(name, previous: false) && Held(name, previous: true);

    public static float GetAxis(string name) => GetAxisRaw(name);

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
