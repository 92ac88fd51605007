/*
 * Runs the real platform scene from its opening and picks a card by key or by click, then checks
 * the menu scene reached and the UseCardboard flag. Another test follows the focus ring as the
 * focus moves. Each test runs two frames before any input, so the scene is up and the phone card
 * focused.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Menus;

/// <summary>The platform choice by keyboard: the phone card has the focus, arrows and Tab move it, Enter takes it.</summary>
public sealed class SelectPlatformTests : ServiceTest
{
    /// <summary>
    /// There are two cards, so any one move from the phone card lands on the viewer card. Left gets
    /// there as well as Right, and Right twice returns to the phone card, so the focus wraps at
    /// both ends.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Enter }, "StartMenu", false)]
    [InlineData(new[] { Key.Right, Key.Enter }, "VR_StartMenu", true)]
    [InlineData(new[] { Key.Tab, Key.Enter }, "VR_StartMenu", true)]
    [InlineData(new[] { Key.Down, Key.Enter }, "VR_StartMenu", true)]
    [InlineData(new[] { Key.Right, Key.Right, Key.Enter }, "StartMenu", false)]
    [InlineData(new[] { Key.Left, Key.Enter }, "VR_StartMenu", true)]
    [InlineData(new[] { Key.Right, Key.Left, Key.Enter }, "StartMenu", false)]
    public void Keys_choose_the_variant(Key[] keys, string scene, bool cardboard)
    {
        using var host = new HeadlessHost(Build.Scenes, 1f / 60f, firstScene: SelectPlatformScene.Name);
        host.RunFrames(2);
        foreach (var key in keys)
        {
            host.Tap(key);
        }

        // Enter only asks for the new scene; this frame gives the load time to happen before the
        // active scene is read.
        host.RunFrame();
        Assert.Equal(scene, SceneManager.ActiveSceneName);
        Assert.Equal(cardboard, GlobalVariables.UseCardboard);
    }

    [Fact]
    public void The_focused_card_alone_shows_its_focus_ring()
    {
        using var host = new HeadlessHost(Build.Scenes, 1f / 60f, firstScene: SelectPlatformScene.Name);
        host.RunFrames(2);
        var phone = GameObject.Find("Phone Button")!.GetComponent<Button>()!;
        var viewer = GameObject.Find("Viewer Button")!.GetComponent<Button>()!;
        // The ring must agree with the event system's selection, which is what Enter acts on, so
        // both are checked.
        Assert.Equal(phone.GameObject, EventSystem.Current!.CurrentSelected);
        Assert.True(phone.FocusIndicator!.ActiveSelf);
        Assert.False(viewer.FocusIndicator!.ActiveSelf);

        host.Tap(Key.Right);
        Assert.False(phone.FocusIndicator.ActiveSelf);
        Assert.True(viewer.FocusIndicator.ActiveSelf);
    }

    [Fact]
    public void A_click_on_the_viewer_card_chooses_the_viewer()
    {
        using var host = new HeadlessHost(Build.Scenes, 1f / 60f, firstScene: SelectPlatformScene.Name);
        host.RunFrames(2);
        // The viewer card does not have the focus at this point, so the click must act on the card
        // under it and not on the selected one.
        EndToEnd.SceneDriver.Click(host, GameObject.Find("Viewer Button")!.GetComponent<Button>()!);
        host.RunFrame();
        Assert.Equal("VR_StartMenu", SceneManager.ActiveSceneName);
        Assert.True(GlobalVariables.UseCardboard);
    }
}
