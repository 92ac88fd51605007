/*
 * Builds small element trees on a headless canvas and compares the resulting rectangles, alphas
 * and text lines with numbers worked out by hand. Layout tests set up a UiScene, call UpdateLayout
 * on its canvas and then read CanvasRect or Elements. Coordinates are canvas units with y growing
 * downwards. The wrapping test calls TextLayout directly and needs no scene.
 */
using System.Numerics;

namespace Tarvolen.Engine.Tests.UI;

public sealed class LayoutTests
{
    // The parent is 400×200 at (100, 50).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 40, 250, 130, 100, 40)] // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 20, 100, 40, 110, 70, 100, 40)] // top left corner, moved
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -10, 100, 40, 390, 200, 100, 40)] // bottom right corner, moved in
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -20, 110, 60, 380, 180)] // stretched with a margin of 10
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 0, 0, 30, 100, 220, 400, 30)] // a strip along the bottom
    [InlineData(0.5f, 0f, 0.5f, 0f, 0f, 0f, 0, 0, 50, 50, 300, 50, 50, 50)] // pivot at its own top left
    public void Anchors_pivot_size_and_position_place_an_element_in_its_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY,
        float sizeX, float sizeY, float x, float y, float width, float height)
    {
        using var ui = new UiScene();
        var parent = UiScene.Box("Parent", ui.Canvas.Transform, 100, 50, 400, 200);
        var child = RectTransform.Create("Child", parent.Transform);
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.AnchoredPosition = new Vector2(posX, posY);
        // The size is added to the span between the anchors: the stretched row gets 400 − 20 = 380
        // by 200 − 20 = 180. Its pivot lands on the parent's centre (300, 150), so the left edge
        // is 300 − 190 = 110 and the top 150 − 90 = 60.
        child.SizeDelta = new Vector2(sizeX, sizeY);

        ui.Canvas.UpdateLayout();

        Assert.Equal(new Rect(x, y, width, height), child.CanvasRect);
    }

    [Fact]
    public void A_scaled_element_scales_its_children_about_its_pivot_and_screen_canvases_follow_the_window()
    {
        using var ui = new UiScene();
        var panel = UiScene.Box("Panel", ui.Canvas.Transform, 100, 100, 200, 100);
        panel.Pivot = new Vector2(0.5f, 0.5f);
        panel.AnchoredPosition = new Vector2(200, 150); // the centre stays at (200, 150)
        panel.Transform.LocalScale = new Vector3(0.5f);
        var child = UiScene.Box("Child", panel.Transform, 0, 0, 100, 50);

        ui.Canvas.UpdateLayout();
        // Half of 200×100 about (200, 150) starts at 200 − 50 = 150 and 150 − 25 = 125. The child
        // sits in the panel's top left corner, so it shares that point and is halved as well.
        Assert.Equal(new Rect(150, 125, 100, 50), panel.CanvasRect);
        Assert.Equal(new Rect(150, 125, 50, 25), child.CanvasRect);

        // A window twice as high shows the same 720-unit-high canvas, twice the size.
        Camera.ScreenSize = new Vector2(1920, 1440);
        // 1440 / 720 makes 2 pixels a unit, so 1920 pixels are 960 units wide.
        Assert.Equal(new Vector2(960, 720), ui.Canvas.CanvasSize);
        Assert.Equal(new Vector2(100, 50), Canvas.ScreenToCanvas(new Vector2(200, 100)));
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_branch_and_reaches_every_child()
    {
        using var ui = new UiScene();
        var panel = UiScene.Box("Panel", ui.Canvas.Transform, 0, 0, 400, 400);
        panel.GameObject.AddComponent<Image>();
        var outer = panel.GameObject.AddComponent<CanvasGroup>();
        outer.Alpha = 0.5f;
        var row = UiScene.Box("Row", panel.Transform, 0, 0, 400, 100);
        row.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var label = UiScene.Box("Label", row.Transform, 0, 0, 100, 40).GameObject.AddComponent<Text>();
        label.Color = new Color(1, 1, 1, 0.8f);
        var icon = UiScene.Box("Icon", panel.Transform, 0, 200, 40, 40).GameObject.AddComponent<Image>();

        ui.Canvas.UpdateLayout();
        float AlphaOf(Graphic g) => ui.Canvas.Elements.Single(e => e.Graphic == g).Color.A;

        Assert.Equal(0.5f, AlphaOf(panel.GetComponent<Image>()!), 4);
        // The label is under both groups: 0.5 × 0.5 × its own 0.8 = 0.2. The icon hangs beside the
        // row, so only the outer 0.5 reaches it.
        Assert.Equal(0.2f, AlphaOf(label), 4);
        Assert.Equal(0.5f, AlphaOf(icon), 4);
        Assert.Equal(0.25f * 0.8f, CanvasGroup.EffectiveAlpha(label.GameObject) * label.Color.A, 4);

        outer.Alpha = 0;
        ui.Canvas.UpdateLayout();
        Assert.All(ui.Canvas.Elements, e => Assert.Equal(0f, e.Color.A));
    }

    /// <summary>
    /// A width of 100 holds ten characters: "one two" is 7 and "three" would make it 13, so it
    /// moves down. The 13-letter word is cut after its tenth letter.
    /// </summary>
    [Fact]
    public void Text_wraps_at_spaces_breaks_long_words_and_keeps_line_breaks()
    {
        // 10 units a character at size 20.
        Assert.Equal(["one two", "three", "abcdefghij", "klm", "", "end"], TextLayout.Wrap("one two three abcdefghijklm\n\nend", 20, false, 0, 100, wrap: true));
        Assert.Equal(["one two three"], TextLayout.Wrap("one two three", 20, false, 0, 50, wrap: false));
    }
}
