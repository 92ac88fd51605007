using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The training scene for a phone in a viewer: the same content as the phone's, in stereo, every menu round the head.</summary>
public static class VRTrainingScene
{
    public const string Name = "VR_Tarvolen";

    public static readonly SceneDefinition Definition = new(Name, "Assets/Scenes/VR_Tarvolen.scene", BuildScene);

    public static void BuildScene()
    {
        TrainingScene2D.BuildScene();
        StereoScenes.Dress(StereoDevice.Viewer);
    }
}
