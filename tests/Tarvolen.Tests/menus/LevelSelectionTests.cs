/*
 * Tests the parts behind level selection one by one, on hand-built objects instead of the real
 * panels. The selector steps through a list of levels, announces the new index, then updates its
 * text and the preview ring. The start-button panel listens to that announcement and compares the
 * index with its limit. Steps count only in the frame that releases Fire1, so the tests control
 * frames exactly and must call ChangeIndex straight after the release. The ring tests follow how
 * orbs are made, destroyed and placed, and the trophy tests cover a slider that lights its first
 * items.
 */
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen.Tests.Menus;

public class LevelSelectionTests : IDisposable
{
    /// <summary>
    /// A fixed frame length makes angles exact: at 2 radians a second the ring turns 0.04 a frame.
    /// </summary>
    private const float FrameTime = 0.02f;

    private static readonly Color TargetColor = Color.FromHex("#00FF00");
    private static readonly Color OtherColor = Color.FromHex("#0000FF");

    /// <summary>
    /// Field initialisers run in the order written, so the host exists before the input object is
    /// made.
    /// </summary>
    private readonly HeadlessHost host = new(FrameTime);
    private readonly GameObject input = new("input");

    public LevelSelectionTests()
    {
        input.AddComponent<MyInputManager>();
        // Lets the input manager start before a test sends it anything.
        host.RunFrame();
    }

    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Shrinking rings destroy orbs; each orb writes its number here as it goes.</summary>
    private readonly List<int> destroyed = [];

    private sealed class OrbProbe : Behaviour
    {
        public int number;
        public List<int>? log;

        /// <summary>
        /// The log may be null, and then nothing is noted.
        /// </summary>
        protected override void OnDestroy() => log?.Add(number);
    }

    /// <summary>
    /// Numbers the orbs in the order they are made, across all rings of one test. xUnit makes a new
    /// instance for each test, so the count starts at 0 again.
    /// </summary>
    private int orbsMade;

    private RotatingOrbs NewRing(Transform? parent = null)
    {
        var ring = new GameObject("ring");
        if (parent is not null)
        {
            ring.Transform.SetParent(parent, worldPositionStays: false);
        }

        var orbs = ring.AddComponent<RotatingOrbs>();
        orbs.targetColor = TargetColor;
        orbs.nonTargetColor = OtherColor;
        orbs.rotationRadius = 2f;
        // The callback runs for each orb made from the template. Image is there for the colour
        // checks, RectTransform for the anchored position, and the probe reports the destruction.
        orbs.orbTemplate = new Template("orb", o =>
        {
            o.AddComponent<RectTransform>();
            o.AddComponent<Image>();
            var probe = o.AddComponent<OrbProbe>();
            probe.number = orbsMade++;
            probe.log = destroyed;
        });
        return orbs;
    }

    /// <summary>
    /// Level i has 4 + i balls and a speed of 3 * (i + 1). The ring turns at a third of that, so
    /// its rotation speed is simply i + 1. The index is set through the field, so nothing is
    /// announced or drawn until a test asks for it.
    /// </summary>
    private (TrainingLevelSelector Selector, Text Text, RotatingOrbs Ring) NewSelector(int levels, int index = 0)
    {
        var obj = new GameObject("selector");
        var selector = obj.AddComponent<TrainingLevelSelector>();
        selector.TrainingLevels = [.. Enumerable.Range(0, levels).Select(i => new TarvolenLevel(4 + i, 3f * (i + 1), 10))];
        selector.currentIndex = index;
        var text = RectTransform.Create("text", obj.Transform).GameObject.AddComponent<Text>();
        selector.levelText = text;
        selector.rotatingOrbs = NewRing(obj.Transform);
        return (selector, text, selector.rotatingOrbs);
    }

    /// <summary>
    /// Returns while the frame that saw the release is still the current one. One more RunFrame and
    /// a step would be refused.
    /// </summary>
    private void ReleaseFire1()
    {
        host.Press(MouseButton.Left);
        host.RunFrame();
        host.Release(MouseButton.Left);
        host.RunFrame();
    }

    private static Color ColorOf(GameObject orb) => orb.GetComponent<Image>()!.Color;

    // ---- The selector ----------------------------------------------------------------------------

