/*
 * Passes each call straight to the engine's static Input, giving MyInputManager a default source
 * that another Iinput can replace.
 */
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The engine's own input, name for name.</summary>
public sealed class MyInput : Iinput
{
    public bool GetButton(string name) => Input.GetButton(name);

    public bool GetButtonDown(string name) => Input.GetButtonDown(name);

    public bool GetButtonUp(string name) => Input.GetButtonUp(name);

    public float GetAxis(string name) => Input.GetAxis(name);

    public float GetAxisRaw(string name) => Input.GetAxisRaw(name);
}
