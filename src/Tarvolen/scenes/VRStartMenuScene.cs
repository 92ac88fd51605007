using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The start menu for a phone in a viewer: the same content as the phone's, in stereo, every menu round the head.</summary>
public static class VRStartMenuScene
{
    public const string Name = "VR_StartMenu";

    public static readonly SceneDefinition Definition = new(Name, "Assets/Scenes/VR_StartMenu.scene", BuildScene);

    public static void BuildScene()
    {
        StartMenuScene2D.BuildScene();
        StereoScenes.Dress(StereoDevice.Viewer);
    }
}
