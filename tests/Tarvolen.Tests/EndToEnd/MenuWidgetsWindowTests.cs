/*
 * Poses the start menu and training scenes in a real window, saves the screen as PNG images and
 * asserts on their pixels. A test skips without a display, loads a scene through OwnLoop, runs
 * frames in a WindowHost, sets the state it wants through the scene's controllers, and takes a
 * Shot with Capture. Shots are read at canvas coordinates, either for one point's colour or for
 * the share of an area that changed between two shots. Frames must run between a change and its
 * capture, or the picture still shows the old state. The window is disposed before the loop that
 * feeds it, and the image folder goes last.
 */
using Tarvolen.Tests.Shared;
using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Engine.Raylib;
using Tarvolen.Tests.Support;
using Rl = Raylib_cs.Raylib;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>The menu widgets as the window draws them: the scenes as built, captured and read back pixel by pixel.</summary>
[Collection(InProcessWindow.Name)]
public sealed class MenuWidgetsWindowTests : ServiceTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each test its own folder, and
    /// capture names need to be unique only within one test.
    /// </summary>
    private readonly string captures = Path.Combine(Path.GetTempPath(), "tarvolen-widgets-" + Guid.NewGuid().ToString("N"));

    public MenuWidgetsWindowTests() => Directory.CreateDirectory(captures);

    public override void Dispose()
    {
        // Runs after the test body, when its shots are already disposed. They held their pixels in
        // memory, so nothing reads these files any more.
        Directory.Delete(captures, recursive: true);
        base.Dispose();
    }

    [SkippableFact]
    public void The_start_menu_shows_the_toggle_background_the_title_glow_and_the_diagnostics_panel_from_the_thirty_first_press()
    {
        // Skip.If throws to end the test, so it comes before the loop and the window, which could
        // not open without a display.
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display for the window test: {problem}");

        // Declared before the host because using variables are disposed in reverse order: the
        // window closes first, then the loop shuts down.
        using var loop = new OwnLoop(StartMenuScene2D.Name);
        // With a fixed frame time, game time follows the number of frames and not the machine's
        // speed: 60 frames are one second however long they take to draw.
        using var host = new WindowHost(loop.Loop, new WindowHostOptions { FixedFrameTime = 1f / 60f, TargetFrameRate = 240, Antialiasing = false });
        host.Open();
        host.RunFrames(2);
        var login = MenuDriver.Login;
        // The sign-in check is real asynchronous work that no count of frames can measure, so this
        // wait is limited by wall time while frames keep running.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (login.Creation is not { IsCompleted: true } && clock.Elapsed < SceneDriver.RealLimit)
        {
            host.RunFrame();
        }

        // 70 frames are about 1.17 seconds of game time, enough for the one-second cover to fade
        // and leave the panel's true colours.
        host.RunFrames(70);
        var keep = login.keepLoginToggle!;
        var row = keep.Rect().CanvasRect;
        var background = keep.GetComponent<GUIToggleBkg>()!;
        var spinner = login.submitCaption!.Transform.Parent!.Find("Sign In Spinner")!;
        using (var shot = Capture(host, "login"))
        {
            // The row's far end, clear of the box and the label.
            Assert.Equal(background.highlightColor, shot.At(row.X + row.Width - 6, row.Center.Y), Close);
            // Only the caption changes and no sign-in is started: the spinner must show from the
            // caption's value alone.
            login.submitCaption.Value = LoginPanelController.WorkingCaption;
            host.RunFrames(3);
            using var working = Capture(host, "working");
            var spot = spinner.GetComponent<RectTransform>()!.CanvasRect;
            Assert.True(working.Differs(shot, spot) > 0.2f, "the spinner turns beside the caption while signing in");
            // Twelve frames of the sheet a second: a tenth of a second shows the next.
            host.RunFrames(6);
            using var later = Capture(host, "later");
            Assert.True(later.Differs(working, spot) > 0.1f, "a later frame of the sheet");
        }

        login.submitCaption.Value = LoginPanelController.SignInCaption;

        // The menu as a signed-in player sees it, with the settings menu open.
        login.loginPanel!.SetActive(false);
        // The signed-in look is posed by switching objects on by hand, so this test needs no
        // account.
        foreach (var shown in login.enabled_on_auth)
        {
            shown.SetActive(true);
        }

        var menu = MenuDriver.Menu;
        menu.OnClickSettingsMenuButton();
        // The menu's components start with the next frame; the glow is set after its start.
        host.RunFrame();
        var title = menu.backButton!.Transform.Parent!.Find("Title")!;
        var glow = title.GetComponent<MovingGlow>()!;
        // A glint that stands still lets each shot below be taken with it at a known place.
        glow.glowMovingSpeed = 0;
        // The location is a fraction of the title's width: 0.25 puts the glint where the band
        // below is centred, at t.X + 0.25 * t.Width.
        glow.currentGlowLocation = 0.25f;
        var panel = menu.settingsMenuAnimator!.GetComponentInChildren<DebugPanel>()!;
        // The counter is static and outlives a scene, so presses from elsewhere in the process
        // would bring the card up early. From zero, the 30 presses below must leave it hidden.
        DebugPanel.debugButtonClicked = 0;
        for (var i = 0; i < 30; i++)
        {
            panel.OnClickDebugButton();
        }

        // Two thirds of a second for the drawer to come to rest, so that its movement is not taken
        // for the card's appearance when the next two shots are compared.
        host.RunFrames(40);
        var card = panel.layoutRoot!;
        using var thirty = Capture(host, "thirty");
        panel.OnClickDebugButton();
        host.RunFrames(2);
        using var opened = Capture(host, "opened");
        // Minus one is a whole title width to the left of the title, so this shot is the reference
        // without a glint.
        glow.currentGlowLocation = -1f;
        host.RunFrames(2);
        using var unlit = Capture(host, "unlit");

        var area = card.GetComponent<RectTransform>()!.CanvasRect;
        Assert.True(opened.Differs(thirty, area) > 0.2f, "the diagnostics card appears on the 31st press");
        Assert.Contains("Server: ", panel.debugText!.Value, StringComparison.Ordinal);

        var t = title.GetComponent<RectTransform>()!.CanvasRect;
        var text = title.GetComponent<Text>()!;
        var band = new Rect(t.X + 0.25f * t.Width - 8, t.Y, 16, t.Height);
        Assert.True(opened.Differs(unlit, band) > 0.05f, "the glint lights the letters where it stands");
        var elsewhere = new Rect(t.X + 0.9f * t.Width - 8, t.Y, 16, t.Height);
        // Mean brightness is compared here, not the count of changed pixels, so a few slightly
        // altered points do not fail it while a visible patch of light would.
        Assert.True(MathF.Abs(opened.Brightness(elsewhere) - unlit.Brightness(elsewhere)) < 0.03f, "and nowhere else");
        // Past the name's end the glint has no letters to light: the ground beside the name stays as it was.
        glow.currentGlowLocation = 0.5f;
        host.RunFrames(2);
        using var beside = Capture(host, "beside");
        // The end of the drawn letters, reckoned from the left edge of the title's box, with 6
        // units to spare for the last letter's edge.
        var wordEnd = t.X + text.MeasureWidth(text.Value) + 6;
        // Reaches from the name's end to 0.6 of the width, so that it takes in the glint at 0.5.
        // Were the name so long that no width remained, Points would yield nothing, both measures
        // would be NaN and the asserts below would fail rather than pass on an empty area.
        var past = new Rect(wordEnd, t.Y, t.X + 0.6f * t.Width - wordEnd, t.Height);
        Assert.True(MathF.Abs(beside.Brightness(past) - unlit.Brightness(past)) < 0.01f, "no grey square beside the name");
        Assert.True(beside.Differs(unlit, past) < 0.02f, $"no grey square beside the name: {beside.Differs(unlit, past):0.000} of it changed");

        // The drawer's foot: the links note and the version line each in their own rows, the one not drawing on the other.
        var drawer = menu.settingsMenuAnimator!.Transform;
        var note = drawer.Find("Links Note")!.GetComponent<Text>()!;
        var version = panel.debugButtonText!;
        // The version line's row is its parent's box, not the text's own, so the whole row is
        // checked for stray drawing.
        var (noteRect, versionRect) = (note.Rect().CanvasRect, version.Transform.Parent!.GetComponent<RectTransform>()!.CanvasRect);
        Assert.Equal(StartMenuScene2D.LinksNote, note.Value);
        Assert.True(note.PreferredHeight(noteRect.Width) <= noteRect.Height, $"the note needs {note.PreferredHeight(noteRect.Width):0} units and has {noteRect.Height:0}");
        Assert.True(noteRect.Y + noteRect.Height <= versionRect.Y, $"the note ends at {noteRect.Y + noteRect.Height:0}, the version line begins at {versionRect.Y:0}");
        panel.showDebugPanel(false);
        host.RunFrames(2);
        // Three shots tell the two texts apart: one with both, then one without each. What changes
        // when a text is hidden is what that text drew. The note must be back on before the
        // version line goes off, or the last shot would lack both.
        using var both = Capture(host, "drawer-foot");
        note.GameObject.SetActive(false);
        host.RunFrames(2);
        using var noNote = Capture(host, "drawer-foot-no-note");
        note.GameObject.SetActive(true);
        version.GameObject.SetActive(false);
        host.RunFrames(2);
        using var noVersion = Capture(host, "drawer-foot-no-version");
        version.GameObject.SetActive(true);
        Assert.True(both.Differs(noNote, noteRect) > 0.02f, "the note is drawn");
        // Exactly zero is fair here, since hiding one text must leave the other's row untouched;
        // Differs already overlooks tiny colour shifts.
        Assert.Equal(0f, both.Differs(noNote, versionRect));
        Assert.True(both.Differs(noVersion, versionRect) > 0.02f, "the version line is drawn");
        Assert.Equal(0f, both.Differs(noVersion, noteRect));
    }

    [SkippableFact]
    public void The_results_board_shows_the_feeling_question_with_the_chosen_face_ringed()
    {
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display for the window test: {problem}");

        using var loop = new OwnLoop(TrainingScene2D.Name);
        using var host = new WindowHost(loop.Loop, new WindowHostOptions { FixedFrameTime = 1f / 60f, TargetFrameRate = 240, Antialiasing = false });
        host.Open();
        host.RunFrames(80);
        var controller = SceneDriver.Controller;
        var terms = controller.frontCanvas!.Transform.Find("Links/Terms Link")!;
        // Stands in for the mouse moving over the Terms link. No exit event follows, so the link
        // is still lit in the board shot, with the Privacy link as the unlit contrast.
        terms.GetComponent<HyperLinkTextImage>()!.OnPointerEnter(new PointerEventData(null));
        // The board is put up directly, without playing a session.
        controller.trainingPanel!.SetActive(false);
        controller.scoreBoard!.SetActive(true);
        var feelings = controller.scoreBoard.GetComponentInChildren<EmotionPanel>()!;
        host.RunFrames(10);

        // Before any choice, each face has its name under it, inside the card and clear of the others'.
        var card = feelings.Transform.Parent!;
        using (var unchosen = Capture(host, "feelings-unchosen"))
        {
            var labels = MenuExtras.Feelings.Select(f => card.Find("Label " + f)!.GetComponent<Text>()!).ToList();
            // The faces without their names are the reference: whatever differs under a face is
            // its label. The labels come back on before the later shots.
            labels.ForEach(l => l.GameObject.SetActive(false));
            host.RunFrames(2);
            using var unnamed = Capture(host, "feelings-unnamed");
            labels.ForEach(l => l.GameObject.SetActive(true));
            var cardRect = card.GetComponent<RectTransform>()!.CanvasRect;
            // The front canvas stays up with the board: its Exit must not lie on the card.
            var exit = SceneDriver.ButtonNamed(controller.frontCanvas!, "Exit Button").Rect().CanvasRect;
            // An overlap needs both a width and a height above zero, so either one at zero or
            // below proves that the button and the card are apart.
            Assert.True(exit.Intersect(cardRect) is { Width: <= 0 } or { Height: <= 0 }, $"Exit at {exit} lies on the feeling card at {cardRect}");
            foreach (var label in labels)
            {
                var r = label.Rect().CanvasRect;
                Assert.True(unchosen.Differs(unnamed, r) > 0.03f, $"'{label.Value}' is drawn under its face");
                Assert.True(label.MeasureWidth(label.Value) <= r.Width && r.X >= cardRect.X && r.X + r.Width <= cardRect.X + cardRect.Width,
                    $"'{label.Value}' fits its place in the card");
            }
        }

        // The index counts from zero, so 2 is the third face; the asserts below look for the same
        // index in Feelings and in emojiButtons.
        feelings.OnSelectEmotion(2);
        host.RunFrames(10);

        using var shot = Capture(host, "board");
        foreach (var (name, lit) in new[] { ("Terms Link", true), ("Privacy Link", false) })
        {
            var underline = controller.frontCanvas.Transform.Find("Links/" + name + "/Link Underline")!.GetComponent<RectTransform>()!.CanvasRect;
            Assert.Equal(lit ? Look.Accent : Look.Outline, shot.At(underline.Center.X, underline.Center.Y), Close);
        }

        Assert.Equal(MenuExtras.Feelings[2], feelings.emotionText!.Value);
        foreach (var (emoji, chosen) in feelings.emojiButtons.Select((e, i) => (e, i == 2)))
        {
            var r = emoji.Rect().CanvasRect;
            Assert.Equal(Look.Warning, shot.At(r.Center.X, r.Center.Y), Close);
            // One and a half units outside the face's left edge, where a ring shows if there is
            // one. The faces not chosen must not have the accent colour there.
            var ring = shot.At(r.X - 1.5f, r.Center.Y);
            Assert.Equal(chosen, Close.Equals(Look.Accent, ring));
        }
    }

    [SkippableFact]
    public void The_progress_panel_draws_no_session_one_session_and_three_sessions_on_its_plots()
    {
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display for the window test: {problem}");
        // The window's thread is this one throughout; the service's exchanges run beside it.
        var service = Task.Run(() => RecordingService.StartAsync(PathOf("service"))).GetAwaiter().GetResult();
        // Declared before the loop and the window, so it is disposed after them and the service
        // still answers while the menu runs.
        using var stop = new Disposer(() => service.DisposeAsync().AsTask().GetAwaiter().GetResult());
        // The account must exist before the menu opens, since OpenSignedInMenu waits for a sign-in
        // to succeed. Blocking instead of awaiting keeps the test on the window's thread, as an
        // await could resume on another.
        Task.Run(() => ProgressRecords.SignUpWithAsync()).GetAwaiter().GetResult();

        var (loop, host) = OpenSignedInMenu();
        using var ownLoop = loop;
        using var window = host;
        var menu = MenuDriver.Menu;
        var panel = menu.progressPanel!.GetComponent<ProgressPanelController>()!;
        // The order level, accuracy, threshold is the order of the counts expected at the end.
        var plots = new[] { panel.levelPlot!, panel.accuracyPlot!, panel.thresholdPlot! };
        var api = Account.NewClient();
        var sessions = ProgressRecords.ThreeSessions;
        var shots = new List<Shot>();
        try
        {
            foreach (var count in new[] { 0, 1, 3 })
            {
                // Posts only what is new in this round: 0..0 is empty, 0..1 is the first record,
                // and 1..3 is the second and third, as the first is already stored.
                foreach (var record in sessions[(count == 3 ? 1 : 0)..count])
                {
                    Task.Run(() => api.postGameRecord(record)).GetAwaiter().GetResult();
                }

                // Going to the mode panel and back opens the progress panel afresh, so that it
                // fetches after the posts. The wait that follows relies on Fetching being the task
                // of this opening.
                menu.ShowSelectTrainingModePanel();
                menu.ShowProgressPanel();
                RunUntil(host, () => panel.Fetching is { IsCompleted: true });
                host.RunFrames(20);
                var shot = Capture(host, count + "-sessions");
                shots.Add(shot);
                foreach (var plot in plots)
                {
                    var area = plot.area!.Rect().CanvasRect;
                    // Without points the loop does nothing, and only the empty corner is checked.
                    // XOf and YOf count from the plot area's corner, so the area's position is
                    // added.
                    for (var i = 0; i < plot.Points.Count; i++)
                    {
                        var x = area.X + plot.XOf(i, plot.Points.Count);
                        var y = area.Y + plot.YOf(plot.Points[i].Value);
                        Assert.Equal(plot.color, shot.At(x, y), Close);
                    }

                    // the plot's top corner stays clear of any mark: the card shows through
                    Assert.Equal(Look.Panel, shot.At(area.X + 3, area.Y + 3), Close);
                }
            }

            // After three sessions the plots hold different numbers of points: a session adds one
            // only to the plots it has a value for.
            Assert.Equal([2, 3, 1], plots.Select(p => p.Points.Count));
            var levelArea = panel.levelPlot!.area!.Rect().CanvasRect;
            Assert.True(shots[2].Differs(shots[0], levelArea) > 0.01f, "the level plot draws its line and dots once there are sessions");
        }
        finally
        {
            // The shots outlive their rounds because the first and the last are compared after the
            // loop, so they are freed here even when an assert fails.
            shots.ForEach(s => s.Dispose());
        }
    }

    [SkippableFact]
    public void The_speed_plot_draws_the_speed_tests_as_squares_of_their_own_colour_among_the_core_estimates_dots()
    {
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display for the window test: {problem}");
        var service = Task.Run(() => RecordingService.StartAsync(PathOf("service"))).GetAwaiter().GetResult();
        using var stop = new Disposer(() => service.DisposeAsync().AsTask().GetAwaiter().GetResult());
        // Three core sessions and two speed tests alternate in time, so that the two kinds of mark
        // lie among each other on one axis. Each estimate is followed by the low and high ends of
        // its interval.
        Task.Run(() => ProgressRecords.SignUpWithAsync(
            ProgressRecords.Core("2026-12-21T18:30:00+00:00", 3, 0.7, 6, (14.0, 11.0, 17.0)),
            ProgressRecords.SpeedTest("2026-12-22T18:30:00+00:00", 6.0, 5.2, 6.9),
            ProgressRecords.Core("2026-12-23T18:30:00+00:00", 5, 0.85, 6, (16.0, 13.0, 19.0)),
            ProgressRecords.SpeedTest("2026-12-24T18:30:00+00:00", 7.5, 6.6, 8.5),
            // an older record's estimate whose interval reaches below no speed at all
            ProgressRecords.Core("2026-12-25T18:30:00+00:00", 5, 0.8, 6, (3.2, -1.1, 7.5)))).GetAwaiter().GetResult();

        var (loop, host) = OpenSignedInMenu();
        using var ownLoop = loop;
        using var window = host;
        var menu = MenuDriver.Menu;
        var panel = menu.progressPanel!.GetComponent<ProgressPanelController>()!;
        menu.ShowProgressPanel();
        RunUntil(host, () => panel.Fetching is { IsCompleted: true });
        host.RunFrames(20);
        using var shot = Capture(host, "speed-tests");

        var plot = panel.thresholdPlot!;
        var area = plot.area!.Rect().CanvasRect;
        Assert.Equal(2, plot.SecondPoints.Count);
        // a mark's corner tells a square from a dot: the square's colour reaches it, the dot's ring does not
        foreach (var (points, xs, colour, square) in new[] { (plot.Points, plot.PointXs, plot.color, false), (plot.SecondPoints, plot.SecondPointXs, ProgressPanel.SpeedTestColor, true) })
        {
            // The xs list runs parallel to the points, so index i gives a mark's place across and
            // its value gives the height.
            for (var i = 0; i < points.Count; i++)
            {
                var (x, y) = (area.X + xs[i], area.Y + plot.YOf(points[i].Value));
                Assert.Equal(colour, shot.At(x, y), Close);
                // The point 3.4 units right and 3.4 down lies about 4.8 units from the centre. A
                // square reaches it once its half side exceeds 3.4, but a round dot would need a
                // radius of 4.8.
                Assert.Equal(square, Close.Equals(colour, shot.At(x + 3.4f, y + 3.4f)));
            }
        }

        // Were the two colours within the tolerance of each other, the colour checks above could
        // not tell the series apart.
        Assert.NotEqual(plot.color, ProgressPanel.SpeedTestColor, Close);

        // The whisker stops at the zero line: under it, across the whisker's width, only the card shows.
        Assert.Equal(0, plot.Scale.Low);
        var (lastX, axis) = (area.X + plot.PointXs[^1], area.Y + plot.YOf(0));
        // A strip 12 units wide, centred on the last core estimate, from 3 units under the zero
        // line to 1 unit above the area's foot. The gaps keep the line itself and the area's edge
        // out of it.
        var under = new Rect(lastX - 6, axis + 3, 12, area.Y + area.Height - axis - 4);
        // Keeps the next check from passing on next to nothing: at a step of 2 units, 8 units give
        // four rows of points.
        Assert.True(under.Height >= 8, $"room under the zero line: {under.Height:0}");
        Assert.Equal(0f, shot.Differs(Look.Panel, under));
        // The interval's low end of -1.1 is under zero, so the caption names only the upper end,
        // 7.5.
        Assert.StartsWith("Latest 3.2 deg/s (below 7.5)", plot.Latest(plot.Points), StringComparison.Ordinal);
    }

    /// <summary>
    /// Lets a using declaration end the service, whose disposal is asynchronous, from a test that
    /// must not await.
    /// </summary>
    private sealed class Disposer(Action dispose) : IDisposable
    {
        public void Dispose() => dispose();
    }

    /// <summary>The start menu in a window of this process, signed in: the sign-in panel gone and the cover faded.</summary>
    private static (OwnLoop Loop, WindowHost Host) OpenSignedInMenu()
    {
        // Neither object is disposed here: the caller owns both and must dispose the host before
        // the loop.
        var loop = new OwnLoop(StartMenuScene2D.Name);
        var host = new WindowHost(loop.Loop, new WindowHostOptions { FixedFrameTime = 1f / 60f, TargetFrameRate = 240, Antialiasing = false });
        host.Open();
        host.RunFrames(2);
        var login = MenuDriver.Login;
        // A finished check is not enough, as it may also end without an account; the closed panel
        // shows that the sign-in succeeded. Without a signed-up account this wait fails at its
        // time limit.
        RunUntil(host, () => login.Creation is { IsCompleted: true } && !login.loginPanel!.ActiveSelf);
        host.RunFrames(70);
        return (loop, host);
    }

    private static void RunUntil(WindowHost host, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < SceneDriver.RealLimit)
        {
            host.RunFrame();
        }

        // The loop also ends when time runs out, so the condition is asked once more to make a
        // timeout fail here and not in some later pixel check.
        Assert.True(condition(), "the menu got there in time");
    }

    [SkippableFact]
    public void The_results_board_draws_the_speed_threshold_and_the_timing_warning_inside_the_card()
    {
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display for the window test: {problem}");

        // The mode is static state shared across the process, so it is set before the scene loads
        // and does not depend on which test ran earlier.
        GlobalVariables.TrainingMode = TrainingMode.Core;
        using var loop = new OwnLoop(TrainingScene2D.Name);
        using var host = new WindowHost(loop.Loop, new WindowHostOptions { FixedFrameTime = 1f / 60f, TargetFrameRate = 240, Antialiasing = false });
        host.Open();
        host.RunFrames(80);
        var controller = SceneDriver.Controller;
        controller.trainingPanel!.SetActive(false);
        controller.scoreBoard!.SetActive(true);
        // Toggled before both shots, so that the details themselves do not count as a difference
        // between them.
        controller.ToggleBoardDetails();
        host.RunFrames(5);
        using var without = Capture(host, "board-without");

        var fit = new SpeedThreshold.Outcome(new SpeedThreshold.Estimate(31.25, 27.04, 35.46, 8, 14), null);
        // The text comes from the controller's own BoardInsight with made-up figures, so its real
        // wording and length are measured without a session.
        controller.scoreBoardInsight!.Value = TrainingSceneController.BoardInsight(TrainingMode.Core, fit, new SessionTiming(1000, 16.7, 50, 40, 42));
        host.RunFrames(5);
        using var with = Capture(host, "board-with");

        var lines = controller.scoreBoardInsight.Rect().CanvasRect;
        // The height of one row of text, used to cut the box into a first and a second line. A
        // caption size of 20, for example, would give rows of 28.6 units.
        var lineHeight = Look.CaptionSize * 1.3f * 1.1f;
        var first = new Rect(lines.X, lines.Y, lines.Width, lineHeight);
        var second = new Rect(lines.X, lines.Y + lineHeight, lines.Width, lineHeight);
        Assert.True(with.Differs(without, first) > 0.03f, "the threshold line is drawn");
        Assert.True(with.Differs(without, second) > 0.03f, "the timing line is drawn under it");
        var close = SceneDriver.ButtonNamed(controller.scoreBoard, "Close Results Button").Rect().CanvasRect;
        // The added lines must not run onto the close button, so its pixels stay the same in both
        // shots.
        Assert.Equal(0f, with.Differs(without, close));
    }

    /// <summary>The scene's loop, shut down at the end so none of its objects (the menu's single instances) outlive the test.</summary>
    private sealed class OwnLoop : IDisposable
    {
        public OwnLoop(string scene)
        {
            Loop = new GameLoop(Build.Scenes);
            Loop.LoadFirstScene(scene);
        }

        public GameLoop Loop { get; }

        public void Dispose() => Loop.Shutdown();
    }

    /// <summary>
    /// Compares red, green and blue within 0.04 and ignores alpha: 10 steps of 255 (0.039) pass, 11
    /// (0.043) do not. The constant hash is needed because colours that count as equal must share a
    /// hash, and nearness gives no finer one that would hold.
    /// </summary>
    private static readonly IEqualityComparer<Color> Close = EqualityComparer<Color>.Create(
        (a, b) => Math.Abs(a.R - b.R) < 0.04f && Math.Abs(a.G - b.G) < 0.04f && Math.Abs(a.B - b.B) < 0.04f, _ => 0);

    /// <summary>
    /// Goes through a file because the window saves its screen to a path. The returned Shot holds
    /// the loaded image and the caller must dispose it.
    /// </summary>
    private Shot Capture(WindowHost host, string name)
    {
        var path = Path.Combine(captures, name + ".png");
        host.CaptureScreen(path);
        return new Shot(Rl.LoadImage(path));
    }

    /// <summary>A captured screen; the canvas is 720 units high, as the window.</summary>
    private sealed class Shot(Raylib_cs.Image image) : IDisposable
    {
        /// <summary>
        /// Canvas units serve as pixel coordinates without scaling, rounded to the nearest whole
        /// pixel.
        /// </summary>
        public Color At(float x, float y)
        {
            var c = Rl.GetImageColor(image, (int)MathF.Round(x), (int)MathF.Round(y));
            return Color.FromBytes(c.R, c.G, c.B, c.A);
        }

        /// <summary>
        /// The mean of the three channels over the sampled points. An area without points gives 0 /
        /// 0, which is NaN and fails any comparison.
        /// </summary>
        public float Brightness(Rect area)
        {
            var (sum, count) = (0f, 0);
            foreach (var p in Points(area))
            {
                var c = At(p.X, p.Y);
                sum += (c.R + c.G + c.B) / 3;
                count++;
            }

            return sum / count;
        }

        /// <summary>The share of the area's pixels that are not of the given colour.</summary>
        public float Differs(Color colour, Rect area)
        {
            var (changed, count) = (0, 0);
            foreach (var p in Points(area))
            {
                var a = At(p.X, p.Y);
                // The three channel gaps are added up before the test: 0.01 in each makes 0.03 and
                // passes as the same colour, 0.03 in each makes 0.09 and counts as different.
                changed += Math.Abs(a.R - colour.R) + Math.Abs(a.G - colour.G) + Math.Abs(a.B - colour.B) > 0.06f ? 1 : 0;
                count++;
            }

            return (float)changed / count;
        }

        /// <summary>The share of the area's pixels that differ between two shots.</summary>
        public float Differs(Shot other, Rect area)
        {
            var (changed, count) = (0, 0);
            foreach (var p in Points(area))
            {
                var (a, b) = (At(p.X, p.Y), other.At(p.X, p.Y));
                // Half the tolerance of the comparison with a fixed colour: a gap of 0.02 in each
                // channel makes 0.06 and already counts as a change.
                changed += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 0.03f ? 1 : 0;
                count++;
            }

            return (float)changed / count;
        }

        /// <summary>
        /// Samples every second unit both ways, about a quarter of the pixels: an area of 16 by 10
        /// gives 8 times 5, or 40 points. The right and bottom edges are left out, and an area with
        /// no width or height yields nothing.
        /// </summary>
        private static IEnumerable<Vector2> Points(Rect area)
        {
            for (var y = area.Y; y < area.Y + area.Height; y += 2)
            {
                for (var x = area.X; x < area.X + area.Width; x += 2)
                {
                    yield return new Vector2(x, y);
                }
            }
        }

        /// <summary>
        /// The image lies in raylib's native memory, which the garbage collector does not free.
        /// </summary>
        public void Dispose() => Rl.UnloadImage(image);
    }
}