    [Theory]
    [InlineData(10, 0, -1, 9, "10/10")]
    [InlineData(10, 9, 1, 0, "1/10")]
    [InlineData(10, 3, 1, 4, "5/10")]
    [InlineData(10, 2, -3, 9, "10/10")]
    [InlineData(10, 5, 9, 4, "5/10")]
    [InlineData(1, 0, 1, 0, "1/1")]
    public void A_step_in_a_release_frame_wraps_round_the_list_and_is_announced(int levels, int start, int delta, int expected, string text)
    {
        var (selector, label, ring) = NewSelector(levels, start);
        var announced = new List<int>();
        selector.OnIndexChangedEvent += announced.Add;

        ReleaseFire1();
        selector.ChangeIndex(delta);

        Assert.Equal(expected, selector.CurrentIndex);
        Assert.Equal([expected], announced);
        Assert.Equal(text, label.Value);
        Assert.Equal(selector.TrainingLevels![expected].numberOfBalls, ring.orbCount);
        // Index plus one, from the speeds NewSelector gives its levels.
        Assert.Equal(expected + 1f, ring.rotationSpeed, 5);
    }

    public enum Fire1State { Idle, Held, JustPressed, FrameAfterRelease, NoInputManager }

    [Theory]
    [InlineData(Fire1State.Idle)]
    [InlineData(Fire1State.Held)]
    [InlineData(Fire1State.JustPressed)]
    [InlineData(Fire1State.FrameAfterRelease)]
    [InlineData(Fire1State.NoInputManager)]
    public void A_step_outside_the_frame_that_releases_Fire1_does_nothing(Fire1State state)
    {
        var (selector, label, ring) = NewSelector(10, 4);
        // A marker text: it survives only if the refused steps never touch the label.
        label.Value = "before";
        var announced = 0;
        selector.OnIndexChangedEvent += _ => announced++;

        switch (state)
        {
            case Fire1State.Held:
                host.Press(MouseButton.Left);
                host.RunFrames(3);
                break;
            case Fire1State.JustPressed:
                host.Press(MouseButton.Left);
                host.RunFrame();
                break;
            case Fire1State.FrameAfterRelease:
                ReleaseFire1();
                host.RunFrame();
                break;
            case Fire1State.NoInputManager:
                // The frame that releases Fire1, at whose end the input manager is gone.
                host.Press(MouseButton.Left);
                host.RunFrame();
                // The manager must still exist when the button goes down; destroying it here takes
                // effect in the frame run below.
                EngineObject.Destroy(input);
                host.Release(MouseButton.Left);
                host.RunFrame();
                Assert.Null(MyInputManager.Instance);
                break;
            default:
                host.RunFrame();
                break;
        }

        selector.ChangeIndex(1);
        selector.ChangeIndex(-1);

        Assert.Equal(4, selector.currentIndex);
        Assert.Equal(0, announced);
        Assert.Equal("before", label.Value);
        // Null, not empty: the ring was never given a count.
        Assert.Null(ring.orbs);
    }

    [Fact]
    public void Left_Ctrl_releases_Fire1_too()
    {
        var (selector, _, _) = NewSelector(10, 4);
        // A tap ends with its release in the current frame, just as ReleaseFire1 does.
        host.Tap(Key.LeftControl);
        selector.ChangeIndex(1);
        Assert.Equal(5, selector.currentIndex);
    }

    [Fact]
    public void Subscribers_hear_the_new_index_before_the_ring_and_text_show_it()
    {
        var (selector, label, ring) = NewSelector(10, 0);
        // Fills the label and the ring for index 0 first, so the subscriber has old values to see.
        selector.OnIndexChanged();
        var seen = "";
        selector.OnIndexChangedEvent += i => seen = $"{i} {label.Value} {ring.orbCount}";

        selector.CurrentIndex = 6;

        // The index is already 6 while the text still says 1/10 and the ring still has 4 orbs.
        Assert.Equal("6 1/10 4", seen);
        Assert.Equal("7/10", label.Value);
        Assert.Equal(10, ring.orbCount);
    }

    /// <summary>
    /// A level count of -1 stands for a null list. The last case has three levels and an index one
    /// past the end.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, 3)]
    [InlineData(3, 3)]
    public void An_index_that_names_no_level_shows_no_preview_and_blocks_nothing_else(int levels, int index)
    {
        var (selector, label, ring) = NewSelector(levels == -1 ? 0 : levels, index);
        if (levels == -1)
        {
            selector.TrainingLevels = null;
        }

        var announced = new List<int>();
        selector.OnIndexChangedEvent += announced.Add;
        using var log = Log.Capture();

        selector.OnIndexChanged();
        ReleaseFire1();
        selector.ChangeIndex(1);

        // OnIndexChanged announces even an index without a level. The step is then ignored on an
        // empty or null list; with three levels it goes from 3 to (3 + 1) % 3 = 1, shown as 2/3
        // with 5 balls.
        Assert.Equal(levels <= 0 ? [index] : [index, 1], announced);
        Assert.Equal(levels <= 0 ? "-/0" : "2/3", label.Value);
        Assert.Contains(log.Texts(LogLevel.Warning), l => l.StartsWith("TrainingLevelSelector.OnIndexChanged: no level at index", StringComparison.Ordinal));
        Assert.Equal(levels <= 0 ? 0 : 5, ring.orbCount);
    }

