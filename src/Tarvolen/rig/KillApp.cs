using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Quits when Escape is let go, but only an Escape that had nothing to close: while the scene shows something that
/// Escape closes (<see cref="somethingToClose"/>), the press closes that and the release does not end the program.
/// </summary>
public sealed class KillApp : Behaviour
{
    /// <summary>Whether the scene shows something that Escape closes; null when it never does.</summary>
    public Func<bool>? somethingToClose;

    // Judged by what the player saw when pressing: the state at the end of the previous frame, so the order in
    // which this and the closing component run in the press frame does not matter.
    private bool openLastFrame;
    private bool pressQuits;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            pressQuits = !openLastFrame;
        }

        if (Input.GetKeyUp(Key.Escape) && pressQuits)
        {
            pressQuits = false;
            Application.Quit();
        }
    }

    protected override void LateUpdate() => openLastFrame = somethingToClose?.Invoke() ?? false;
}
