/*
 * Drives sliders, toggles, scroll views, animators and video players with a simulated pointer,
 * keyboard and clock, and checks the values, events and layout that come out. Each test builds its
 * own UiScene, sends input or runs frames through it, and then reads the control. Focus, scroll
 * offset and elapsed time carry over from step to step within a test, so the order of the calls
 * matters. Expected numbers follow from the boxes, in canvas units, and from the frame times.
 */
using System.Numerics;

namespace Tarvolen.Engine.Tests.UI;

public sealed class ControlTests
{
    [Fact]
    public void A_whole_number_slider_follows_the_pointer_and_the_keys_in_steps_of_one()
    {
        using var ui = new UiScene();
        var slider = ui.Control<Slider>("Slider", 100, 100, 400, 40);
        var fill = UiScene.Box("Fill", slider.Transform, 0, 0, 0, 40);
        slider.FillRect = fill;
        slider.WholeNumbers = true;
        slider.MaxValue = 8;
        slider.MinValue = 2;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        ui.Click(100 + 400 * 0.74f, 120); // 2 + 0.74 × 6 = 6.44
        Assert.Equal(6, slider.Value);
        // The track spans x 100 to 500, so the press lands at 50 / 400 = 0.125 of the range: 2 +
        // 0.75 = 2.75, which rounds to 3.
        ui.MoveTo(150, 120);
        ui.Press();
        ui.MoveTo(600, 120); // dragged past the end
        ui.Release();
        Assert.Equal(8, slider.Value);
        // The pointer work left the slider focused, so the keys reach it: two steps down from 8,
        // then Home jumps to the minimum.
        ui.Host.Tap(Key.Left);
        ui.Host.Tap(Key.Left);
        ui.Host.Tap(Key.Home);
        ui.Canvas.UpdateLayout();

        Assert.Equal([6, 3, 8, 7, 6, 2], values);
        Assert.Equal(100, fill.CanvasRect.Width + 100); // empty at the minimum
        // (5 − 2) / (8 − 2) is half the range, so the fill takes half of the 400-unit track after
        // the next layout pass.
        slider.Value = 5;
        ui.Canvas.UpdateLayout();
        Assert.Equal(200, fill.CanvasRect.Width, 3);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_space_and_shows_its_check_mark_only_while_on()
    {
        using var ui = new UiScene();
        var toggle = ui.Control<Toggle>("Toggle", 100, 100, 40, 40);
        var check = UiScene.Box("Check", toggle.Transform, 8, 8, 24, 24).GameObject.AddComponent<Image>();
        toggle.Graphic = check;
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        ui.Host.RunFrame();
        Assert.False(check.GameObject.ActiveSelf);

        ui.Click(120, 120);
        Assert.True(check.GameObject.ActiveSelf);
        // Space reaches the toggle because the click gave it focus, and turns it off again.
        ui.Host.Tap(Key.Space);
        // Turns the toggle on without calling the listener, so the list stays at two entries while
        // the check mark returns at once.
        toggle.SetIsOnWithoutNotify(true);

        Assert.Equal([true, false], values);
        Assert.True(check.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_scrolling_text_moves_with_the_wheel_and_a_drag_stays_within_its_content_and_returns_to_the_top()
    {
        using var ui = new UiScene();
        var view = ui.Control<ScrollRect>("Terms", 100, 100, 400, 200);
        view.GameObject.AddComponent<RectMask>();
        var content = RectTransform.Create("Content", view.Transform);
        // Anchored along the top edge, the content is as wide as the view; its height starts at
        // zero and is filled in from the text by the frames below.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.SizeDelta = Vector2.Zero;
        var text = content.GameObject.AddComponent<Text>();
        text.FontSize = 20; // 26 units a line
        text.Value = string.Join("\n", Enumerable.Range(1, 30).Select(i => $"Line {i}"));
        view.Content = content;
        var top = content.AnchoredPosition;
        ui.Host.RunFrames(2);
        Assert.Equal(30 * 26, content.SizeDelta.Y, 2);
        Assert.Equal(30 * 26 - 200, view.MaxScroll, 2);

        ui.MoveTo(300, 200);
        // A negative wheel value scrolls down. Two notches come to 96 units, 48 each, and the half
        // second gives the movement time to finish.
        ui.Host.Input.MouseWheel = -2;
        ui.Host.RunSeconds(0.5f);
        Assert.Equal(96, view.ScrollOffset, 1);

        // Dragging up from y 200 to 100 adds those 100 units to the offset: 96 + 100 = 196.
        ui.Press();
        ui.MoveTo(300, 150);
        ui.MoveTo(300, 100);
        ui.Release();
        Assert.Equal(196, view.ScrollOffset, 1);
        Assert.True(text.GameObject.GetComponent<RectTransform>()!.CanvasRect.Y < 100);

        ui.MoveTo(300, 250);
        // At 48 units a notch this asks for 4800, far more than the 580 there are, so the offset
        // stops at MaxScroll. The normalized position runs the other way and is 0 at the bottom.
        ui.Host.Input.MouseWheel = -100;
        ui.Host.RunSeconds(1f);
        Assert.Equal(view.MaxScroll, view.ScrollOffset, 1);
        Assert.Equal(0, view.VerticalNormalizedPosition, 3);

        // Moves the content itself, not the view's offset; the view has to read its offset back
        // from where the content now lies.
        content.AnchoredPosition = top;
        ui.Host.RunFrame();
        Assert.Equal(0, view.ScrollOffset);
    }

    // The view is 200 units high over 780 of text (580 to scroll); the thumb is 200 × 200 / 780 ≈ 51.3 units long,
    // so it travels 148.7 units down its track at x 480–486, y 100–300.
    [Theory]
    [InlineData(0, 483, 120, 268.7, 580)] // the thumb dragged from the top to the bottom of its travel
    [InlineData(0, 483, 120, 194.4, 290)] // halfway
    [InlineData(0, 483, 120, 400, 580)] // past the end, held at the end
    [InlineData(580, 483, 280, 131.3, 0)] // from the bottom back to the top
    [InlineData(0, 472, 120, 194.4, 290)] // beside the slim track, still on the thumb
    [InlineData(0, 483, 250, 250, 200)] // the track below the thumb pages down by one view
    [InlineData(0, 483, 250, 150, 200)] // the track does not drag
    [InlineData(580, 483, 150, 150, 380)] // above the thumb, one view up
    [InlineData(100, 300, 200, 150, 150)] // the text itself still drags, the other way
    public void The_scrollbar_thumb_drags_the_view_along_and_its_track_pages(float start, float x, float y, float toY, float offset)
    {
        using var ui = new UiScene();
        var view = ui.Control<ScrollRect>("Terms", 100, 100, 400, 200);
        var content = RectTransform.Create("Content", view.Transform);
        content.AnchorMax = new Vector2(1, 0);
        var text = content.GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = string.Join("\n", Enumerable.Range(1, 30).Select(i => $"Line {i}"));
        view.Content = content;
        var track = UiScene.Box("Scrollbar", view.Transform, 380, 0, 6, 200);
        var handle = UiScene.Box("Handle", track.Transform, 0, 0, 0, 0);
        // The 0.3 is only a starting height that the view replaces. A thumb of 0.3 would be 60
        // units long with 140 of travel, and the halfway row would land near 308 instead of 290.
        handle.AnchorMax = new Vector2(1, 0.3f);
        handle.GameObject.AddComponent<Image>();
        view.ScrollbarHandle = handle;
        ui.Host.RunFrame();
        // The frame before gives the content its height, and so the view a range to scroll in. The
        // frames after bring the thumb into place: at offset 580 it covers y 248.7 to 300.
        view.SetOffset(start);
        ui.Host.RunFrames(2);

        ui.MoveTo(x, y);
        ui.Press();
        // One unit of thumb travel scrolls 580 / 148.7 = 3.9 units, so a drag of 74.4 gives about
        // 290. The tolerance below takes up the rounding in the rows.
        ui.MoveTo(x, (y + toY) / 2);
        ui.MoveTo(x, toY);
        ui.Release();

        Assert.Equal(offset, view.ScrollOffset, 0.5);
    }

    [Fact]
    public void Named_triggers_play_their_clips_from_where_the_values_are()
    {
        using var ui = new UiScene();
        var menu = UiScene.Box("Settings Menu", ui.Canvas.Transform, 0, 0, 300, 400);
        var group = menu.GameObject.AddComponent<CanvasGroup>();
        var animator = menu.GameObject.AddComponent<Animator>();
        var shut = new Vector2(-300, 0);
        menu.AnchoredPosition = shut;
        group.Alpha = 0;
        // Each track names only its target and starts from the value found when its trigger fires.
        // The close fade waits 0.25 s and lasts 0.5 s, so that clip ends at 0.75 s, later than its
        // move.
        animator
            .On("open", new AnimationClip().Move(menu, Vector2.Zero, 0.5f, Ease.Linear).Fade(group, 1, 0.25f, Ease.Linear))
            .On("close", new AnimationClip().Move(menu, shut, 0.5f, Ease.Linear).Fade(group, 0, 0.5f, Ease.Linear, delay: 0.25f));
        var finished = new List<string>();
        animator.Finished += finished.Add;

        animator.SetTrigger("open");
        ui.Host.FrameTime = 0.125f;
        // Two frames make 0.25 s: half of the move, but the whole fade.
        ui.Host.RunFrames(2);
        Assert.Equal(-150, menu.AnchoredPosition.X, 3);
        Assert.Equal(1, group.Alpha, 3);
        animator.SetTrigger("close"); // halfway: the close starts from −150
        // After 0.25 s the menu is halfway from −150 to −300, and the fade is still in its delay.
        ui.Host.RunFrames(2);
        Assert.Equal(-225, menu.AnchoredPosition.X, 3);
        Assert.Equal(1, group.Alpha, 3);
        ui.Host.RunFrames(2);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Empty(finished);
        // Reaches 0.75 s and the end of the close. The open clip was interrupted, so it never
        // reports as finished.
        ui.Host.RunFrames(2);

        using var log = Log.Capture();
        animator.SetTrigger("wobble");
        Assert.Equal(shut, menu.AnchoredPosition);
        Assert.Equal(0, group.Alpha, 3);
        Assert.Equal(["close"], finished);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"wobble\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_video_player_plays_a_clip_made_in_code_loops_it_and_reports_each_end()
    {
        using var ui = new UiScene();
        var screen = UiScene.Box("Screen", ui.Canvas.Transform, 0, 0, 320, 180);
        var times = new List<float>();
        var built = 0;
        // The builder fills the target and returns the function that shows the clip at time t;
        // recording t reveals which moments the player asked for.
        var clip = new VideoClip("Intro", 1f, target =>
        {
            built++;
            RectTransform.Create("Dot", target.Transform).GameObject.AddComponent<Image>();
            return t => times.Add(t);
        });
        var player = screen.GameObject.AddComponent<VideoPlayer>();
        player.Clip = clip;
        player.IsLooping = true;
        var ends = 0;
        player.LoopPointReached += _ => ends++;
        ui.Host.FrameTime = 0.25f;

        // Playback starts without a call to Play. Six frames are 1.5 s, so the 1 s clip ends once
        // and goes on at 0.5 s with what was already built.
        ui.Host.RunFrames(6);
        Assert.True(player.IsPlaying);
        Assert.Equal(1, built);
        Assert.Equal(1, ends);
        Assert.Equal(0.5f, player.Time, 4);
        Assert.Single(screen.Transform.Children);

        player.IsLooping = false;
        // The end comes after two of these frames. The time is then held at exactly 1 instead of
        // wrapping, and the end is not reported again.
        ui.Host.RunFrames(4);
        Assert.False(player.IsPlaying);
        Assert.Equal(2, ends);
        Assert.Equal(1f, times[^1]);
        player.Stop();
        Assert.Equal(0f, times[^1]);
    }
}
