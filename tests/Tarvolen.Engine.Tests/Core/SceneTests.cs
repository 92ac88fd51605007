/*
 * Checks scene loading: when the switch happens, what survives it, and how scenes are looked up.
 * The host builds the first scene of its list during construction, so a test must reset the shared
 * journal before creating the host. The scene builders then add recorders that write to that
 * journal.
 */
namespace Tarvolen.Engine.Tests.Core;

public class SceneTests
{
    private static List<string> journal = [];

    /// <summary>
    /// The journal is assigned after AddComponent, yet Awake appears in it, because objects made by
    /// a scene builder are awakened once the builder has finished.
    /// </summary>
    private static void Add(string name) => new GameObject(name).AddComponent<Recorder>().Journal = journal;

    private static readonly SceneDefinition[] Build =
    [
        new("StartMenu", "Assets/Scenes/StartMenu.scene", () => { Add("menu"); }),
        new("2D_Tarvolen", "Assets/Scenes/2D_Tarvolen.scene", () => { Add("training"); }),
    ];

    [Fact]
    public void Loading_a_scene_at_the_end_of_the_frame_replaces_everything_but_the_survivors()
    {
        journal = [];
        using var host = new HeadlessHost(Build);
        var survivor = new GameObject("survivor");
        var survivorChild = new GameObject("child");
        survivorChild.Transform.SetParent(survivor.Transform);
        // Called on the child, but the root is kept as well: the test expects both to be alive
        // after the load.
        GameObject.DontDestroyOnLoad(survivorChild);
        var menu = host.Loop.Objects.Single(o => o.Name == "menu");
        host.RunFrames(2);
        Assert.Equal("StartMenu", SceneManager.ActiveSceneName);

        host.Loop.Objects.Single(o => o.Name == "menu").GetComponent<Recorder>()!.OnUpdate = _ =>
        {
            // The load is a request that takes effect at the end of the frame, so the old scene's
            // name still answers on the next line.
            SceneManager.LoadScene("2D_Tarvolen");
            Assert.Equal("StartMenu", SceneManager.ActiveSceneName);
        };
        host.RunFrame();

        Assert.Equal("2D_Tarvolen", SceneManager.ActiveSceneName);
        Assert.False(menu.IsAlive);
        Assert.True(survivor.IsAlive && survivorChild.IsAlive);
        // The old scene is torn down before the new one wakes, all within frame 3.
        Assert.Equal(["menu:OnDisable@3", "menu:OnDestroy@3", "training:Awake@3", "training:OnEnable@3"], journal.TakeLast(4));
        Assert.Equal(0f, Time.SinceSceneLoad);
        host.RunFrame();
        Assert.Equal(Time.DeltaTime, Time.SinceSceneLoad, 5);
    }

    [Fact]
    public void The_build_list_answers_paths_by_index_and_refuses_unknown_scenes()
    {
        using var host = new HeadlessHost(Build);

        Assert.Equal(2, SceneManager.SceneCountInBuildSettings);
        Assert.Equal("Assets/Scenes/2D_Tarvolen.scene", SceneManager.GetScenePathByBuildIndex(1));
        // The list has indexes 0 and 1. A path lookup past the end answers without throwing,
        // whereas LoadScene throws.
        Assert.Equal("", SceneManager.GetScenePathByBuildIndex(2));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("PicoVR_Tarvolen"));
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(5));
    }

    [Fact]
    public void An_object_that_removes_itself_while_its_scene_is_built_never_updates()
    {
        journal = [];
        var build = new SceneDefinition[]
        {
            new("Dup", "Assets/Scenes/Dup.scene", () =>
            {
                var o = new GameObject("dup");
                o.AddComponent<Recorder>().Journal = journal;
                o.AddComponent<SelfDestroying>();
            }),
        };
        using var host = new HeadlessHost(build);
        host.RunFrames(2);

        // The destruction is carried out before the first frame, so all stamps are 0 and neither
        // Start nor Update appears.
        Assert.Equal(["dup:Awake@0", "dup:OnEnable@0", "dup:OnDisable@0", "dup:OnDestroy@0"], journal);
    }

    public sealed class SelfDestroying : Behaviour
    {
        protected override void Awake() => Destroy(GameObject);
    }
}
