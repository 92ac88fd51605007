using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Scenes;

/// <summary>What the start-up scene leaves for the whole run stays on the screen in the stereo scenes.</summary>
public sealed class StereoSurvivorsTests : ServiceTest
{
    [Fact]
    public void The_frame_rate_line_stays_on_the_screen_and_only_the_scenes_own_menus_go_round_the_head()
    {
        using var host = new HeadlessHost(Build.Scenes, 1f / 60f);
        host.RunUntil(() => SceneManager.ActiveSceneName == SelectPlatformScene.Name, 3.2f);
        GameObject.Find("Platform Controller")!.GetComponent<PlatformController>()!.SelectVR();
        host.RunUntil(() => SceneManager.ActiveSceneName == VRStartMenuScene.Name, 2);
        host.RunFrame();

        // A surface in front of the menus, however clear, would hide them behind it.
        Assert.Equal(RenderMode.ScreenSpaceOverlay, GameObject.Find("Application")!.GetComponent<Canvas>()!.RenderMode);
        Assert.Equal(RenderMode.WorldSpace, GameObject.Find("Login Canvas")!.GetComponent<Canvas>()!.RenderMode);
    }
}
