/*
 * Writes the text of PlayerViewSettings.Status into a line, listening to GameSettings.Changed only
 * between OnEnable and OnDisable.
 */
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Keeps the calibration's status line in step with the settings.</summary>
public sealed class CalibrationStatus : Behaviour
{
    public Text? line;

    protected override void OnEnable()
    {
        GameSettings.Changed += Follow;
        // Changes made while this was disabled did not reach it, so enabling reads the current
        // settings.
        Follow(GameSettings.Current);
    }

    protected override void OnDisable() => GameSettings.Changed -= Follow;

    private void Follow(GameSettings settings)
    {
        if (line is not null)
        {
            line.Value = PlayerViewSettings.Status(settings.Screen);
        }
    }
}
