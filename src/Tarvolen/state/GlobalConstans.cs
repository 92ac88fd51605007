namespace Tarvolen;

/// <summary>
/// The system's constants. The two web links are deployment settings, filled in when the program starts; they belong
/// to the current game (<see cref="GameContext"/>).
/// </summary>
public static class GlobalConstans
{
    public const int AssessmentTrainingSessionNumber = 20;

    public const string AimableLayerName = "Aimable";

    /// <summary>Development switch for trying the Oculus Go behaviour on a desktop computer.</summary>
    public const bool TestForOculusGoOnPC = false;

    public const int StartMenuCanvasCurveAngleForOculusGo = 20;

    /// <summary>The introduction video opened from the start menu.</summary>
    public static string YouTubeVideoURL
    {
        get => GameContext.Current.VideoLink;
        set => GameContext.Current.VideoLink = value;
    }

    /// <summary>The application's page in the store.</summary>
    public static string AppLinkOnGooglePlay
    {
        get => GameContext.Current.StoreLink;
        set => GameContext.Current.StoreLink = value;
    }
}
