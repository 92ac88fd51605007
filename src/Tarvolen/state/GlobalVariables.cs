namespace Tarvolen;

/// <summary>Values shared across scene changes; never written to storage. They belong to the current game (<see cref="GameContext"/>).</summary>
public static class GlobalVariables
{
    public static bool UseCardboard
    {
        get => GameContext.Current.UseCardboard;
        set => GameContext.Current.UseCardboard = value;
    }

    public static bool IsPicoVR
    {
        get => GameContext.Current.IsPicoVR;
        set => GameContext.Current.IsPicoVR = value;
    }

    /// <summary>0 until the start menu's mode buttons choose one.</summary>
    public static TrainingMode TrainingMode
    {
        get => GameContext.Current.TrainingMode;
        set => GameContext.Current.TrainingMode = value;
    }

    public static int scenePropIndex
    {
        get => GameContext.Current.ScenePropIndex;
        set => GameContext.Current.ScenePropIndex = value;
    }

    /// <summary>The private data folder followed by "/", where the local record stores keep their files.</summary>
    public static string LocalDataFilePath => GameContext.Current.LocalDataFilePath;
}
