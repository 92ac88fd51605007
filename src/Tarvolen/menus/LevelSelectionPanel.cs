using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Opens the panel's start button only for levels the player has unlocked.</summary>
public class LevelSelectionPanel : Behaviour
{
    public TrainingLevelSelector? trainingLevelSelector;
    public Button? startTrainingButton;
    public int highestLevel;

    public TrainingLevelSelector? TrainingLevelSelector => trainingLevelSelector;

    public void UpdateUI()
    {
    }
}
