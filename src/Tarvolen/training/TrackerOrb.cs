using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>One ball of a training round.</summary>
public class TrackerOrb : Behaviour
{
    public int id = -1;
    public bool isTargetObject;
    public bool selected;
    public bool markedCorrect;
    private bool selectable;

    public bool Selectable
    {
        set => selectable = value;
    }

    public void MarkObject()
    {
    }
}
