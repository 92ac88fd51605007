using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The start-up scene's timer: once its play time has run out, the next scene loads, whatever the video is doing.</summary>
public class StartupVideo : Behaviour
{
    public const string SelectPlatformScenePath = "Assets/Scenes/SelectPlatform.scene";

    public VideoPlayer? player;

    /// <summary>Seconds left before the next scene loads.</summary>
    public double playTime = 3.0;

    private bool loading;

    protected override void Start() => player = GetComponent<VideoPlayer>();

    protected override void Update()
    {
        if (loading)
        {
            return;
        }

        playTime -= Time.DeltaTime;
        if (playTime < 0)
        {
            loading = true;
            SceneManager.LoadScene(NextSceneName());
        }
    }

    /// <summary>Platform selection when the build has it; otherwise the headset's start menu or the phone's.</summary>
    public static string NextSceneName() =>
        GlobalFunctions.IsSceneBuilt(SelectPlatformScenePath) ? "SelectPlatform"
        : GlobalVariables.IsPicoVR ? "PicoVR_StartMenu"
        : "StartMenu";
}
