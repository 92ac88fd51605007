/*
 * Runs small builds of named scenes in a headless host to check when the start-up scene ends,
 * which scene follows it and which objects survive a load. BuildWith lists the scenes, and its
 * Startup scene takes its timer from the static playTime, so a test sets that field and the global
 * platform flags before it creates the host. Frames are then run one by one or by the second, and
 * the active scene's name tells the outcome. One test runs the real build instead, with its show
 * time set through Context.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Menus;

/// <summary>The start-up timer, the platform choice and the objects that outlive a scene.</summary>
public sealed class SceneFlowTests : ServiceTest
{
    /// <summary>
    /// Static because the scene's build delegate reads it when the scene is built, which is after
    /// the test has chosen its value. Dispose restores the default so that no value leaks into the
    /// next test.
    /// </summary>
    private static double playTime = StartupScene.PlayTime;

    private static SceneDefinition Startup => new("Startup", "Assets/Scenes/Startup.scene", () =>
    {
        var video = new GameObject("Startup Video");
        video.AddComponent<VideoPlayer>();
        video.AddComponent<StartupVideo>().playTime = playTime;
    });

    private static SceneDefinition Empty(string name) => new(name, $"Assets/Scenes/{name}.scene", () => new GameObject(name + " Content"));

    /// <summary>
    /// Startup comes first because a host given no firstScene begins there. Whether the platform
    /// scene is in the list is itself the condition under test: when present, it is where Startup
    /// leads.
    /// </summary>
    private static IReadOnlyList<SceneDefinition> BuildWith(bool platformSelection) =>
    [
        Startup,
        .. platformSelection ? [new SceneDefinition("SelectPlatform", StartupVideo.SelectPlatformScenePath, () => new GameObject("Choices").AddComponent<PlatformController>())] : Array.Empty<SceneDefinition>(),
        Empty("StartMenu"),
        Empty("VR_StartMenu"),
        Empty("PicoVR_StartMenu"),
    ];

    /// <summary>
    /// Each row gives the play time, the frame time and the frame that loads. The frame time is
    /// subtracted before the comparison with zero, so 0.0 becomes -0.25 and loads on frame 1.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.25f, 1)]
    [InlineData(-1.0, 0.25f, 1)]
    // 12 frames make exactly 3 s, which is not yet less than nothing: the 13th loads.
    [InlineData(3.0, 0.25f, 13)]
    // 0.3 in single precision is a little more than 0.3: ten frames already pass 3 s.
    [InlineData(3.0, 0.3f, 10)]
    public void The_next_scene_loads_on_the_first_frame_that_takes_the_play_time_below_zero(double time, float frameTime, int frame)
    {
        playTime = time;
        using var host = new HeadlessHost(BuildWith(platformSelection: false), frameTime);
        // Stops one frame short, so the pair of assertions pins the exact frame. For the rows that
        // load on frame 1 this runs none.
        host.RunFrames(frame - 1);
        Assert.Equal("Startup", SceneManager.ActiveSceneName);
        host.RunFrame();
        Assert.Equal("StartMenu", SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.Find("StartMenu Content"));
    }

    /// <summary>
    /// The platform scene wins over the headset flag, and the first two rows differ only in
    /// cardboard, which changes nothing at this point.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "StartMenu")]
    [InlineData(false, false, true, "StartMenu")]
    [InlineData(false, true, false, "PicoVR_StartMenu")]
    [InlineData(true, false, false, "SelectPlatform")]
    [InlineData(true, true, false, "SelectPlatform")]
    public void The_start_up_scene_goes_to_platform_selection_when_built_else_to_the_headset_or_phone_menu(
        bool platformSelection, bool pico, bool cardboard, string expected)
    {
        playTime = 0;
        GlobalVariables.IsPicoVR = pico;
        GlobalVariables.UseCardboard = cardboard;
        using var host = new HeadlessHost(BuildWith(platformSelection), 1f / 60f);
        host.RunFrame();
        Assert.Equal(expected, SceneManager.ActiveSceneName);
    }

    [Theory]
    [InlineData(false, true, "VR_StartMenu", "VR_Tarvolen")]
    [InlineData(false, false, "StartMenu", "2D_Tarvolen")]
    [InlineData(true, true, "PicoVR_StartMenu", "PicoVR_Tarvolen")]
    [InlineData(true, false, "PicoVR_StartMenu", "PicoVR_Tarvolen")]
    public void The_platform_choice_sets_cardboard_and_a_headset_always_gets_its_own_menu(bool pico, bool chooseViewer, string menu, string training)
    {
        playTime = 0;
        GlobalVariables.IsPicoVR = pico;
        using var host = new HeadlessHost(BuildWith(platformSelection: true), 1f / 60f);
        // The first frame ends the zero-length Startup; the second runs inside the platform scene
        // before its controller is used.
        host.RunFrames(2);
        var choices = GameObject.Find("Choices")!.GetComponent<PlatformController>()!;
        if (chooseViewer)
        {
            choices.SelectVR();
        }
        else
        {
            choices.SelectPhone();
        }

        host.RunFrame();
        // The choice is stored even on a headset, where both the menu and the training scene
        // ignore it.
        Assert.Equal(chooseViewer, GlobalVariables.UseCardboard);
        Assert.Equal(menu, SceneManager.ActiveSceneName);
        Assert.Equal(training, SceneVariants.Training());
    }

    /// <summary>
    /// Null stands for the default show time. Each pair of bounds lies 0.1 s either side of the
    /// expected end, which is five frames at 50 per second.
    /// </summary>
    [Theory]
    [InlineData(null, 2.9f, 3.1f)]
    [InlineData(8.0, 7.9f, 8.1f)]
    public void The_real_start_up_scene_holds_its_picture_for_its_show_time_then_opens_the_platform_choice(double? showSeconds, float stillThere, float gone)
    {
        Context.StartupSeconds = showSeconds ?? StartupScene.PlayTime;
        using var host = new HeadlessHost(Build.Scenes, 1f / 50f);
        host.RunSeconds(stillThere);
        Assert.Equal(StartupScene.Name, SceneManager.ActiveSceneName);
        // The clip is over long before a held picture ends: the title stays as the clip left it.
        Assert.Equal(1f, GameObject.Find("Title")!.GetComponent<ScreenText>()!.Color.A, 3);
        host.RunSeconds(gone - stillThere);
        Assert.Equal(SelectPlatformScene.Name, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void An_object_that_does_not_destroy_on_load_survives_every_later_load_with_its_children()
    {
        playTime = 0;
        var build = BuildWith(platformSelection: false);
        using var host = new HeadlessHost(build, 1f / 60f, firstScene: "StartMenu");
        var keeper = new GameObject("Keeper");
        var child = new GameObject("Child");
        child.Transform.SetParent(keeper.Transform);
        // Only the parent gets the component, so the child's survival shows that protection
        // extends down the hierarchy.
        keeper.AddComponent<DontDestroyOnLoad>();
        var other = new GameObject("Other");

        // The load is given a frame to take effect. Two loads are made because surviving one would
        // not show that the object is still kept at the next; the unprotected object is the
        // control.
        SceneManager.LoadScene("VR_StartMenu");
        host.RunFrame();
        SceneManager.LoadScene("StartMenu");
        host.RunFrame();

        Assert.True(EngineObject.IsLive(keeper) && EngineObject.IsLive(child));
        Assert.False(EngineObject.IsLive(other));
    }

    public override void Dispose()
    {
        playTime = StartupScene.PlayTime;
        base.Dispose();
    }
}