    // ---- The start-button rule ---------------------------------------------------------------------

    private (LevelSelectionPanel Panel, TrainingLevelSelector Selector, Button Button) NewPanel(int levels, int highestLevel)
    {
        var (selector, _, _) = NewSelector(levels);
        var obj = new GameObject("panel");
        var button = RectTransform.Create("start", obj.Transform).GameObject.AddComponent<Button>();
        button.GameObject.SetActive(false);
        var panel = obj.AddComponent<LevelSelectionPanel>();
        panel.trainingLevelSelector = selector;
        panel.startTrainingButton = button;
        panel.highestLevel = highestLevel;
        return (panel, selector, button);
    }

    /// <summary>
    /// The limit itself is closed: with highestLevel 3 the indexes 0, 1 and 2 can start and 3
    /// cannot.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(7, false)]
    public void The_start_button_shows_for_every_level_and_works_only_below_the_highest_level(int index, bool interactable)
    {
        var (panel, selector, button) = NewPanel(10, 3);
        host.RunFrame();

        selector.CurrentIndex = index;
        Assert.True(button.GameObject.ActiveSelf);
        Assert.Equal(interactable, button.Interactable);

        // Both states are turned the wrong way round, so UpdateUI has to set them itself and
        // cannot pass on what the event left behind.
        button.GameObject.SetActive(false);
        button.Interactable = !interactable;
        panel.UpdateUI();
        Assert.True(button.GameObject.ActiveSelf);
        Assert.Equal(interactable, button.Interactable);
    }

    [Fact]
    public void The_panel_listens_from_its_first_frame_without_applying_the_rule_and_stops_when_destroyed()
    {
        var (panel, selector, button) = NewPanel(10, 3);
        // No frame has run yet, so the panel does not hear this change.
        selector.CurrentIndex = 5;
        Assert.False(button.GameObject.ActiveSelf);

        host.RunFrame();
        Assert.False(button.GameObject.ActiveSelf);
        Assert.True(button.Interactable);

        // The index is 5 already; setting the same value again still announces it, and now the
        // panel hears it.
        selector.CurrentIndex = 5;
        Assert.True(button.GameObject.ActiveSelf);
        Assert.False(button.Interactable);

        EngineObject.Destroy(panel);
        host.RunFrame();
        // Index 1 is below the limit and would open the button if the panel were still listening.
        selector.CurrentIndex = 1;
        Assert.False(button.Interactable);
    }

    [Fact]
    public void A_panel_over_an_empty_table_never_opens_its_start_button()
    {
        // Index 0 is below the limit of 1, so the limit alone would open the button; the empty
        // list has to keep it closed.
        var (panel, selector, button) = NewPanel(0, 1);
        host.RunFrame();
        selector.OnIndexChanged();
        Assert.False(button.Interactable);
        panel.UpdateUI();
        Assert.False(button.Interactable);
    }

    // ---- The preview ring ----------------------------------------------------------------------------

    [Fact]
    public void A_level_of_four_balls_at_speed_six_turns_four_orbs_every_other_one_a_target_at_two_radians_a_second()
    {
        var obj = new GameObject("selector");
        var selector = obj.AddComponent<TrainingLevelSelector>();
        selector.TrainingLevels = [new TarvolenLevel(4, 6f, 10)];
        var ring = NewRing(obj.Transform);
        selector.rotatingOrbs = ring;

        selector.OnIndexChanged();

        Assert.Equal(4, ring.orbs!.Count);
        Assert.Equal([TargetColor, OtherColor, TargetColor, OtherColor], ring.orbs.Select(ColorOf));
        Assert.All(ring.orbs, o => Assert.Same(ring.Transform, o.Transform.Parent));
        // A level speed of 6 divided by 3.
        Assert.Equal(2f, ring.rotationSpeed);
    }

