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
