using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The build: the scenes the program knows, in order. The first is opened at start; add new scenes here.</summary>
public static class Build
{
    public static IReadOnlyList<SceneDefinition> Scenes { get; } =
    [
        StartupScene.Definition,
        SelectPlatformScene.Definition,
        PhysicsDemoScene.Definition,
        UiGalleryScene.Definition,
        StartMenuScene2D.Definition,
        TrainingScene2D.Definition,
        VRStartMenuScene.Definition,
        VRTrainingScene.Definition,
        PicoVRStartMenuScene.Definition,
        PicoVRTrainingScene.Definition,
    ];
}
