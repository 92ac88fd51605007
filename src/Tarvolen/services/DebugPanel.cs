using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// A hidden diagnostics panel: where the service is, what the headset layer has loaded and what this device is. It
/// opens after its trigger has been pressed more than <see cref="PressesToOpen"/> times in this run of the program.
/// </summary>
public sealed class DebugPanel : Behaviour
{
    public const int PressesToOpen = 30;

    /// <summary>Presses of every trigger since the game started; shared by all its panels and never reset.</summary>
    public static int debugButtonClicked
    {
        get => GameContext.Current.DebugButtonPresses;
        set => GameContext.Current.DebugButtonPresses = value;
    }

    public GameObject? layoutRoot;

    public Text? debugText;

    /// <summary>The trigger's caption; left as the scene made it.</summary>
    public Text? debugButtonText;

    protected override void Start()
    {
        if (debugText is not null)
        {
            debugText.Value = DiagnosticsText();
        }
    }

    public void showDebugPanel(bool value) => layoutRoot?.SetActive(value);

    public void OnClickDebugButton()
    {
        debugButtonClicked++;
        if (debugButtonClicked > PressesToOpen)
        {
            showDebugPanel(true);
        }
    }

    /// <summary>The facts as this program knows them now, one per line.</summary>
    public static string DiagnosticsText() =>
        "Server: " + (GameContext.Current.SignIn.Service.BaseAddress ?? "") + "\n"
        + "XR Device: " + XRSettings.LoadedDeviceName + "\n"
        + "XR RenderMode: " + XRSettings.GameViewRenderMode + "\n"
        + "Platform: " + Application.Platform + "\n"
        + "Version: " + ProgramVersion.Text + "\n";
}
