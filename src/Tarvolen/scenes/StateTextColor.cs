using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Dims a control's label while the control cannot be used, so a locked button reads as locked.</summary>
public sealed class StateTextColor : Behaviour
{
    public Selectable? control;
    public Text? label;
    public Color normalColor = Look.Text;
    public Color disabledColor = Look.TextDisabled;

    protected override void Update()
    {
        if (control is not null && label is not null)
        {
            label.Color = control.CurrentState == SelectionState.Disabled ? disabledColor : normalColor;
        }
    }
}
