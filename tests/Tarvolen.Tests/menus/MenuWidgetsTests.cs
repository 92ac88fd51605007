/*
 * Checks small menu components one at a time, on objects built by hand instead of a whole scene.
 * Each test adds a component to a new GameObject, sets its fields, then either calls its handlers
 * directly or runs frames on the shared host. Time-driven components depend on the host's
 * FrameTime, which those tests set before they run the frames they measure.
 */
using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Menus;

public class MenuWidgetsTests : ServiceTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a FrameTime changed in one test
    /// does not reach the next.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.1f);

    /// <summary>
    /// The host goes first, while whatever the base class set up is still in place.
    /// </summary>
    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Choosing_an_emoji_deselects_only_the_previous_one_and_shows_its_caption()
    {
        var caption = new GameObject("Caption").AddComponent<Text>();
        caption.Value = "left over";
        var emojis = Enumerable.Range(0, 3).Select(Emoji).ToArray();
        var panelObject = new GameObject("Emotion Panel");
        // The panel stays inactive until its arrays and caption are assigned, so its activation
        // finds them filled. The checks after SetActive(true) show the result: no selection, as
        // -1, and the caption's left-over text cleared.
        panelObject.SetActive(false);
        var panel = panelObject.AddComponent<EmotionPanel>();
        panel.emojiButtons = emojis;
        panel.emotionTexts = ["calm", "fine", "tense"];
        panel.emotionText = caption;
        panelObject.SetActive(true);
        Assert.Equal(-1, panel.selectedEmotionIndex);
        Assert.Equal("", caption.Value);

        panel.OnSelectEmotion(2);
        Assert.True(emojis[2].glowingBorder!.ActiveSelf);
        // Gray is the colour the buttons were built with. Red here would mean that the first
        // choice had deselected emojis that were not selected before.
        Assert.All(emojis[..2], e => Assert.Equal(Color.Gray, e.button!.Colors.Normal));
        panel.OnSelectEmotion(0);

        Assert.Equal(0, panel.selectedEmotionIndex);
        Assert.Equal("calm", caption.Value);
        Assert.True(emojis[0].glowingBorder!.ActiveSelf);
        Assert.False(emojis[2].glowingBorder!.ActiveSelf);
        Assert.Equal(Color.Green, emojis[0].button!.Colors.Normal);
        Assert.Equal(Color.Red, emojis[2].button!.Colors.Normal);
        // Only the idle colour is the emoji's; hover keeps the scene's.
        Assert.Equal(Color.Black, emojis[0].button!.Colors.Highlighted);
        // Three emojis give the indexes 0 to 2, so 3 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => panel.OnSelectEmotion(3));
    }

    /// <summary>
    /// Each state gets a colour of its own, so a check can tell them apart: gray is untouched,
    /// green selected and red deselected.
    /// </summary>
    private static EmojiButton Emoji(int i)
    {
        var o = new GameObject("Emoji " + i);
        RectTransform.Create("unused", o.Transform);
        var button = o.AddComponent<Button>();
        button.Colors = new ColorBlock(Color.Gray, Color.Black, Color.White, Color.White, Color.White);
        var border = new GameObject("Border");
        border.SetActive(false);
        var emoji = o.AddComponent<EmojiButton>();
        emoji.glowingBorder = border;
        emoji.selectedColor = Color.Green;
        emoji.deselectedColor = Color.Red;
        return emoji;
    }

    [Fact]
    public void A_toggle_background_shows_a_lighter_shade_while_on_and_a_darker_one_while_off_whatever_others_set()
    {
        var row = new GameObject("Row");
        var image = row.AddComponent<Image>();
        image.Color = new Color(0.5f, 0.5f, 0.5f, 0.8f);
        var toggle = row.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(true);
        var background = row.AddComponent<GUIToggleBkg>();

        host.RunFrame();
        AssertColor(new Color(0.8f, 0.8f, 0.8f, 1), image.Color);
        // The image is painted white before the next frame. The expected 0.2 shows that the shade
        // comes from the colour the component started with, 0.5, and not from what the image holds
        // now; alpha ends at 1 although it began at 0.8.
        toggle.IsOn = false;
        image.Color = Color.White;
        host.RunFrame();

        AssertColor(new Color(0.2f, 0.2f, 0.2f, 1), image.Color);
        Assert.True(background.highlightColor.R > background.normalColor.R);
    }

    /// <summary>
    /// The step is speed times time. From 0.9, 0.5 × 0.4 gives 1.1, which is past 1 and comes back
    /// as 0.1; from 0.8 the same step gives exactly 1.0, which stays; from 0, 0.5 × 0.1 gives 0.05.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.4f, 0.1f)]
    [InlineData(0.8f, 0.4f, 1.0f)]
    [InlineData(0.0f, 0.1f, 0.05f)]
    public void The_glow_moves_by_speed_and_frame_time_and_wraps_only_past_the_maximum(float from, float frame, float sent)
    {
        var material = new Material(Color.White);
        var glow = new GameObject("Glow").AddComponent<MovingGlow>();
        (glow.glowMaterial, glow.minGlowLocation, glow.maxGlowLocation, glow.glowMovingSpeed) = (material, 0f, 1f, 0.5f);
        // A frame of zero length lets the component start without moving, so the location written
        // next is not overwritten by its start.
        host.FrameTime = 0f;
        host.RunFrame();
        Assert.Equal(0f, glow.currentGlowLocation);

        // Two frames of half the time: one frame may last a third of a second at most.
        glow.currentGlowLocation = from;
        host.FrameTime = frame / 2;
        host.RunFrames(2);

        Assert.Equal(sent, material.GetFloat(MovingGlow.ShineLocation), 4);
    }

    [Fact]
    public void A_link_image_lights_under_the_pointer_goes_back_on_exit_and_raises_its_events()
    {
        var image = new GameObject("Link").AddComponent<Image>();
        var link = image.GameObject.AddComponent<HyperLinkTextImage>();
        (link.textImage, link.normalColor, link.highlightColor) = (image, Color.Gray, Color.White);
        var data = new PointerEventData(null);

        link.OnPointerEnter(data);
        Assert.Equal(Color.White, image.Color);
        link.OnPointerExit(data);
        Assert.Equal(Color.Gray, image.Color);
        // Without listeners a click and a press still log.
        link.OnPointerClick(data);
        // The listeners are added after the first click, so one click and one press are counted,
        // while the log below holds all six calls.
        var (clicks, presses) = (0, 0);
        link.OnPointerClickEvent += () => clicks++;
        link.OnPointerDownEvent += () => presses++;
        link.OnPointerDown(data);
        link.OnPointerUp(data);
        link.OnPointerClick(data);

        Assert.Equal((1, 1), (clicks, presses));
        Assert.Equal(
            ["OnPointerEnter", "OnPointerExit", "OnPointerClick", "OnPointerDown", "OnPointerUp", "OnPointerClick"],
            LogLines.Texts(LogLevel.Info).Where(l => l.StartsWith("OnPointer", StringComparison.Ordinal)));
    }

    /// <summary>
    /// At ten cells a second, 0.15 s is in cell 1, so u is 0.25, and 0.35 s is in cell 3, so u is
    /// 0.75. By 0.45 s the run is back at the first cell instead of going on to the next row. The
    /// times fall in the middle of a cell, so a small rounding error cannot change the answer. The
    /// top row's v is 0.75 because v grows upwards.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f, 0.75f)]
    [InlineData(0.15f, 0.25f, 0.75f)]
    [InlineData(0.35f, 0.75f, 0.75f)]
    [InlineData(0.45f, 0f, 0.75f)]
    public void The_sprite_sheet_runs_the_top_row_left_to_right_at_ten_frames_a_second(float seconds, float u, float v)
    {
        var quad = new GameObject("Sheet");
        var shared = new Material(Color.White);
        quad.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var sheet = quad.AddComponent<AnimatedTextureExtendedUV>();
        host.FrameTime = 0.05f;
        // The float division can land just beside a whole number; rounding before the cast keeps
        // it from losing a frame.
        host.RunFrames((int)MathF.Round(seconds / 0.05f));

        var material = quad.GetComponent<MeshRenderer>()!.SharedMaterial;
        // The component must animate a material of its own. Moving the shared one would move every
        // other object drawn with it, so its offset is checked to be still zero below.
        Assert.NotSame(shared, material);
        Assert.Equal(new Vector2(0.25f, 0.25f), material.MainTextureScale);
        Assert.Equal(u, material.MainTextureOffset.X, 4);
        Assert.Equal(v, material.MainTextureOffset.Y, 4);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        Assert.Equal(4, sheet.colCount);
    }

    [Fact]
    public void On_a_raw_image_the_frames_and_offsets_count_rows_from_the_top()
    {
        var raw = new GameObject("Spinner").AddComponent<RawImage>();
        var sheet = raw.GameObject.AddComponent<AnimatedTextureExtendedUV>();
        (sheet.colCount, sheet.rowCount, sheet.totalCells, sheet.rowNumber) = (4, 2, 8, 0);
        host.FrameTime = 0.05f;
        // Eleven frames of 0.05 s make 0.55 s, which is cell 5 at ten a second. With four columns
        // that is column 1, u 0.25, and row 1, y 0.5.
        host.RunFrames(11);

        // Frame 5 of a 4 × 2 sheet: the second cell of the lower row.
        Assert.Equal(new Rect(0.25f, 0.5f, 0.25f, 0.5f), raw.UvRect);
    }

    /// <summary>
    /// The channels are compared to four decimals, because computed shades can differ from the
    /// written ones in the last bits.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }
}
