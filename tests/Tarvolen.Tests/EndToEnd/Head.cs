using Tarvolen.Engine;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>
/// The head of a player in stereo, turned with the locked mouse (<see cref="HeadTracker.DefaultDegreesPerPixel"/>); each
/// press goes where the head's gaze (or the controller that follows it) points. It keeps count of how far it has
/// turned, so it can look at a point of the menus given where that point lies on the phone's 1280×720 screen: the
/// menus are that layout bent round the head, so a point's column is a heading and its row a height on the cylinder.
/// </summary>
internal sealed class Head(Game game, int button)
{
    private float yaw;
    private float pitch;

    /// <summary>
    /// From the platform choice to a running Core session in the stereo variant of <paramref name="headset"/>: the
    /// variant's card, signing up by keyboard, then Core training, the observatory and Start by looking and pressing.
    /// </summary>
    public static Head StartCoreSession(Game game, string headset, string startMenu, string training, int button, string password)
    {
        game.WaitFor("Scene 'SelectPlatform' loading");
        game.Idle(0.3);
        game.Keys("Right", "Return");
        game.WaitFor($"Scene '{startMenu}' loading");
        game.WaitFor("LoginPanelController.ResetPanelState: signed out");
        game.Idle(1.2);
        game.SignUpByKeyboard("stereo." + headset + "@example.org", password);

        var head = new Head(game, button);
        head.PressUntil(315, 428, "StartMenuSceneController.Show Select Map Panel"); // Core training
        head.PressUntil(295, 428, $"Scene '{training}' loading"); // the observatory
        game.Idle(1.5);
        // On a loaded machine the scene may still be fading in at the first press: look and press again, as a player would.
        head.PressUntil(640, 596, "TrainingSceneController.StartTrainingSessions"); // Start
        return head;
    }

    /// <summary>Turns the head by mouse motion, in pixels of the mouse.</summary>
    public void Turn(int dx, int dy)
    {
        if (dx == 0 && dy == 0)
        {
            return;
        }

        game.Motion(dx, dy);
        yaw += dx * HeadTracker.DefaultDegreesPerPixel;
        pitch += dy * HeadTracker.DefaultDegreesPerPixel;
    }

    /// <summary>Turns the head to a heading and a height, in degrees from straight ahead (down and right positive).</summary>
    public void TurnTo(float wantYaw, float wantPitch) =>
        Turn((int)MathF.Round((wantYaw - yaw) / HeadTracker.DefaultDegreesPerPixel), (int)MathF.Round((wantPitch - pitch) / HeadTracker.DefaultDegreesPerPixel));

    /// <summary>Turns the head to a point of the menus.</summary>
    public void LookAt(float x, float y)
    {
        var size = StereoScenes.MenuSize;
        var unitsPerMeter = size.X / (StereoScenes.MenuRadius * StereoScenes.MenuArc * MathF.PI / 180f);
        TurnTo((x - size.X / 2) / size.X * StereoScenes.MenuArc, MathF.Atan2((y - size.Y / 2) / unitsPerMeter, StereoScenes.MenuRadius) * 180f / MathF.PI);
    }

    /// <summary>Presses the button where the head points now.</summary>
    public void Press() => game.Press(button);

    public void Press(float x, float y)
    {
        LookAt(x, y);
        game.Idle(0.2);
        Press();
    }

    /// <summary>
    /// Looks and presses until the program answers with <paramref name="line"/>: on a loaded machine a frame can
    /// outlast the press, which is then lost, and the player presses again.
    /// </summary>
    public void PressUntil(float x, float y, string line) =>
        Assert.True(TryPressUntil(x, y, line), $"Looking at ({x}, {y}) and pressing brought no \"{line}\".");

    /// <summary>As <see cref="PressUntil"/>; false when three presses brought no answer.</summary>
    public bool TryPressUntil(float x, float y, string line)
    {
        Press(x, y);
        var answered = game.Saw(line, TimeSpan.FromSeconds(10));
        for (var again = 0; again < 2 && !answered; again++)
        {
            Press(x, y);
            answered = game.Saw(line, TimeSpan.FromSeconds(10));
        }

        return answered;
    }
}
