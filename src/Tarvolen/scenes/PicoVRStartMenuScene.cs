using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The start menu on a stand-alone headset: the same content as the phone's, in stereo, every menu round the head.</summary>
public static class PicoVRStartMenuScene
{
    public const string Name = "PicoVR_StartMenu";

    public static readonly SceneDefinition Definition = new(Name, "Assets/Scenes/PicoVR_StartMenu.scene", BuildScene);

    public static void BuildScene()
    {
        StartMenuScene2D.BuildScene();
        StereoScenes.Dress(StereoDevice.Headset);
    }
}
