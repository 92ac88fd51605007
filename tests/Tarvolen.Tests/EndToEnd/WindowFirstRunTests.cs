namespace Tarvolen.Tests.EndToEnd;

/// <summary>
/// A new player's first run in the real window by the keyboard alone: the account, the practice round, a Core
/// session's menus and back by Escape, the settings and signing out. At each step the window's picture is checked
/// where that step shows itself, and kept beside the test build for a person to look at.
/// </summary>
public sealed class WindowFirstRunTests : IDisposable
{
    private const string Email = "first.run@example.org";
    private const string Password = "Keys-only-first-run-3";

    // Places in the 1280×720 window, left, top, right, bottom.
    private static readonly Box EmailField = new(441, 264, 839, 306);
    private static readonly Box PracticeButton = new(255, 586, 505, 634);
    private static readonly Box LeaveButton = new(1067, 640, 1248, 688);
    private static readonly Box SettingsButton = new(1097, 24, 1248, 72);
    private static readonly Box ModesHeadingStart = new(478, 125, 525, 160);
    private static readonly Box Crosshair = new(620, 340, 660, 380);
    private static readonly Box SelectionCount = new(540, 98, 740, 128);
    private static readonly Box StartButton = new(408, 573, 872, 620);
    private static readonly Box SignOutButton = new(928, 505, 1252, 553);
    private static readonly Box Drawer = new(905, 0, 1280, 720);
    private static readonly Box StaySignedIn = new(428, 405, 633, 454);
    private static readonly Box SignOutConfirmed = new(648, 405, 851, 454);

    private readonly string home = Path.Combine(Path.GetTempPath(), "tarvolen-first-run-" + Guid.NewGuid().ToString("N"));
    private readonly string shots = Path.Combine(AppContext.BaseDirectory, "window-shots", nameof(WindowFirstRunTests));
    private int step;

    [SkippableFact]
    public void A_new_player_walks_the_first_run_by_keyboard_alone()
    {
        var problem = Game.Problem(readsPicture: true);
        Skip.If(problem is not null, problem);
        if (Directory.Exists(shots))
        {
            Directory.Delete(shots, recursive: true);
        }

        Directory.CreateDirectory(shots);
        using var game = Game.Start(home);

        // The sign-in card opens on its e-mail field, ringed.
        game.ChoosePhone();
        game.WaitFor("LoginPanelController.ResetPanelState: signed out");
        game.Idle(0.5);
        Assert.True(RingAround(Look(game, "sign-in"), EmailField), "The sign-in card does not open on its e-mail field.");

        // A new account, then the mode panel with the practice offered in the accent colour.
        game.SignUpByKeyboard(Email, Password);
        game.Idle(1.5);
        Assert.True(Count(Look(game, "modes with the practice offer"), PracticeButton.Inside(6), IsTeal) > PracticeButton.Area / 3);

        // The practice round: the targets green, then the cross, then the count of picks; left by the keyboard.
        TabUntil(game, PracticeButton, "the practice button");
        game.Keys("Return");
        game.WaitFor("TrainingSceneController.StartPracticeRound");
        Assert.True(Eventually(game, "practice: remember the green balls", shot => Count(shot, new Box(0, 0, 1280, 720), IsGreen) > 150));
        Assert.True(Eventually(game, "practice: keep your eyes on the cross", shot => Count(shot, Crosshair, IsYellow) > 40));
        Assert.True(Eventually(game, "practice: pick them out", shot => Count(shot, SelectionCount, IsTeal) > 60, seconds: 15));
        TabUntil(game, LeaveButton, "Leave session");
        game.Keys("Return");
        game.WaitFor("StartMenuSceneController.Show Select Training Mode Panel");
        game.Idle(1);
        Assert.True(Count(Look(game, "modes after the practice"), PracticeButton.Inside(6), IsTeal) < PracticeButton.Area / 20, "The practice is still offered after it was played.");

        // Core by Enter on the focused card, back by Escape, then on to the training scene's level panel and back.
        game.Keys("Return");
        game.WaitFor("StartMenuSceneController.Show Select Map Panel");
        game.Idle(0.6);
        Assert.Equal(0, Count(Look(game, "maps"), ModesHeadingStart, IsWhite));
        game.Keys("Escape");
        game.WaitFor("StartMenuSceneController.Show Select Training Mode Panel");
        game.Idle(0.6);
        Assert.True(Count(Look(game, "modes by escape"), ModesHeadingStart, IsWhite) > 40);
        game.Keys("Return");
        game.WaitFor("StartMenuSceneController.Show Select Map Panel");
        game.Idle(0.6);
        game.Keys("Return");
        game.WaitFor("Scene '2D_Tarvolen' loading");
        game.Idle(1.5);
        Assert.True(Count(Look(game, "core level panel"), StartButton.Inside(6), IsTeal) > StartButton.Area / 3, "The Core panel's Start is not where it belongs.");
        game.Keys("Escape");
        game.WaitFor("StartMenuSceneController.Show Select Map Panel");
        game.Idle(1);
        Assert.Equal(0, Count(Look(game, "maps after the training menu"), ModesHeadingStart, IsWhite));
        game.Keys("Escape");
        game.WaitFor("StartMenuSceneController.Show Select Training Mode Panel");
        game.Idle(0.6);

        // The settings, then signing out, by the keyboard; the sign-in card again, on its e-mail field.
        TabUntil(game, SettingsButton, "Settings");
        game.Keys("Return");
        game.Idle(1);
        var settings = Look(game, "settings");
        Assert.True(Count(settings, Drawer, c => c.R < 60 && c.G < 80 && c.B > 40 && c.B < 110) > Drawer.Area / 2, "The settings drawer is not open.");
        TabUntil(game, SignOutButton, "Sign out");
        game.Keys("Return");
        game.WaitFor("StartMenuSceneController.Show Logout Panel");
        game.Idle(0.6);
        Assert.True(RingAround(Look(game, "sign out asked"), StaySignedIn), "The sign-out question does not open on Stay signed in.");
        game.Keys("Tab");
        game.Idle(0.3);
        Assert.True(RingAround(Look(game, "sign out chosen"), SignOutConfirmed), "Tab does not lead from Stay signed in to Sign out.");
        game.Keys("Return");
        game.WaitFor("LoginPanelController.Logout: signed out");
        game.Idle(1);
        Assert.True(RingAround(Look(game, "signed out"), EmailField), "After signing out the card does not open on its e-mail field.");
    }

