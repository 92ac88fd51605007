/*
 * Covers the platform helpers: classifying the device, looking up built scenes, rounding, and the
 * flag that marks a headset run. The host is given a build list of two empty scenes, which the
 * scene lookup and the scene change rely on. The headset model and the run-time platform are
 * static, so a test sets them before it asks, and Dispose resets the model.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Rig;

public class PlatformTests : ServiceTest
{
    /// <summary>
    /// The scenes build nothing; their names and paths are what the tests need.
    /// </summary>
    private static readonly SceneDefinition[] Build =
    [
        new("Startup", "Assets/Scenes/Startup.scene", () => { }),
        new("SelectPlatform", "Assets/Scenes/SelectPlatform.scene", () => { }),
    ];

    private readonly HeadlessHost host = new(Build);

    /// <summary>
    /// The model is static and would outlive this host, so it is reset before the next test reads
    /// it.
    /// </summary>
    public override void Dispose()
    {
        XRDevice.Model = "";
        host.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// "Oculus Go" decides the result ahead of the run-time platform. The match is case-sensitive,
    /// so "oculus go" falls through to the Android phone result, as does a model with no type of
    /// its own.
    /// </summary>
    [Theory]
    [InlineData("", RuntimePlatform.OSXEditor, PlatformType.OSXEditor)]
    [InlineData("", RuntimePlatform.WindowsEditor, PlatformType.WindowsEditor)]
    [InlineData("", RuntimePlatform.IPhonePlayer, PlatformType.IPhone)]
    [InlineData("", RuntimePlatform.Android, PlatformType.AndroidPhone)]
    [InlineData("Pico Neo 2", RuntimePlatform.Android, PlatformType.AndroidPhone)]
    [InlineData("Oculus Go", RuntimePlatform.Android, PlatformType.OculusGo)]
    [InlineData("oculus go", RuntimePlatform.Android, PlatformType.AndroidPhone)]
    [InlineData("", RuntimePlatform.LinuxPlayer, PlatformType.Unknown)]
    [InlineData("", RuntimePlatform.WindowsPlayer, PlatformType.Unknown)]
    [InlineData("", RuntimePlatform.LinuxEditor, PlatformType.Unknown)]
    [InlineData("", RuntimePlatform.WebGLPlayer, PlatformType.Unknown)]
    public void The_platform_is_classified_by_headset_model_first_then_by_run_time(string model, RuntimePlatform runtime, PlatformType expected)
    {
        XRDevice.Model = model;
        Application.Platform = runtime;

        Assert.Equal(expected, GlobalFunctions.GetCurrentPlatformType());
    }

    [Fact]
    public void This_desktop_build_counts_as_an_unknown_platform()
    {
        // Nothing is set beforehand, so this checks the default model and platform.
        Assert.Equal(PlatformType.Unknown, GlobalFunctions.GetCurrentPlatformType());
    }

    /// <summary>
    /// The comparison is case-sensitive: "selectplatform" is refused although "SelectPlatform" is
    /// in the list.
    /// </summary>
    [Theory]
    [InlineData("Assets/Scenes/SelectPlatform.scene", true)]
    [InlineData("Assets/Scenes/Startup.scene", true)]
    [InlineData("Assets/Scenes/selectplatform.scene", false)]
    [InlineData("Assets/Scenes/StartMenu.scene", false)]
    [InlineData("", false)]
    public void A_scene_counts_as_built_only_with_its_exact_path(string path, bool built)
    {
        Assert.Equal(built, GlobalFunctions.IsSceneBuilt(path));
    }

    /// <summary>
    /// Ties go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. The tie rows with one place use
    /// 1.25 and 0.75, which floats hold exactly, so they are true ties and give 1.2 and 0.8.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(-2.5f, 0, -2f)]
    [InlineData(0.5f, 0, 0f)]
    [InlineData(1.5f, 0, 2f)]
    [InlineData(1.25f, 1, 1.2f)]
    [InlineData(0.75f, 1, 0.8f)]
    [InlineData(1.26f, 1, 1.3f)]
    [InlineData(-1.26f, 1, -1.3f)]
    [InlineData(87.5f, 0, 88f)]
    [InlineData(66.666664f, 1, 66.7f)]
    public void Rounding_goes_to_the_nearest_and_ties_to_even(float operand, int places, float expected)
    {
        Assert.Equal(expected, GlobalFunctions.Round(operand, places));
    }

    [Fact]
    public void A_headset_scene_marks_the_whole_run_as_a_headset_run()
    {
        new GameObject("platform").AddComponent<PlatformManager_PicoVR>();
        Assert.True(GlobalVariables.IsPicoVR);

        // The new scene holds no platform manager, so the flag has to survive the change of scene
        // by itself.
        SceneManager.LoadScene("SelectPlatform");
        host.RunFrame();
        Assert.True(GlobalVariables.IsPicoVR);
    }
}
