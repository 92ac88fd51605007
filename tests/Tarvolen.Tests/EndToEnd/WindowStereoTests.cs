namespace Tarvolen.Tests.EndToEnd;

/// <summary>
/// The real program in stereo on the display: the viewer and the headset variant from the platform choice through
/// signing up by keyboard, a Core round started by looking at the menus and pressing, the way back to the variant's
/// own start menu and out of it to the platform choice. The mouse is locked and turns the head; each press goes to
/// what the head looks at. Skipped with a message where there is no display or no xdotool. One class per variant,
/// so the two play side by side.
/// </summary>
public abstract class WindowStereoTests : IDisposable
{
    private const string Password = "Green-ones-only-5";

    private readonly string home = Path.Combine(Path.GetTempPath(), "tarvolen-window-stereo-" + Guid.NewGuid().ToString("N"));

    protected abstract (string Headset, string StartMenu, string Training, int Button) Variant { get; }

    [SkippableFact]
    public void A_player_in_stereo_signs_up_starts_a_round_and_comes_back_by_looking_and_pressing()
    {
        var (headset, startMenu, training, button) = Variant;
        var problem = Game.Problem();
        Skip.If(problem is not null, problem);

        using var game = Game.Start(home, ("Platform__Headset", headset));
        var head = Head.StartCoreSession(game, headset, startMenu, training, button, Password);
        game.Idle(2);
        head.Press(1163, 664); // Leave round
        game.Idle(0.5);
        head.Press(102, 132); // Exit
        game.WaitFor($"Scene '{startMenu}' loading");
        game.WaitFor("StartMenuSceneController.Show Select Map Panel");
        game.Idle(1.2);
        head.PressUntil(98, 48, "StartMenuSceneController.Show Select Training Mode Panel"); // Back: the mode panel
        head.PressUntil(98, 48, "MyPlayerController::DisableCardboard"); // Back: out of the menu, the stereo view switched off
        game.WaitFor("Scene 'SelectPlatform' loading");
    }

    public void Dispose() => Game.RemoveHome(home);
}

public sealed class WindowViewerTests : WindowStereoTests
{
    protected override (string Headset, string StartMenu, string Training, int Button) Variant => ("none", "VR_StartMenu", "VR_Tarvolen", 1);
}

public sealed class WindowHeadsetTests : WindowStereoTests
{
    protected override (string Headset, string StartMenu, string Training, int Button) Variant => ("pico", "PicoVR_StartMenu", "PicoVR_Tarvolen", 3);
}
