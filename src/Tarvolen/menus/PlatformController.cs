using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The platform-selection scene's choice between phone play and Cardboard play.</summary>
public class PlatformController : Behaviour
{
    public void SelectVR()
    {
        GlobalVariables.UseCardboard = true;
        LoadNextScene();
    }

    public void SelectPhone()
    {
        GlobalVariables.UseCardboard = false;
        LoadNextScene();
    }

    private static void LoadNextScene() => SceneManager.LoadScene(SceneVariants.StartMenu());
}
