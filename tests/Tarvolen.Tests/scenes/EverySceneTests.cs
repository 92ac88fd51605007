using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Scenes;

/// <summary>
/// Every scene of the build opens headless and plays a while without an error in the log. A scene builder's or a
/// component's exception is logged and the loop goes on, so without this a broken scene would fail nothing.
/// </summary>
public sealed class EverySceneTests : ServiceTest
{
    /// <summary>Two seconds: the builders, every Awake and Start, and the first steps of the scenes' routines.</summary>
    private const int Frames = 120;

    public static TheoryData<string> SceneNames() => [.. Build.Scenes.Select(s => s.Name)];

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void The_scene_opens_and_plays_without_an_error(string scene)
    {
        using (var host = new HeadlessHost(Build.Scenes, 1f / 60f, firstScene: scene))
        {
            host.RunFrames(Frames);
            Assert.Equal(scene, SceneManager.ActiveSceneName);
            Assert.NotEmpty(host.Loop.Objects);
        }

        AssertNoErrors();
    }

    public static TheoryData<string, bool> ScenesInBothViews()
    {
        var rows = new TheoryData<string, bool>();
        foreach (var scene in Build.Scenes)
        {
            rows.Add(scene.Name, false);
            rows.Add(scene.Name, true);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(ScenesInBothViews))]
    public void Every_text_in_the_world_lies_on_an_upright_square_grid(string scene, bool viewer)
    {
        GlobalVariables.UseCardboard = viewer;
        GlobalVariables.TrainingMode = TrainingMode.Custom;
        using var host = new HeadlessHost(Build.Scenes, 1f / 60f, firstScene: scene);
        host.RunFrames(Frames);

        // A text's right and up axes in the world must stay at right angles and of one length: a parent's uneven
        // scale under a turn would shear the letters, and an uneven one alone would stretch them.
        var surfaces = RenderWorld.TextMeshes.Select(t => (t.GameObject.Name, t.Transform.LocalToWorld))
            .Concat(Canvas.All.Where(c => c.RenderMode == RenderMode.WorldSpace).Select(c => (c.GameObject.Name, c.Transform.LocalToWorld)));
        foreach (var (name, world) in surfaces)
        {
            var right = new System.Numerics.Vector3(world.M11, world.M12, world.M13);
            var up = new System.Numerics.Vector3(world.M21, world.M22, world.M23);
            var (r, u) = (right.Length(), up.Length());
            Assert.True(r > 0 && u > 0, $"'{name}' has no size in the world");
            Assert.True(MathF.Abs(System.Numerics.Vector3.Dot(right, up)) / (r * u) < 1e-3f, $"'{name}' is sheared: its axes meet at {MathF.Acos(System.Numerics.Vector3.Dot(right, up) / (r * u)) * 180 / MathF.PI:0.0}°");
            Assert.True(MathF.Abs(r - u) / u < 1e-3f, $"'{name}' is stretched: {r:0.###} wide to {u:0.###} high per unit");
        }
    }

    [Fact]
    public void A_scene_whose_builder_throws_leaves_an_error_line_that_fails_the_check()
    {
        SceneDefinition broken = new("Broken", "Assets/Scenes/Broken.scene", static () => throw new InvalidOperationException("a missing piece"));
        using (var host = new HeadlessHost([broken]))
        {
            host.RunFrame();
        }

        var failure = Assert.ThrowsAny<Xunit.Sdk.XunitException>(AssertNoErrors);
        Assert.Contains("a missing piece", failure.Message, StringComparison.Ordinal);
    }

    private void AssertNoErrors()
    {
        var errors = LogLines.Texts(LogLevel.Error).ToList();
        Assert.True(errors.Count == 0, "Errors in the log:\n" + string.Join("\n", errors));
    }
}
