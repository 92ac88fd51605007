/*
 * Counts layout passes and content changes on canvases while a scene runs frame by frame. The
 * first test compares LayoutCount before and after a run of frames, then moves a button and clicks
 * its old and its new place. The second lets a world canvas settle, makes one change picked by
 * name, and compares ContentVersion before and after it.
 */
using System.Numerics;

namespace Tarvolen.Engine.Tests.UI;

/// <summary>Each frame lays the canvases out once; a world canvas reports a change only when its drawing would differ.</summary>
public sealed class LayoutOnceTests
{
    [Fact]
    public void A_frame_lays_each_canvas_out_once_and_the_event_system_still_hits_a_control_moved_between_frames()
    {
        using var ui = new UiScene();
        var world = new GameObject("World Canvas").AddComponent<Canvas>();
        world.RenderMode = RenderMode.WorldSpace;
        var button = ui.Control<Button>("Button", 100, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Host.RunFrames(2);

        // Only the differences over the next ten frames count, so the passes spent on building and
        // settling the scene do not matter.
        var screenBefore = ui.Canvas.LayoutCount;
        var worldBefore = world.LayoutCount;
        ui.Host.RunFrames(10);
        Assert.Equal(10, ui.Canvas.LayoutCount - screenBefore);
        Assert.Equal(10, world.LayoutCount - worldBefore);

        // Moved by code between frames: the event system lays out afresh before it hits, as the player sees it.
        button.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(600, 400);
        // The button covered x 100 to 300 before the move, so a stale layout would register a
        // click here.
        ui.Click(250, 150);
        Assert.Equal(0, clicks);
        ui.Click(700, 450);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Each name needs a case in the switch below; one without a case would change nothing and fail
    /// the NotEqual check.
    /// </summary>
    public static TheoryData<string> Changes => ["text", "colour", "moved", "hidden", "outline", "added", "group alpha"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_world_canvas_changes_its_content_version_only_when_something_on_it_changed(string change)
    {
        using var ui = new UiScene();
        var canvas = new GameObject("World Canvas").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        var panel = ui.Control<Button>("Panel", 10, 10, 300, 200, canvas.Transform).GetComponent<Image>()!;
        var label = UiScene.Box("Label", panel.Transform, 10, 10, 200, 40).GameObject.AddComponent<Text>();
        label.Value = "Round 1";
        ui.Host.RunFrames(3);

        var version = canvas.ContentVersion;
        ui.Host.RunFrames(20);
        Assert.Equal(version, canvas.ContentVersion);

        switch (change)
        {
            case "text":
                label.Value = "Round 2";
                break;
            case "colour":
                label.Color = new Color(1, 0, 0);
                break;
            case "moved":
                label.GetComponent<RectTransform>()!.AnchoredPosition += new Vector2(5, 0);
                break;
            case "hidden":
                label.GameObject.SetActive(false);
                break;
            case "outline":
                panel.OutlineWidth = 2;
                break;
            case "added":
                UiScene.Box("More", panel.Transform, 50, 50, 20, 20).GameObject.AddComponent<Image>();
                break;
            case "group alpha":
                group.Alpha = 0.5f;
                break;
        }

        // One frame is enough to notice the change. After it the version has to stand still again,
        // so that a single change is not reported frame after frame.
        ui.Host.RunFrame();
        Assert.NotEqual(version, canvas.ContentVersion);
        version = canvas.ContentVersion;
        ui.Host.RunFrames(5);
        Assert.Equal(version, canvas.ContentVersion);
    }
}
