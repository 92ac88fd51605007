using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Keeps the calibration's status line in step with the settings.</summary>
public sealed class CalibrationStatus : Behaviour
{
    public Text? line;

    protected override void OnEnable()
    {
        GameContext.Current.Settings.Changed += Follow;
        Follow(GameContext.Current.Settings.Current);
    }

    protected override void OnDisable() => GameContext.Current.Settings.Changed -= Follow;

    private void Follow(GameSettings settings)
    {
        if (line is not null)
        {
            line.Value = PlayerViewSettings.Status(settings.Screen);
        }
    }
}
