/*
 * Translates raylib's device state into the game's keys, buttons, pointer and typed text, and
 * passes the game's cursor wishes back to raylib. Fill overwrites the frame it is given, clearing
 * each collection before refilling it from raylib's queues and current state. ApplyCursor
 * remembers what it last applied and calls raylib only on a change. The key table is built once
 * from the Key enum, by matching names.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlMouse = Raylib_cs.MouseButton;

namespace Tarvolen.Engine.Raylib;

/// <summary>Reads the keyboard and mouse once per frame into the loop's next input, and applies the cursor state the game asks for.</summary>
internal sealed class InputBackend
{
    private static readonly (KeyboardKey Device, Key Key)[] KeyMap = BuildKeyMap();
    /// <summary>
    /// Static fields initialise in textual order, so this must stay below KeyMap. A device key
    /// listed twice would throw here, while several device keys may share one Key.
    /// </summary>
    internal static readonly Dictionary<KeyboardKey, Key> KeyLookup = KeyMap.ToDictionary(p => p.Device, p => p.Key);
    private static readonly (RlMouse Device, MouseButton Button)[] ButtonMap =
    [
        (RlMouse.Left, MouseButton.Left),
        (RlMouse.Right, MouseButton.Right),
        (RlMouse.Middle, MouseButton.Middle),
    ];

    private readonly HashSet<Key> tapped = [];
    /// <summary>
    /// Null until the first ApplyCursor, so the first state is applied whatever it is.
    /// </summary>
    private bool? cursorLocked;
    private bool? cursorVisible;

    public void Fill(InputFrame next)
    {
        // A key pressed and released between two frames is only in the press queue; it counts as held for one frame.
        // The queue holds each press, so a quick burst of one key reaches the game as that many presses.
        tapped.Clear();
        next.Presses.Clear();
        // Each call removes one entry and 0 means the queue is empty; keys without a mapping are
        // dropped.
        for (var k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed())
        {
            if (KeyLookup.TryGetValue((KeyboardKey)k, out var key))
            {
                tapped.Add(key);
                next.Presses.Add(key);
            }
        }

        next.Keys.Clear();
        foreach (var (device, key) in KeyMap)
        {
            if (Rl.IsKeyDown(device))
            {
                next.Keys.Add(key);
            }
        }

        next.Keys.UnionWith(tapped);

        next.Buttons.Clear();
        foreach (var (device, button) in ButtonMap)
        {
            if (Rl.IsMouseButtonDown(device) || Rl.IsMouseButtonPressed(device))
            {
                next.Buttons.Add(button);
            }
        }

        next.MousePosition = Rl.GetMousePosition();
        var delta = Rl.GetMouseDelta();
        // Raylib's Y grows downwards, so the sign is flipped to make upward motion positive: a
        // move of -5 becomes 5. MousePosition keeps raylib's direction.
        next.MouseDelta = new Vector2(delta.X, -delta.Y);
        next.MouseWheel = Rl.GetMouseWheelMove();

        next.Typed.Clear();
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            // Surrogates and values past 0x10FFFF would make ConvertFromUtf32 throw. A code point
            // above 0xFFFF is added as two chars.
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                next.Typed.AddRange(char.ConvertFromUtf32(c));
            }
        }
    }

    public void ApplyCursor(InputState state)
    {
        if (cursorLocked != state.CursorLocked)
        {
            cursorLocked = state.CursorLocked;
            // Locking and unlocking change the cursor's visibility as well, so the remembered
            // value is dropped. Unlocking with CursorVisible false therefore enables the cursor
            // and then hides it in the same call.
            cursorVisible = null;
            if (state.CursorLocked)
            {
                Rl.DisableCursor();
            }
            else
            {
                Rl.EnableCursor();
            }
        }

        if (!state.CursorLocked && cursorVisible != state.CursorVisible)
        {
            cursorVisible = state.CursorVisible;
            if (state.CursorVisible)
            {
                Rl.ShowCursor();
            }
            else
            {
                Rl.HideCursor();
            }
        }
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        string[] digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None)
            {
                continue;
            }

            var name = key is >= Key.Alpha0 and <= Key.Alpha9 ? digits[key - Key.Alpha0] : key.ToString();
            // Names must match between the two enums, except digits: Alpha3 is looked up as
            // "Three". A new Key without a namesake throws while the class initialises.
            if (!Enum.TryParse<KeyboardKey>(name, out var device))
            {
                throw new InvalidOperationException($"The key {key} has no counterpart on the keyboard layer.");
            }

            map.Add((device, key));
        }

        map.Add((KeyboardKey.KpEnter, Key.Enter));
        for (var d = 0; d < 10; d++)
        {
            // Relies on both digit ranges being consecutive: Kp0 + 7 maps to Alpha7, the same Key
            // as the top-row 7.
            map.Add((KeyboardKey.Kp0 + d, Key.Alpha0 + d));
        }

        return [.. map];
    }
}
