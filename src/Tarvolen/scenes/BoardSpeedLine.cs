using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The results board's line on how fast the balls moved, in degrees per second of the session's basis: the player's
/// view, or the scene camera's, marked nominal, without a screen calibration. Filled each time the board is shown.
/// </summary>
public sealed class BoardSpeedLine : Behaviour
{
    public TrainingSceneController? controller;
    public Text? line;

    /// <summary>Puts the line at the top of the board's details; it reads the session's rounds as the controller measured them.</summary>
    public static BoardSpeedLine Build(Transform details, float width, TrainingSceneController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var text = Widgets.Label(details, "", Look.SmallSize, Look.Accent, TextAnchor.MiddleLeft, name: "Ball Speed Line").At(0, 0, width, 24);
        text.RaycastTarget = false;
        var component = details.GameObject.AddComponent<BoardSpeedLine>();
        component.line = text;
        component.controller = controller;
        return component;
    }

    /// <summary>The words for a session's mean speed (in <paramref name="basis"/>), or empty when no ball moved.</summary>
    public static string Describe(double? degreesPerSecond, DegreesBasis basis) =>
        degreesPerSecond is { } speed ? "Ball speed " + basis.Format(speed) : "";

    protected override void OnEnable() => Fill();

    /// <summary>Writes the line for the session as measured now; the board calls it as it opens, with the details hidden.</summary>
    public void Fill()
    {
        if (line is not null)
        {
            line.Value = Describe(controller?.Measurement.SessionSceneDegreesPerSecond, controller?.Measurement.SessionDegreesBasis ?? DegreesBasis.Nominal);
        }
    }
}
