namespace Tarvolen;

/// <summary>The player's progress: the highest level of each table that may be started (zero-based).</summary>
[Serializable]
public sealed class PlayerData
{
    public int HighestCoreTrainingLevelUnlocked;
    public int HighestAssessmentLevelUnlocked;
}
