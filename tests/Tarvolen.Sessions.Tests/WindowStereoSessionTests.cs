using System.Diagnostics;
using Xunit.Abstractions;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>
/// The real program in stereo on the display, the viewer and the headset variant each playing a whole Core session
/// as a player at the screen does: each round, look ahead until the selection's counter shows, find the balls in
/// the left eye's picture, turn the head until the gaze (the middle of the eye's picture) rests on one, press, and
/// so on until the round is scored; after the last round the results board, closed by looking and pressing, then
/// Exit to the variant's own start menu. The test cannot know which balls were green, so it picks as many balls as
/// the round asks for; the session completes whatever is picked. About seven minutes a variant. Skipped with a
/// message where there is no display, no xdotool or no ImageMagick.
/// </summary>
public abstract class WindowStereoSessionTests(ITestOutputHelper output, string headset, string startMenu, string training, int button) : IDisposable
{
    private const string Password = "Green-ones-only-5";

    private static readonly TimeSpan RoundLimit = TimeSpan.FromSeconds(60);

    private static readonly TimeSpan PressAnswer = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Where the gaze meets a ball in the left eye's picture: the middle of the eye, moved right by the half eye
    /// separation seen from a few metres (the gaze leaves from between the eyes).
    /// </summary>
    private static readonly (int X, int Y) Gaze = (325, 360);

    /// <summary>Mouse pixels per pixel of the picture near its middle: 0.15° a mouse pixel, some 11 picture pixels a degree.</summary>
    private const float Gain = 0.55f;

    /// <summary>How near the gaze a ball's middle must be to be pressed, in picture pixels.</summary>
    private const int OnIt = 4;

    /// <summary>The room in the left eye's picture, below the message line; the right half of the window is the right eye.</summary>
    private const int FieldLeft = 30, FieldRight = 610, FieldTop = 128, FieldBottom = 650;

    /// <summary>The middle of the board's Close button on the menu layout.</summary>
    private static readonly (int X, int Y) CloseAt = (640, 611);

    private readonly string home = Path.Combine(Path.GetTempPath(), "tarvolen-window-stereo-session-" + Guid.NewGuid().ToString("N"));

    [SkippableFact]
    [Trait("Lane", "WholeSession")]
    public void A_whole_core_session_in_stereo_by_looking_at_the_balls_the_eye_sees_then_the_board_and_back()
    {
        var problem = Game.Problem(readsPicture: true);
        Skip.If(problem is not null, problem);
        Directory.CreateDirectory(WindowSessionTests.ShotsFolder);

        using var game = Game.Start(home, ("Platform__Headset", headset));
        var head = Head.StartCoreSession(game, headset, startMenu, training, button, Password);
        var player = new Player(game, head, headset);
        var session = Stopwatch.StartNew();
        for (var round = 1; round <= TrainingScene2D.CoreRounds; round++)
        {
            var (presses, selecting) = player.PlayRound(round);
            output.WriteLine($"Round {round}: {presses} presses, {selecting.TotalSeconds:0.0} s from the selection's opening to its verdict.");
        }

        output.WriteLine($"{TrainingScene2D.CoreRounds} rounds in {session.Elapsed.TotalMinutes:0.0} min.");

        // The board comes up once the last verdict has been read; its Close button is then where the head looks.
        head.LookAt(CloseAt.X, CloseAt.Y);
        var clock = Stopwatch.StartNew();
        while (!BoardUp(game.Shot()) && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            game.Idle(0.5);
        }

        var boardShot = Path.Combine(WindowSessionTests.ShotsFolder, $"results-board-{headset}.png");
        game.SaveShot(boardShot);
        Assert.True(BoardUp(game.Shot()), $"No results board after {TrainingScene2D.CoreRounds} rounds; the window is in {boardShot}.");
        var figures = Assert.Single(game.Lines, l => l.Contains("TrainingSceneController.showTrainingResults: ", StringComparison.Ordinal));
        Assert.Matches(@"(Speed estimate about [0-9.,]+°/s( nominal)? \(rough: |No speed estimate: ).*Timing (steady|was uneven): ", figures);

        // Pressed again only while the board still shows: behind its Close button lies the panel's Start.
        for (var press = 0; press < 3 && BoardUp(game.Shot()); press++)
        {
            head.Press();
            var answer = Stopwatch.StartNew();
            while (BoardUp(game.Shot()) && answer.Elapsed < PressAnswer)
            {
                game.Idle(0.2);
            }
        }

        player.Fail(BoardUp(game.Shot()), "Looking at the board's Close button and pressing did not close it.", "board");
        player.Fail(!head.TryPressUntil(102, 132, $"Scene '{startMenu}' loading"), "Looking at Exit and pressing did not leave the training scene.", "exit");
        game.WaitFor("StartMenuSceneController.Show Select Map Panel");
        Assert.DoesNotContain(game.Lines, l => l.Contains("waits in the outbox", StringComparison.Ordinal));
    }

    /// <summary>
    /// Whether the board shows, looking at its Close button: a teal button under the gaze, and above it on the left
    /// the light labels of the board's figures (the panel behind has its Start button there, but no such labels).
    /// </summary>
    private static bool BoardUp(ScreenShot shot) =>
        BallsOnScreen.Teal(shot, Gaze.X - 40, Gaze.Y - 8, Gaze.X + 40, Gaze.Y + 8) > 600
        && BallsOnScreen.Pixels(shot, 100, 50, 230, 180, p => p.R > 110 && p.G > 110 && p.B > 110) > 300;

    public void Dispose() => Game.RemoveHome(home);

