using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The results board's line on how fast the balls moved, in degrees per second of the session's basis: the player's
/// view, or the scene camera's, marked nominal, without a screen calibration. Filled each time the board is shown.
/// </summary>
public sealed class BoardSpeedLine : Behaviour
{
    /// <summary>The board's subtitle ("Your results") keeps the left of the row the line shares with it.</summary>
    private const float SubtitleRoom = 120f;

    public TrainingSceneController? controller;
    public Text? line;

    /// <summary>Puts the line on the board under its title; it reads the session's rounds as the controller measured them.</summary>
    public static BoardSpeedLine Build(Transform board, float boardWidth, TrainingSceneController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        const float pad = Look.PanelPadding;
        var text = Widgets.Label(board, "", Look.SmallSize, Look.Accent, TextAnchor.MiddleRight, name: "Ball Speed Line")
            .At(pad + SubtitleRoom, pad + 42, boardWidth - 2 * pad - SubtitleRoom, 24);
        text.RaycastTarget = false;
        var component = board.GameObject.AddComponent<BoardSpeedLine>();
        component.line = text;
        component.controller = controller;
        return component;
    }

    /// <summary>The words for a session's mean speed (in <paramref name="basis"/>), or empty when no ball moved.</summary>
    public static string Describe(double? degreesPerSecond, DegreesBasis basis) =>
        degreesPerSecond is { } speed ? "Ball speed " + basis.Format(speed) : "";

    protected override void OnEnable()
    {
        if (line is not null)
        {
            line.Value = Describe(controller?.Measurement.SessionSceneDegreesPerSecond, controller?.Measurement.SessionDegreesBasis ?? DegreesBasis.Nominal);
        }
    }
}
