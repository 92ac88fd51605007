using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Steps through a table of levels and previews the selected one.</summary>
public class TrainingLevelSelector : Behaviour
{
    public List<TarvolenLevel>? TrainingLevels;
    public int currentIndex;
    public RotatingOrbs? rotatingOrbs;
    public Text? levelText;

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

    private int ListLength => TrainingLevels?.Count ?? 0;

    /// <summary>The level at the current index, or null when the index names none.</summary>
    public TarvolenLevel? SelectedLevel => currentIndex >= 0 && currentIndex < ListLength ? TrainingLevels![currentIndex] : null;

    /// <summary>Steps the selection, wrapping round at both ends; only in the frame the player releases "Fire1".</summary>
    public void ChangeIndex(int delta)
    {
        // The previous/next controls are worked with the pointer, so a step belongs to the release of the button
        // that clicked them; anything else (a held button, a stray call) is not a step.
        if (MyInputManager.Instance is not { } input || !input.GetButtonUp("Fire1"))
        {
            return;
        }

        StepByKey(delta);
    }

    /// <summary>The same step from the keyboard (Enter or Space on a focused arrow), which has no release of "Fire1" to wait for.</summary>
    public void StepByKey(int delta)
    {
        var length = ListLength;
        if (length == 0)
        {
            return;
        }

        currentIndex = ((currentIndex + delta) % length + length) % length;
        OnIndexChanged();
    }

    /// <summary>Applies the current index: tells the subscribers, then shows the level on the ring and the text.</summary>
    public void OnIndexChanged()
    {
        OnIndexChangedEvent?.Invoke(currentIndex);

        var level = SelectedLevel;
        if (level is null)
        {
            Log.Warning($"TrainingLevelSelector.OnIndexChanged: no level at index {currentIndex} of {ListLength} on '{GameObject.Name}'");
            if (rotatingOrbs is not null)
            {
                rotatingOrbs.OrbCount = 0;
                rotatingOrbs.RotationSpeed = 0;
            }

            if (levelText is not null)
            {
                levelText.Value = $"-/{ListLength}";
            }

            return;
        }

        if (rotatingOrbs is not null)
        {
            rotatingOrbs.OrbCount = level.numberOfBalls;
            rotatingOrbs.RotationSpeed = level.speedOfBalls / 3f;
        }

        if (levelText is not null)
        {
            levelText.Value = $"{currentIndex + 1}/{ListLength}";
        }
    }
}
