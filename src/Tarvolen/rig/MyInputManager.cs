namespace Tarvolen;

/// <summary>The one input manager components ask for the player's button; it forwards to a replaceable source.</summary>
public sealed class MyInputManager : Singleton<MyInputManager>, Iinput
{
    public Iinput? currInput;

    protected override void Start() => currInput = new MyInput();

    // Before the first frame there is no source yet; nothing presses anything then.
    public bool GetButton(string name) => currInput?.GetButton(name) ?? false;

    public bool GetButtonDown(string name) => currInput?.GetButtonDown(name) ?? false;

    public bool GetButtonUp(string name) => currInput?.GetButtonUp(name) ?? false;

    public float GetAxis(string name) => currInput?.GetAxis(name) ?? 0f;

    public float GetAxisRaw(string name) => currInput?.GetAxisRaw(name) ?? 0f;
}