    private readonly record struct Box(int Left, int Top, int Right, int Bottom)
    {
        public int Area => (Right - Left) * (Bottom - Top);

        public Box Inside(int by) => new(Left + by, Top + by, Right - by, Bottom - by);

        public bool Contains(int x, int y) => x >= Left && x < Right && y >= Top && y < Bottom;
    }

    private static bool Near((byte R, byte G, byte B) c, (int R, int G, int B) to, int by) =>
        Math.Abs(c.R - to.R) <= by && Math.Abs(c.G - to.G) <= by && Math.Abs(c.B - to.B) <= by;

    private static bool IsTeal((byte R, byte G, byte B) c) => Near(c, (92, 200, 192), 36);

    private static bool IsGreen((byte R, byte G, byte B) c) => c.G > 150 && c.R < 90 && c.B < 110;

    private static bool IsYellow((byte R, byte G, byte B) c) => c.R > 200 && c.G > 160 && c.B < 90;

    private static bool IsWhite((byte R, byte G, byte B) c) => c.R > 220 && c.G > 220 && c.B > 220;

    private static int Count(ScreenShot shot, Box box, Func<(byte R, byte G, byte B), bool> kind)
    {
        var n = 0;
        for (var y = Math.Max(0, box.Top); y < Math.Min(shot.Height, box.Bottom); y++)
        {
            for (var x = Math.Max(0, box.Left); x < Math.Min(shot.Width, box.Right); x++)
            {
                n += kind(shot.At(x, y)) ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>The focus ring: teal in the band of a few pixels just outside the control, most of the way round.</summary>
    private static bool RingAround(ScreenShot shot, Box control)
    {
        var outer = new Box(control.Left - 4, control.Top - 4, control.Right + 4, control.Bottom + 4);
        var teal = 0;
        for (var y = outer.Top; y < outer.Bottom; y++)
        {
            for (var x = outer.Left; x < outer.Right; x++)
            {
                if (!control.Contains(x, y) && IsTeal(shot.At(x, y)))
                {
                    teal++;
                }
            }
        }

        return teal > (control.Right - control.Left + control.Bottom - control.Top) * 2;
    }

    /// <summary>Tab, as a player would, until the ring stands round the control.</summary>
    private void TabUntil(Game game, Box control, string what)
    {
        for (var i = 0; i < 16; i++)
        {
            game.Keys("Tab");
            game.Idle(0.3);
            if (RingAround(game.Shot(), control))
            {
                Look(game, "focus on " + what);
                return;
            }
        }

        Look(game, "no focus on " + what);
        Assert.Fail($"Sixteen Tabs never brought the focus to {what}.");
    }

    private bool Eventually(Game game, string name, Func<ScreenShot, bool> seen, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (seen(game.Shot()))
            {
                Look(game, name);
                return true;
            }

            game.Idle(0.2);
        }

        Look(game, name + " not seen");
        return false;
    }

    /// <summary>The window's picture now, kept as the step's file.</summary>
    private ScreenShot Look(Game game, string name)
    {
        game.SaveShot(Path.Combine(shots, $"{++step:00}-{name.Replace(' ', '-').Replace(':', '-')}.png"));
        return game.Shot();
    }

    public void Dispose() => Game.RemoveHome(home);
}
