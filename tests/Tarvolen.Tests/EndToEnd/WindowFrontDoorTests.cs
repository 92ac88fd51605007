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
            game.Idle(0.8);
            // The keep-me-signed-in box sits right above Sign in, with no empty band between them.
            var form = game.Shot();
            var button = ButtonTop(form, 640, 200, 700);
            var box = LastRowAbove(form, 442, button, IsAccent);
            Assert.InRange(button - box, 8, 24);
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
            game.Click(1090, 534); // Sign out, under the settings' rows and the account's line
            game.WaitFor("StartMenuSceneController.Show Logout Panel");
            game.Click(760, 430); // Sign out, confirmed
            game.WaitFor("LoginPanelController.Logout: signed out");
            Assert.False(File.Exists(Path.Combine(DataFolder, LocalDataServices.UserAuthFileName)));

            game.Pointer(640, 360);
            game.Type(Email);
            game.Keys("Tab");
            game.Type("not-the-password");
            game.Keys("Return");
            game.Idle(2.5);
            // The refusal shows in two lines at most, with room between it and the button under it.
            var refused = game.Shot();
            var signIn = ButtonTop(refused, 640, 200, 700);
            Assert.True(ErrorPixels(refused, 430, 850, 200, signIn) > 50, "the refusal does not show above Sign in");
            Assert.Equal(0, ErrorPixels(refused, 430, 850, signIn - 12, signIn));
            game.Keys("ctrl+a");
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

    private static bool IsAccent((byte R, byte G, byte B) p) => p.R < 130 && p.G > 170 && p.B > 160;

    private static bool IsError((byte R, byte G, byte B) p) => p.R > 190 && p.G < 150 && p.B < 140;

    // The first row of a run of accent at least a button's half height: a focus ring's edge is thinner.
    private static int ButtonTop(ScreenShot shot, int x, int from, int to)
    {
        var run = 0;
        for (var y = from; y < to; y++)
        {
            run = IsAccent(shot.At(x, y)) ? run + 1 : 0;
            if (run == 20)
            {
                return y - 19;
            }
        }

        throw new Xunit.Sdk.XunitException($"No button in the column x {x}, y {from}–{to}.");
    }

    private static int LastRowAbove(ScreenShot shot, int x, int below, Func<(byte R, byte G, byte B), bool> kind)
    {
        for (var y = below - 1; y > 0; y--)
        {
            if (kind(shot.At(x, y)))
            {
                return y;
            }
        }

        throw new Xunit.Sdk.XunitException($"Nothing of the kind above y {below} in the column x {x}.");
    }

    private static int ErrorPixels(ScreenShot shot, int left, int right, int top, int bottom) =>
        BallsOnScreen.Pixels(shot, left, top, right, bottom, IsError);
}
