namespace Tarvolen;

/// <summary>A source of the virtual buttons and axes, by name.</summary>
public interface Iinput
{
    bool GetButton(string name);

    bool GetButtonDown(string name);

    bool GetButtonUp(string name);

    float GetAxis(string name);

    float GetAxisRaw(string name);
}
