/*
 * Checks how the fixation orb travels between its resting place out of view and the height and
 * size the controller asks for. The constructor builds the scene, hands the orb to the controller
 * and only then opens the scene. The two motion tests change the targets, through a menu callback
 * or the controller's fields, and let Follow run frames while it samples the orb; the assertions
 * then read those samples and the renderer's enabled flag.
 */
using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

/// <summary>The fixation orb glides to the controller's targets and hides when it rests out of view.</summary>
public class OrbFieldFocusOrbTests : ServiceTest
{
    private readonly TrainingTestScene scene;
    private readonly TrainingSceneController c;
    private readonly FocusOrb orb;
    private readonly MeshRenderer look;

    public OrbFieldFocusOrbTests()
    {
        scene = new TrainingTestScene(TrainingMode.Custom);
        c = scene.Controller;
        var orbObject = new GameObject("fixation orb");
        orbObject.Transform.Position = new Vector3(0.5f, -5f, 3f);
        orbObject.Transform.LocalScale = Vector3.Zero;
        look = orbObject.AddComponent<MeshRenderer>();
        orb = orbObject.AddComponent<FocusOrb>();
        // Assigned before the scene opens; the orb's starting height of -5 is the one the last
        // test gets back through foucsOrbOrigY.
        c.focusOrb = orbObject;
        scene.Opened();
    }

    public override void Dispose()
    {
        scene.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Samples after each frame has run, so index 0 already contains one frame of movement and the
    /// starting pose is not in the lists.
    /// </summary>
    private (List<float> Heights, List<float> Sizes) Follow(float seconds)
    {
        var heights = new List<float>();
        var sizes = new List<float>();
        for (var t = 0f; t < seconds; t += TrainingTestScene.FrameTime)
        {
            scene.Host.RunFrame();
            heights.Add(orb.Transform.Position.Y);
            sizes.Add(orb.Transform.LocalScale.X);
        }

        return (heights, sizes);
    }

    [Fact]
    public void At_rest_out_of_view_it_is_not_drawn()
    {
        scene.Host.RunFrames(5);

        Assert.False(look.Enabled);
        Assert.Equal(new Vector3(0.5f, -5f, 3f), orb.Transform.Position);
    }

    [Fact]
    public void It_rises_and_grows_smoothly_to_the_fixation_targets_without_overshooting_and_settles_on_them()
    {
        c.MenuCallback("focus-on-orb-delay");

        var (heights, sizes) = Follow(3f);

        Assert.True(look.Enabled);
        // Compared exactly: within 3 seconds the glide has to land on its targets, not merely keep
        // approaching them.
        Assert.Equal((-1.6f, 0.25f), (heights[^1], sizes[^1]));
        Assert.Equal(new Vector3(0.25f), orb.Transform.LocalScale);
        Assert.Equal((0.5f, 3f), (orb.Transform.Position.X, orb.Transform.Position.Z));
        Assert.All(heights.Zip(heights.Skip(1)), p => Assert.True(p.Second >= p.First));
        Assert.All(heights, h => Assert.InRange(h, -5f, -1.6f));
        Assert.All(sizes, s => Assert.InRange(s, 0f, 0.25f));
        // Smooth: it sets off gently rather than leaping, and is most of the way there within about a second.
        Assert.InRange(heights[0] + 5f, 0f, 0.1f);
        // The index is about one second in; of the 3.4 units from -5 to -1.6, at least 3.0 must be
        // covered by then.
        Assert.InRange(heights[(int)(1f / TrainingTestScene.FrameTime)], -2f, -1.6f);
    }

    [Fact]
    public void It_goes_back_out_of_view_when_the_selection_opens_and_hides_on_arrival()
    {
        c.MenuCallback("focus-on-orb-delay");
        // Lets the orb settle in view first, so the renderer is on and the last assertion sees it
        // switched off.
        Follow(3f);
        (c.targetFocusY, c.targetFocusScale) = (c.foucsOrbOrigY, 0f);

        var (heights, _) = Follow(3f);

        Assert.Equal(-5f, heights[^1]);
        Assert.Equal(Vector3.Zero, orb.Transform.LocalScale);
        Assert.False(look.Enabled);
    }
}
