/*
 * Each handler turns its call into one line of text, the method's name and then any argument, so a
 * test can check calls and their order by comparing strings.
 */
using Tarvolen.Engine;

namespace Tarvolen.Tests.Support;

/// <summary>Writes down the named messages a ball receives, with their arguments, in order.</summary>
internal sealed class BallProbe : Behaviour
{
    public List<string> Received { get; } = [];

    public void SetInitialPosition() => Received.Add("SetInitialPosition");

    /// <summary>
    /// Formatted in the current culture: 2.5f gives "SetForce 2.5", or "SetForce 2,5" where the
    /// decimal sign is a comma.
    /// </summary>
    public void SetForce(float newforce) => Received.Add($"SetForce {newforce}");

    public void SetPlayerCamera(GameObject camera) => Received.Add($"SetPlayerCamera {camera.Name}");

    public void SetMode(int newMode) => Received.Add($"SetMode {newMode}");

    /// <summary>
    /// A bool is written capitalised, as in "SelectObject True".
    /// </summary>
    public void SelectObject(bool isSelected) => Received.Add($"SelectObject {isSelected}");

    public void SetTargetState(bool isTarg) => Received.Add($"SetTargetState {isTarg}");

    public void HighlightObject(bool highlight) => Received.Add($"HighlightObject {highlight}");

    public void MoveObject(float moveTime) => Received.Add($"MoveObject {moveTime}");
}
