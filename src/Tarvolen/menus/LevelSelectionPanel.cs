using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Opens the panel's start button only for levels the player has unlocked.</summary>
public class LevelSelectionPanel : Behaviour
{
    public TrainingLevelSelector? trainingLevelSelector;
    public Button? startTrainingButton;

    /// <summary>How many levels, counted from the first, may be started.</summary>
    public int highestLevel;

    private TrainingLevelSelector? subscribedTo;

    public TrainingLevelSelector? TrainingLevelSelector => trainingLevelSelector;

    /// <summary>Applies the start-button rule to the selector's current index.</summary>
    public void UpdateUI()
    {
        if (trainingLevelSelector is not null)
        {
            ApplyStartButtonRule(trainingLevelSelector.currentIndex);
        }
    }

    protected override void Start()
    {
        if (trainingLevelSelector is not null)
        {
            trainingLevelSelector.OnIndexChangedEvent += ApplyStartButtonRule;
            subscribedTo = trainingLevelSelector;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribedTo is not null)
        {
            subscribedTo.OnIndexChangedEvent -= ApplyStartButtonRule;
            subscribedTo = null;
        }
    }

    private void ApplyStartButtonRule(int index)
    {
        if (startTrainingButton is null)
        {
            return;
        }

        startTrainingButton.GameObject.SetActive(true);
        // An index that names no level (an empty or missing table) can never be started.
        var namesLevel = trainingLevelSelector is null || index < (trainingLevelSelector.TrainingLevels?.Count ?? 0);
        startTrainingButton.Interactable = index < highestLevel && index >= 0 && namesLevel;
    }
}
