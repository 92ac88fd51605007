using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Values the whole process shares across scene changes; never written to storage.</summary>
public static class GlobalVariables
{
    private static string? localDataFilePath;

    public static bool UseCardboard;

    public static bool IsPicoVR;

    /// <summary>0 until the start menu's mode buttons choose one.</summary>
    public static TrainingMode TrainingMode;

    public static int scenePropIndex;

    /// <summary>The private data folder followed by "/", where the local record stores keep their files.</summary>
    public static string LocalDataFilePath
    {
        get => localDataFilePath ??= AppPaths.DataFolder + "/";
        set => localDataFilePath = value;
    }

    /// <summary>Back to the values of a fresh process (tests run many sessions in one).</summary>
    internal static void Reset()
    {
        UseCardboard = false;
        IsPicoVR = false;
        TrainingMode = 0;
        scenePropIndex = 0;
        localDataFilePath = null;
    }
}
