using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The training scene on a stand-alone headset: the same content as the phone's, in stereo, every menu round the head.</summary>
public static class PicoVRTrainingScene
{
    public const string Name = "PicoVR_Tarvolen";

    public static readonly SceneDefinition Definition = new(Name, "Assets/Scenes/PicoVR_Tarvolen.scene", BuildScene);

    public static void BuildScene()
    {
        TrainingScene2D.BuildScene();
        StereoScenes.Dress(StereoDevice.Headset);
    }
}
