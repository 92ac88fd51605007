namespace Tarvolen;

/// <summary>The level tables fetched at sign-in; absent until the first fetch, replaced whole by each later one.</summary>
public static class AppSettings
{
    public static List<TarvolenLevel>? tarvolenCoreTrainingLevels;

    public static List<TarvolenLevel>? tarvolenAssessmentTrainingLevels;

    internal static void Reset()
    {
        tarvolenCoreTrainingLevels = null;
        tarvolenAssessmentTrainingLevels = null;
    }
}
