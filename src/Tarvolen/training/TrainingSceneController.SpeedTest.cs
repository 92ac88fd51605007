using Tarvolen.Engine;

namespace Tarvolen;

// The Speed test: a fixed ball count, tracking time and map, and trials whose speeds an adaptive procedure chooses.
public partial class TrainingSceneController
{
    // The scene's Speed test panel (its Start button calls StartSpeedTest) and the break offered halfway (its button
    // calls ContinueSpeedTest).
    internal GameObject? speedTestPanel;
    internal GameObject? speedTestBreakPanel;

    /// <summary>Starts a Speed test with the settings of the game context.</summary>
    internal void StartSpeedTest() => Log.Info("TrainingSceneController.StartSpeedTest");

    /// <summary>Ends the break offered halfway and goes on with the next trial.</summary>
    internal void ContinueSpeedTest() => Log.Info("TrainingSceneController.ContinueSpeedTest");
}
