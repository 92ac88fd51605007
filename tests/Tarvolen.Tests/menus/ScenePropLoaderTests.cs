/*
 * Checks how ScenePropLoader turns the global map index into one built map. Loader makes a loader
 * with a given number of templates, each building a map with a Floor child; the index is set
 * first, and the host's first frame does the building. An index outside the list falls back to map
 * 0 with a warning, and an empty list builds nothing.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Menus;

public class ScenePropLoaderTests : ServiceTest
{
    private readonly HeadlessHost host = new();

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    private static ScenePropLoader Loader(int maps)
    {
        var loader = new GameObject("Scene Props").AddComponent<ScenePropLoader>();
        loader.scenes = [.. Enumerable.Range(0, maps).Select(i => new Template($"Map {i}", m => new GameObject("Floor").Transform.SetParent(m.Transform, false)))];
        return loader;
    }

    /// <summary>
    /// With three maps the valid indexes are 0 to 2, so 3 and -1 are the nearest values outside on
    /// either side.
    /// </summary>
    [Theory]
    [InlineData(0, "Map 0", false)]
    [InlineData(1, "Map 1", false)]
    [InlineData(2, "Map 2", false)]
    [InlineData(3, "Map 0", true)]
    [InlineData(-1, "Map 0", true)]
    public void The_chosen_map_is_built_once_under_the_loader_on_its_first_frame(int index, string expected, bool warned)
    {
        GlobalVariables.scenePropIndex = index;
        var loader = Loader(3);
        Assert.Empty(loader.Transform.Children);

        // One frame would be enough to build the map; the other two would reveal a loader that
        // builds again on every frame.
        host.RunFrames(3);

        var map = Assert.Single(loader.Transform.Children).GameObject;
        Assert.Equal(expected, map.Name);
        Assert.Same(map, loader.LoadedMap);
        Assert.NotNull(map.Transform.Find("Floor"));
        var warnings = LogLines.Texts(LogLevel.Warning).ToList();
        Assert.Equal(warned, warnings.Contains($"ScenePropLoader: map {index} is outside this scene's 3 maps (0 to 2); loading map 0 instead"));
        Assert.Equal(warned ? 1 : 0, warnings.Count);
    }

    [Fact]
    public void A_scene_without_maps_plays_without_one_and_says_so()
    {
        GlobalVariables.scenePropIndex = 1;
        var loader = Loader(0);

        host.RunFrame();

        Assert.Empty(loader.Transform.Children);
        Assert.Null(loader.LoadedMap);
        Assert.Contains("ScenePropLoader: map 1 was chosen but this scene has no maps; playing without one", LogLines.Texts(LogLevel.Warning));
    }
}
