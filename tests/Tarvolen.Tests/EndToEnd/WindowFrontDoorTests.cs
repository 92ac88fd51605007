namespace Tarvolen.Tests.EndToEnd;

/// <summary>
/// The real program in its real window on the display, driven by the X server's own keyboard and mouse (xdotool):
/// the README's run command as a new player meets it, on a fresh data folder and the embedded service.
/// Skipped with a message where there is no display or no xdotool.
/// </summary>
public sealed class WindowFrontDoorTests : IDisposable
{
    private const string Email = "window.player@example.org";
    private const string Password = "Green-ones-only-5";

    private readonly string home = Path.Combine(Path.GetTempPath(), "tarvolen-window-" + Guid.NewGuid().ToString("N"));

    private string DataFolder => Path.Combine(home, "data", "Tarvolen");

    [SkippableFact]
    public void A_new_player_signs_up_by_keyboard_plays_leaves_signs_out_and_a_kept_sign_in_opens_the_menu_by_itself()
    {
        var problem = Game.Problem();
        Skip.If(problem is not null, problem);

        using (var game = Game.Start(home))
        {
            game.ChoosePhone();
            game.WaitFor("LoginPanelController.ResetPanelState: signed out");
            game.Pointer(640, 360);
            game.SignUpByKeyboard(Email, Password);
            Assert.True(File.Exists(Path.Combine(DataFolder, LocalDataServices.UserAuthFileName)));

            game.StartCoreSession();
            game.Idle(2);
            game.Click(1158, 664); // Leave session
            game.Idle(0.5);
            game.Click(102, 132); // Exit
            game.WaitFor("StartMenuSceneController.Show Select Map Panel");
            game.Idle(1.2);
            game.Click(1172, 48); // Settings
            game.Idle(0.6);
            game.Click(1090, 570); // Sign out, under the settings' rows
            game.WaitFor("StartMenuSceneController.Show Logout Panel");
            game.Click(760, 430); // Sign out, confirmed
            game.WaitFor("LoginPanelController.Logout: signed out");
            Assert.False(File.Exists(Path.Combine(DataFolder, LocalDataServices.UserAuthFileName)));

            game.Pointer(640, 360);
            game.Type(Email);
            game.Keys("Tab");
            game.Type(Password);
            game.Keys("Return");
            game.WaitFor("LoginPanelController.ResetPanelState: signed in");
        }

        using (var again = Game.Start(home))
        {
            again.ChoosePhone();
            again.WaitFor("StartMenuSceneController.Show Select Training Mode Panel");
            again.WaitFor("LoginPanelController.ResetPanelState: signed in");
            Assert.DoesNotContain(again.Lines, l => l.Contains("signed out; the login panel shows", StringComparison.Ordinal));
        }
    }

    public void Dispose() => Game.RemoveHome(home);
}
