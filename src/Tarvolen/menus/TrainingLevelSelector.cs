using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Steps through a table of levels and previews the selected one.</summary>
public class TrainingLevelSelector : Behaviour
{
    public List<TarvolenLevel>? TrainingLevels;
    public int currentIndex;

    public event Action<int>? OnIndexChangedEvent;

    public int CurrentIndex
    {
        get => currentIndex;
        set
        {
            currentIndex = value;
            OnIndexChanged();
        }
    }

    public void ChangeIndex(int delta)
    {
    }

    public void OnIndexChanged() => OnIndexChangedEvent?.Invoke(currentIndex);
}
