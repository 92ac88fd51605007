namespace Tarvolen;

/// <summary>The training modes; 0 means that none has been chosen yet.</summary>
public enum TrainingMode
{
    Core = 1,
    Custom = 2,
    Assessment = 3,
    SpeedTest = 4,
}
