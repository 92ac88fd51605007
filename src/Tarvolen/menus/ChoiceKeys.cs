using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// A row of large choices worked from the keyboard: Left and Right move the focus along the row (Tab and Up and Down move it as everywhere), Enter takes the focused choice. The focus is
/// always shown here, since nothing else on the screen says which choice Enter takes.
/// </summary>
public sealed class ChoiceKeys : Behaviour
{
    public Selectable[] choices = [];

    protected override void Update()
    {
        if (EventSystem.Current is not { } events || choices.Length == 0)
        {
            return;
        }

        var step = Input.GetKeyDown(Key.Right) ? 1 : Input.GetKeyDown(Key.Left) ? -1 : 0;
        if (step == 0)
        {
            return;
        }

        // A loop, not a lambda: a lambda over `events` would make its closure every frame, key or no key.
        var index = -1;
        for (var i = 0; i < choices.Length; i++)
        {
            if (choices[i].GameObject == events.CurrentSelected)
            {
                index = i;
                break;
            }
        }

        var next = index < 0 ? 0 : (index + step + choices.Length) % choices.Length;
        events.SetSelectedGameObject(choices[next].GameObject);
    }

    protected override void LateUpdate()
    {
        var selected = EventSystem.Current?.CurrentSelected;
        foreach (var choice in choices)
        {
            choice.FocusIndicator?.SetActive(choice.GameObject == selected);
        }
    }
}
