using System.Diagnostics;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>
/// The real program in its window playing a whole Core session as a player at the screen does: each round, wait
/// until the selection opens, find the balls in the picture and click them, until the round is scored; after the
/// last round the results board, then back to the start menu. The test cannot know which balls were green, so it
/// clicks as many balls as the round asks for; the session completes whatever is picked. About seven minutes.
/// Skipped with a message where there is no display, no xdotool or no ImageMagick.
/// </summary>
public sealed class WindowSessionTests : IDisposable
{
    private const string Email = "whole.session@example.org";
    private const string Password = "Green-ones-only-5";

    private static readonly TimeSpan RoundLimit = TimeSpan.FromSeconds(60);

    /// <summary>The round in whose selection the program is stopped for a second.</summary>
    private const int StallRound = 4;

    private static readonly TimeSpan ClickAnswer = TimeSpan.FromSeconds(2);

    /// <summary>The middle of the board's Close button, where the board's layout puts it.</summary>
    private static readonly (int X, int Y) CloseAt = (640, 611);

    private readonly string home = Path.Combine(Path.GetTempPath(), "tarvolen-window-session-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Where the picture of the results board is kept, and of a round that went wrong: beside the tests' build, so
    /// another checkout's sessions keep theirs apart.
    /// </summary>
    public static string ShotsFolder => Path.Combine(AppContext.BaseDirectory, "window-shots");

    [SkippableFact]
    [Trait("Lane", "WholeSession")]
    public void A_whole_core_session_in_the_window_by_clicking_the_balls_the_screen_shows_then_the_board_and_back()
    {
        var problem = Game.Problem(readsPicture: true);
        Skip.If(problem is not null, problem);
        Directory.CreateDirectory(ShotsFolder);

        // Uncapped, so the frames come as fast and as unevenly as the machine makes them.
        using var game = Game.Start(home, ("Window__TargetFrameRate", "1000"));
        game.ChoosePhone();
        game.WaitFor("LoginPanelController.ResetPanelState: signed out");
        game.Pointer(640, 360);
        game.SignUpByKeyboard(Email, Password);

        game.StartCoreSession();

        for (var round = 1; round <= TrainingScene2D.CoreRounds; round++)
        {
            PlayRound(game, round);
        }

        // The board comes up once the last verdict has been read.
        var clock = Stopwatch.StartNew();
        var board = game.Shot();
        while (!BoardUp(board) && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            game.Idle(0.5);
            board = game.Shot();
        }

        var boardShot = Path.Combine(ShotsFolder, "results-board.png");
        game.SaveShot(boardShot);
        Assert.True(BoardUp(board), $"No results board after {TrainingScene2D.CoreRounds} rounds; the window is in {boardShot}.");
        // The board's lines of the session's figures: the threshold or why there is none, and the timing.
        var figures = Assert.Single(game.Lines, l => l.Contains("TrainingSceneController.showTrainingResults: ", StringComparison.Ordinal));
        Assert.Matches(@"(Speed estimate about [0-9.,]+°/s( nominal)? \(rough: |No speed estimate: ).*Timing (steady|was uneven): ", figures);
        // The stall is named, with any the machine made besides; every phase kept its time within a frame.
        Assert.Matches($@"Timing was uneven: (a 1[.,][0-9] s stall in round {StallRound}|[0-9]+ stalls \([0-9.,]+ s\) in rounds ([0-9]+, )*([0-9]+ and )?(\b{StallRound}\b))", figures);
        Assert.DoesNotContain(" ms off", figures, StringComparison.Ordinal);
        Assert.Contains(game.Lines, l => l.Contains($"s in round {StallRound} (selection)", StringComparison.Ordinal));
        game.Click(CloseAt.X, CloseAt.Y);
        game.Idle(0.6);
        game.Click(102, 132); // Exit
        game.WaitFor("Scene 'StartMenu' loading");
        game.WaitFor("StartMenuSceneController.Show Select Map Panel");
        Assert.DoesNotContain(game.Lines, l => l.Contains("waits in the outbox", StringComparison.Ordinal));
    }

    /// <summary>Waits for the selection, then clicks one ball after another until the round is scored.</summary>
    private static void PlayRound(Game game, int round)
    {
        var clock = Stopwatch.StartNew();
        var shot = game.Shot();
        while (!BallsOnScreen.SelectionOpen(shot))
        {
            Fail(game, clock.Elapsed > RoundLimit, $"The selection of round {round} did not open within {RoundLimit.TotalSeconds} s.", round);
            game.Idle(0.3);
            shot = game.Shot();
        }

        if (round == StallRound)
        {
            // The process stops for a second, as a machine under load or a debugger stops it.
            game.Stall(1.0);
            shot = game.Shot();
        }

        var clicked = new List<(int X, int Y)>();
        var retried = new List<(int X, int Y)>();
        while (StillOpen(game, ref shot))
        {
            // A clicked ball is not clicked again: a second click would take the choice back.
            var next = BallsOnScreen.Balls(shot).Where(b => clicked.TrueForAll(c => Math.Abs(c.X - b.X) + Math.Abs(c.Y - b.Y) > 24)).ToList();
            Fail(game, next.Count == 0, $"Round {round}: no ball left to click after {clicked.Count} clicks, and the round is not scored.", round);
            Fail(game, clicked.Count > 12, $"Round {round}: {clicked.Count} clicks and the round is not scored.", round);
            var counter = BallsOnScreen.Counter(shot);
            game.Click(next[0].X, next[0].Y);
            clicked.Add(next[0]);
            // The picture answers a click within a few frames; a click that changed nothing by then was lost or
            // missed (between two balls seen as one), so that place is tried once more.
            var answer = Stopwatch.StartNew();
            shot = game.Shot();
            while (BallsOnScreen.SelectionOpen(shot) && BallsOnScreen.Counter(shot).AsSpan().SequenceEqual(counter) && answer.Elapsed < ClickAnswer)
            {
                game.Idle(0.2);
                shot = game.Shot();
            }

            if (BallsOnScreen.SelectionOpen(shot) && BallsOnScreen.Counter(shot).AsSpan().SequenceEqual(counter) && !retried.Contains(next[0]))
            {
                retried.Add(next[0]);
                clicked.Remove(next[0]);
            }
        }
    }

    /// <summary>Whether the selection is still open; closed only when two pictures a moment apart both say so.</summary>
    private static bool StillOpen(Game game, ref ScreenShot shot)
    {
        if (BallsOnScreen.SelectionOpen(shot))
        {
            return true;
        }

        game.Idle(0.3);
        shot = game.Shot();
        return BallsOnScreen.SelectionOpen(shot);
    }

    private static bool BoardUp(ScreenShot shot)
    {
        var (r, g, b) = shot.At(CloseAt.X, CloseAt.Y);
        return g > 150 && b > 130 && r < 150;
    }

    private static void Fail(Game game, bool failed, string what, int round)
    {
        if (failed)
        {
            var path = Path.Combine(ShotsFolder, $"round-{round}.png");
            game.SaveShot(path);
            Assert.Fail($"{what} The window is in {path}.");
        }
    }

    public void Dispose() => Game.RemoveHome(home);
}