    [Fact]
    public void Shrinking_destroys_orbs_from_the_end_and_growing_appends_new_ones_recolouring_even_positions()
    {
        var ring = NewRing();
        ring.OrbCount = 6;
        // A copy of the list, so the six first orbs can still be compared after the ring has
        // shrunk.
        var first = ring.orbs!.ToList();

        ring.OrbCount = 3;
        Assert.Equal(first.Take(3), ring.orbs!);
        // The destruction is carried out within a frame; the probes are read after it.
        host.RunFrame();
        Assert.Equal([5, 4, 3], destroyed);
        Assert.All(first.Skip(3), o => Assert.False(EngineObject.IsLive(o)));

        ring.OrbCount = 6;
        Assert.Equal(6, ring.orbs!.Count);
        // The three survivors keep their places and the new orbs follow them. Colours go by
        // position, so index 3 is a non-target once more.
        Assert.Equal(first.Take(3), ring.orbs.Take(3));
        Assert.Equal([TargetColor, OtherColor, TargetColor, OtherColor, TargetColor, OtherColor], ring.orbs.Select(ColorOf));
        Assert.Equal(6, ring.orbCount);
        // Counts the children too, so a destroyed orb left under the ring would show up.
        Assert.Equal(6, ring.Transform.Children.Count);

        ring.OrbCount = 0;
        Assert.Empty(ring.orbs);
        Assert.Throws<ArgumentOutOfRangeException>(() => ring.OrbCount = -1);
    }

    [Fact]
    public void Each_frame_places_the_orbs_round_the_ring_clockwise_from_the_top_then_turns_it()
    {
        var ring = NewRing();
        ring.RotationSpeed = 2f;
        host.RunFrame();
        // Without orbs the ring does not turn, whatever its speed.
        Assert.Equal(0f, ring.currentRotationAngle);

        ring.OrbCount = 4;
        host.RunFrame();

        // Radius 2 with y upwards: top, right, bottom, left, which is clockwise.
        Vector3[] expected = [new(0, 2, 0), new(2, 0, 0), new(0, -2, 0), new(-2, 0, 0)];
        for (var i = 0; i < 4; i++)
        {
            var p = ring.orbs![i].Transform.LocalPosition;
            Assert.True(Vector3.Distance(expected[i], p) < 1e-5f, $"orb {i} at {p}");
            var anchored = ring.orbs[i].GetComponent<RectTransform>()!.AnchoredPosition;
            // The anchored position has y downwards, hence the changed sign.
            Assert.Equal(new Vector2(p.X, -p.Y), anchored);
        }

        // The orbs were placed at angle 0 and the angle grew only afterwards, so the turn of 0.04
        // shows first in the next frame's positions.
        Assert.Equal(2f * FrameTime, ring.currentRotationAngle, 6);
        host.RunFrame();
        var a = 2f * FrameTime;
        Assert.True(Vector3.Distance(new Vector3(2 * MathF.Sin(a), 2 * MathF.Cos(a), 0), ring.orbs![0].Transform.LocalPosition) < 1e-5f);
    }

    // ---- Trophies ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void The_first_value_trophies_glow_and_the_rest_are_dimmed(int value)
    {
        var glow = new Material(Color.FromHex("#FFD070"));
        var lit = Color.FromHex("#FFE090");
        var dim = Color.FromHex("#40404080");
        var slider = new GameObject("trophies").AddComponent<TrophySlider>();
        slider.trophies = [.. Enumerable.Range(0, 4).Select(i =>
        {
            var item = RectTransform.Create($"trophy {i}", slider.Transform).GameObject.AddComponent<TrophySliderItem>();
            item.GameObject.AddComponent<Image>();
            item.enabledColor = lit;
            item.disabledColor = dim;
            item.glowTrophyMaterial = glow;
            return item;
        })];
        // Starts from the opposite value, so 0 has to dim four lit trophies and 4 has to light
        // four dim ones. For 2 the same value is set twice, which must change nothing.
        slider.Value = 4 - value;

        slider.Value = value;

        Assert.Equal(value, slider.value);
        for (var i = 0; i < 4; i++)
        {
            var item = slider.trophies[i];
            var image = item.GetComponent<Image>()!;
            Assert.Equal(i < value ? lit : dim, image.Color);
            // A dimmed trophy carries no material at all, so the glow has to be taken off, not
            // just covered by the colour.
            Assert.Same(i < value ? glow : null, item.CurrentMaterial);
            Assert.Equal(i < value, image.ShadowSize > 0);
            Assert.True(((Behaviour)item).Enabled);
        }

        // With four trophies the range is 0 to 4; one step beyond either end throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => slider.Value = 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => slider.Value = -1);
    }
}