    /// <summary>A player in stereo: looks ahead to read the round, turns onto balls and presses.</summary>
    private sealed class Player(Game game, Head head, string headset)
    {
        /// <summary>
        /// Waits for the selection, then picks one ball after another until the round is scored; returns the presses
        /// made and the time from the selection's opening to its verdict.
        /// </summary>
        public (int Presses, TimeSpan Selecting) PlayRound(int round)
        {
            var clock = Stopwatch.StartNew();
            head.TurnTo(0, 0);
            var shot = game.Shot();
            while (!SelectionOpen(shot))
            {
                Fail(clock.Elapsed > RoundLimit, $"The selection of round {round} did not open within {RoundLimit.TotalSeconds} s.", $"round-{round}");
                game.Idle(0.3);
                shot = game.Shot();
            }

            var selecting = Stopwatch.StartNew();
            var presses = 0;
            var missed = 0;
            while (StillOpen(ref shot))
            {
                // Counted from the selection's opening: on a loaded machine the wait for it can take most of a minute.
                Fail(selecting.Elapsed > RoundLimit * 2, $"Round {round} was not scored within {RoundLimit.TotalSeconds * 2} s of its selection opening ({presses} presses, {missed} misses).", $"round-{round}");
                Fail(presses > 12, $"Round {round}: {presses} presses and the round is not scored.", $"round-{round}");
                // A picked ball turns the target colour, so the light balls are those not picked yet: pressing one
                // again would take the choice back.
                var balls = BallsOnScreen.Balls(shot, FieldLeft, FieldTop, FieldRight, FieldBottom);
                Fail(balls.Count == 0, $"Round {round}: no ball left to pick, and the round is not scored.", $"round-{round}");
                if (TurnOnto(balls[0]))
                {
                    PressOnce();
                    presses++;
                }
                else
                {
                    missed++;
                    Fail(missed > 4, $"Round {round}: {missed} times the head could not be turned onto a ball the eye sees.", $"round-{round}");
                }

                head.TurnTo(0, 0);
                shot = game.Shot();
            }

            return (presses, selecting.Elapsed);
        }

        /// <summary>The selection's counter ("0 of 2 selected") under the message line, looking straight ahead.</summary>
        private static bool SelectionOpen(ScreenShot shot) => BallsOnScreen.Teal(shot, 220, 118, 420, 152) > 80;

        /// <summary>Whether the selection is still open; closed only when two pictures a moment apart both say so.</summary>
        private bool StillOpen(ref ScreenShot shot)
        {
            if (SelectionOpen(shot))
            {
                return true;
            }

            game.Idle(0.3);
            shot = game.Shot();
            return SelectionOpen(shot);
        }

        /// <summary>
        /// Turns the head until the ball seen at <paramref name="ball"/> sits under the gaze: a turn by the gain times
        /// the ball's offset, a fresh look, the ball nearest the gaze taken as the one turned to, and again.
        /// </summary>
        private bool TurnOnto((int X, int Y) ball)
        {
            for (var step = 0; step < 8; step++)
            {
                var (dx, dy) = (ball.X - Gaze.X, ball.Y - Gaze.Y);
                var (mx, my) = ((int)MathF.Round(dx * Gain), (int)MathF.Round(dy * Gain));
                if ((Math.Abs(dx) <= OnIt && Math.Abs(dy) <= OnIt) || (mx == 0 && my == 0))
                {
                    return true;
                }

                head.Turn(mx, my);
                var balls = BallsOnScreen.Balls(game.Shot(), FieldLeft, FieldTop, FieldRight, FieldBottom);
                if (balls.Count == 0)
                {
                    return false;
                }

                ball = balls.MinBy(b => Distance(b, Gaze));
            }

            return false;
        }

        /// <summary>
        /// Presses once and waits until the ball under the gaze takes a picked (or scored) colour. A press the
        /// picture does not answer was lost on a loaded machine, and the player presses again; never twice on
        /// a ball that answered, as the second press would take the pick back.
        /// </summary>
        private void PressOnce()
        {
            for (var attempt = 0; attempt < 3; attempt++)
            {
                head.Press();
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed < PressAnswer)
                {
                    if (Picked(game.Shot()))
                    {
                        return;
                    }

                    game.Idle(0.2);
                }
            }
        }

        /// <summary>Whether the ball under the gaze shows green (picked or a target) or red (wrongly picked).</summary>
        private static bool Picked(ScreenShot shot) =>
            BallsOnScreen.Pixels(shot, Gaze.X - 7, Gaze.Y - 7, Gaze.X + 8, Gaze.Y + 8, p => (p.G > p.R + 60 && p.G > p.B + 30) || (p.R > p.G + 60 && p.R > p.B + 40)) > 30;

        private static int Distance((int X, int Y) a, (int X, int Y) b) => ((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y));

        public void Fail(bool failed, string what, string step)
        {
            if (failed)
            {
                var path = Path.Combine(WindowSessionTests.ShotsFolder, $"stereo-{headset}-{step}.png");
                game.SaveShot(path);
                Assert.Fail($"{what} The window is in {path}.");
            }
        }
    }
}

/// <summary>The phone in a Cardboard viewer: the gaze points, the left button presses.</summary>
public sealed class WindowViewerSessionTests(ITestOutputHelper output)
    : WindowStereoSessionTests(output, "none", "VR_StartMenu", "VR_Tarvolen", 1);

/// <summary>The stand-alone headset: the balls answer to the hand controller's own trigger, controller 0's (the menus take either controller's).</summary>
public sealed class WindowHeadsetSessionTests(ITestOutputHelper output)
    : WindowStereoSessionTests(output, "pico", "PicoVR_StartMenu", "PicoVR_Tarvolen", 1);
