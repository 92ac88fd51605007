namespace Tarvolen;

/// <summary>Which of the three variants of a scene this device plays: the headset first, then Cardboard, else the phone.</summary>
public static class SceneVariants
{
    public static string StartMenu() =>
        GlobalVariables.IsPicoVR ? "PicoVR_StartMenu"
        : GlobalVariables.UseCardboard ? "VR_StartMenu"
        : "StartMenu";

    public static string Training() =>
        GlobalVariables.IsPicoVR ? "PicoVR_Tarvolen"
        : GlobalVariables.UseCardboard ? "VR_Tarvolen"
        : "2D_Tarvolen";
}
