using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The settings menu's rows about how the player sees the game: the colour-safe balls and the screen calibration.</summary>
public static class PlayerViewSettings
{
    /// <summary>Adds the rows at <paramref name="y"/> and moves it below them; builds the calibration page they open.</summary>
    public static CalibrationController AddRows(Transform t, float x, float inner, ref float y)
    {
        // The controls change the settings of the game that built them.
        var player = GameContext.Current.Settings;
        var settings = player.Current;
        var colourSafe = Widgets.Toggle(t, "Colour-safe balls (blue and orange)", settings.ColourSafe, on => player.Change(s => s.ColourSafe = on))
            .At(x, y, inner, 34);
        colourSafe.GameObject.Name = "Colour Safe Toggle";
        colourSafe.GameObject.AddComponent<SettingsToggle>().Bind(colourSafe, s => s.ColourSafe);
        y += 42;

        var calibration = CalibrationPanel.Build();
        const float buttonWidth = 150f;
        var open = Widgets.Button(t, "Calibrate", calibration.Open, ButtonStyle.Secondary).At(x, y, buttonWidth, Look.ControlHeight);
        open.GameObject.Name = "Calibrate Screen Button";
        var status = Widgets.Label(t, "", Look.CaptionSize, Look.TextMuted, TextAnchor.MiddleLeft, name: "Calibration Status")
            .At(x + buttonWidth + 12, y, inner - buttonWidth - 12, Look.ControlHeight);
        status.LineSpacing = 1.05f;
        status.GameObject.AddComponent<CalibrationStatus>().line = status;
        y += Look.ControlHeight + 10;
        return calibration;
    }
}
