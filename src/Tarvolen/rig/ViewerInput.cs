using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The input of the stereo variants: as the engine's, except that "Fire1" is also the space bar, the one big key
/// a player finds without looking while the view is in a viewer. Space typed into a text field stays text.
/// </summary>
public sealed class ViewerInput : Iinput
{
    public const string Fire1 = "Fire1";

    public bool GetButton(string name) => Input.GetButton(name) || IsFire1(name) && Input.GetKey(Key.Space) && !Typing;

    public bool GetButtonDown(string name) => Input.GetButtonDown(name) || IsFire1(name) && Input.GetKeyDown(Key.Space) && !Typing;

    public bool GetButtonUp(string name) => Input.GetButtonUp(name) || IsFire1(name) && Input.GetKeyUp(Key.Space) && !Typing;

    public float GetAxis(string name) => Input.GetAxis(name);

    public float GetAxisRaw(string name) => Input.GetAxisRaw(name);

    private static bool IsFire1(string name) => string.Equals(name, Fire1, StringComparison.Ordinal);

    private static bool Typing => EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is not null;
}
