namespace Tarvolen.Engine;

/// <summary>The states a control shows, each with its own tint.</summary>
public enum SelectionState
{
    /// <summary>Nothing is happening to the control.</summary>
    Normal,
    /// <summary>The pointer is over the control.</summary>
    Highlighted,
    /// <summary>The control is being pressed, or was just pressed with the keyboard.</summary>
    Pressed,
    /// <summary>The control has keyboard focus.</summary>
    Selected,
    /// <summary>The control is not interactable.</summary>
    Disabled,
}
