using Tarvolen.Engine;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>
/// The real program in stereo on the display: the viewer and the headset variant from the platform choice through
/// signing up by keyboard, a Core round started by looking at the menus and pressing, the way back to the variant's
/// own start menu and out of it to the platform choice. The mouse is locked and turns the head; each press goes to
/// what the head looks at. Skipped with a message where there is no display or no xdotool.
/// </summary>
public sealed class WindowStereoTests : IDisposable
{
    private const string Password = "Green-ones-only-5";

    private readonly string home = Path.Combine(Path.GetTempPath(), "tarvolen-window-stereo-" + Guid.NewGuid().ToString("N"));

    [SkippableTheory]
    [InlineData("none", "VR_StartMenu", "VR_Tarvolen", 1)]
    [InlineData("pico", "PicoVR_StartMenu", "PicoVR_Tarvolen", 3)]
    public void A_player_in_stereo_signs_up_starts_a_round_and_comes_back_by_looking_and_pressing(string headset, string startMenu, string training, int button)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display for the window test (DISPLAY is not set).");
        Skip.If(!Game.OnPath("xdotool"), "The window test drives the keyboard and mouse with xdotool, which is not installed.");

        using var game = Game.Start(home, ("Platform__Headset", headset));
        game.WaitFor("Scene 'SelectPlatform' loading");
        game.Idle(0.3);
        game.Keys("Right", "Return");
        game.WaitFor($"Scene '{startMenu}' loading");
        game.WaitFor("LoginPanelController.ResetPanelState: signed out");
        game.Idle(1.2);
        game.SignUpByKeyboard("stereo." + headset + "@example.org", Password);

        var head = new Head(game, button);
        head.PressUntil(315, 428, "StartMenuSceneController.Show Select Map Panel"); // Core training
        head.PressUntil(295, 428, $"Scene '{training}' loading"); // the observatory
        game.Idle(1.5);
        // On a loaded machine the scene may still be fading in at the first press: look and press again, as a player would.
        head.PressUntil(640, 596, "TrainingSceneController.StartTrainingSessions"); // Start
        game.Idle(2);
        head.Press(1163, 664); // Leave round
        game.Idle(0.5);
        head.Press(1177, 52); // Exit
        game.WaitFor($"Scene '{startMenu}' loading");
        game.WaitFor("StartMenuSceneController.Show Select Map Panel");
        game.Idle(1.2);
        head.PressUntil(98, 48, "StartMenuSceneController.Show Select Training Mode Panel"); // Back: the mode panel
        head.PressUntil(98, 48, "MyPlayerController::DisableCardboard"); // Back: out of the menu, the stereo view switched off
        game.WaitFor("Scene 'SelectPlatform' loading");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(home, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Turns the head to a point of the menus, given where it lies on the phone's 1280×720 screen: the menus are that
    /// layout bent round the head, so a point's column is a heading and its row a height on the cylinder.
    /// </summary>
    private sealed class Head(Game game, int button)
    {
        private float yaw;
        private float pitch;

        public void Press(float x, float y)
        {
            var size = StereoScenes.MenuSize;
            var unitsPerMeter = size.X / (StereoScenes.MenuRadius * StereoScenes.MenuArc * MathF.PI / 180f);
            var wantYaw = (x - size.X / 2) / size.X * StereoScenes.MenuArc;
            var wantPitch = MathF.Atan2((y - size.Y / 2) / unitsPerMeter, StereoScenes.MenuRadius) * 180f / MathF.PI;
            var dx = (int)MathF.Round((wantYaw - yaw) / HeadTracker.DegreesPerPixel);
            var dy = (int)MathF.Round((wantPitch - pitch) / HeadTracker.DegreesPerPixel);
            game.Motion(dx, dy);
            yaw += dx * HeadTracker.DegreesPerPixel;
            pitch += dy * HeadTracker.DegreesPerPixel;
            game.Idle(0.2);
            game.Press(button);
        }

        /// <summary>
        /// Looks and presses until the program answers with <paramref name="line"/>: on a loaded machine a frame can
        /// outlast the press, which is then lost, and the player presses again.
        /// </summary>
        public void PressUntil(float x, float y, string line)
        {
            Press(x, y);
            var answered = game.Saw(line, TimeSpan.FromSeconds(10));
            for (var again = 0; again < 2 && !answered; again++)
            {
                Press(x, y);
                answered = game.Saw(line, TimeSpan.FromSeconds(10));
            }

            Assert.True(answered, $"Looking at ({x}, {y}) and pressing brought no \"{line}\".");
        }
    }
}
