namespace Tarvolen;

/// <summary>
/// The level tables fetched at sign-in; absent until the first fetch, replaced whole by each later one. They belong
/// to the current game (<see cref="GameContext"/>).
/// </summary>
public static class AppSettings
{
    public static List<TarvolenLevel>? tarvolenCoreTrainingLevels
    {
        get => GameContext.Current.CoreLevels;
        set => GameContext.Current.CoreLevels = value;
    }

    public static List<TarvolenLevel>? tarvolenAssessmentTrainingLevels
    {
        get => GameContext.Current.AssessmentLevels;
        set => GameContext.Current.AssessmentLevels = value;
    }
}
