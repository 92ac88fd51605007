using System.Globalization;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Keeps the calibration's status line in step with the settings.</summary>
public sealed class CalibrationStatus : Behaviour
{
    public Text? line;

    /// <summary>The words beside the calibration button for what the settings hold.</summary>
    public static string Describe(ScreenCalibration? screen) => screen is { IsPlausible: true }
        ? string.Format(CultureInfo.CurrentCulture, "Screen calibrated\n{0:0} cm from your eyes", screen.ViewingDistanceCm)
        : "Screen not calibrated\ndegrees are nominal";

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
            line.Value = Describe(settings.Screen);
        }
    }
}
