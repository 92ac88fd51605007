using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Menus;

/// <summary>The viewer stand under the platform cards: a tap on the viewer model and a mouse press on its world-space button.</summary>
public sealed class ViewerStandTests : ServiceTest
{
    private static HeadlessHost Open()
    {
        var host = new HeadlessHost(Build.Scenes, 1f / 60f, firstScene: SelectPlatformScene.Name);
        host.RunFrames(2);
        return host;
    }

    [Fact]
    public void Releasing_the_mouse_on_the_viewer_model_sends_it_tapped_and_takes_the_viewer()
    {
        using var host = Open();
        var model = GameObject.Find("Viewer Model")!;
        var at = Camera.Main!.WorldToScreenPoint(model.Transform.Position);
        Assert.InRange(at.X, SelectPlatformScene.ViewerModelAt.X - 1, SelectPlatformScene.ViewerModelAt.X + 1);
        Assert.InRange(at.Y, SelectPlatformScene.ViewerModelAt.Y - 1, SelectPlatformScene.ViewerModelAt.Y + 1);

        // The press alone does nothing: the tap is the release.
        host.MoveMouse(SelectPlatformScene.ViewerModelAt);
        host.Press(MouseButton.Left);
        host.RunFrames(3);
        Assert.Equal(SelectPlatformScene.Name, SceneManager.ActiveSceneName);
        host.Release(MouseButton.Left);
        host.RunFrames(2);
        Assert.Equal("VR_StartMenu", SceneManager.ActiveSceneName);
        Assert.True(GlobalVariables.UseCardboard);
    }

    [Fact]
    public void A_press_on_the_world_space_button_takes_the_viewer_at_once_as_a_tap_and_one_beside_the_stand_takes_nothing()
    {
        using var host = Open();
        var beside = SelectPlatformScene.ViewerCaptionAt + new System.Numerics.Vector2(SelectPlatformScene.ViewerCaptionSize.X, 0);
        host.Click(beside);
        host.RunFrames(2);
        Assert.Equal(SelectPlatformScene.Name, SceneManager.ActiveSceneName);

        var button = GameObject.Find("Viewer Stand Button")!.GetComponent<Button>()!;
        Assert.Equal(RenderMode.WorldSpace, button.Rect().Canvas!.RenderMode);
        // The press is the whole tap: the button is clicked while the mouse button is still held.
        host.MoveMouse(SelectPlatformScene.ViewerCaptionAt);
        host.Press(MouseButton.Left);
        host.RunFrames(3);
        Assert.Equal("VR_StartMenu", SceneManager.ActiveSceneName);
        Assert.True(GlobalVariables.UseCardboard);
    }
}
