/*
 * Opens the flat training scene with fixed seeds and measures it: references, camera framing, ball
 * motion, text fit, buttons and maps. The constructor puts small level tables into AppSettings,
 * and a test that needs other levels, another mode or a certain map sets them before it opens the
 * scene, because the scene works from this shared state. Some tests drive the controller directly
 * through StartTrainingSessions, others click its buttons. Framing and ball positions are compared
 * in screen pixels through the main camera, and the two private helpers supply the geometry for
 * the camera and map tests.
 */
using System.Numerics;
using System.Reflection;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>The scene "2D_Tarvolen" as built: its wiring, its framing, its maps and its controls.</summary>
public sealed class TrainingScene2DTests : ServiceTest
{
    public TrainingScene2DTests()
    {
        LocalDataServices.InitServices();
        LocalDataServices.PlayerDataService!.Data = new PlayerData();
        // Integer division raises the ball count at every second level: i = 0 and 1 give 4 balls,
        // i = 11 gives 9. The speed climbs by one per level, from 2 to 13.
        AppSettings.tarvolenCoreTrainingLevels = [.. Enumerable.Range(0, 12).Select(i => new TarvolenLevel(4 + i / 2, 2 + i, 6))];
        AppSettings.tarvolenAssessmentTrainingLevels = [.. Enumerable.Range(0, 5).Select(i => new TarvolenLevel(6, 4 + i, 6))];
    }

    [Fact]
    public void Every_scene_reference_of_the_controller_is_wired_and_the_controller_carries_no_rotation_or_scale()
    {
        GlobalVariables.TrainingMode = TrainingMode.Core;
        using var host = SceneDriver.OpenTrainingScene(seed: 5);
        var controller = SceneDriver.Controller;
        // Reflection takes in every public instance field that holds an engine object or a
        // template, so a reference added to the controller later is checked without a change here.
        // The query keeps names, and a failure thus lists the fields that are null.
        var unwired = typeof(TrainingSceneController).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType.IsAssignableTo(typeof(EngineObject)) || f.FieldType == typeof(Template))
            .Where(f => f.GetValue(controller) is null)
            .Select(f => f.Name);
        Assert.Empty(unwired);
        Assert.Equal(TrainingScene2D.TimeToHighlight, controller.timeToHighlight);
        Assert.Equal(Quaternion.Identity, controller.Transform.Rotation);
        Assert.Equal(Vector3.One, controller.Transform.LocalScale);
        Assert.Same(Camera.Main!.GameObject, controller.playerCamera);
        Assert.True(controller.player!.pointingEnabled);
    }

    [Fact]
    public void The_camera_sees_the_whole_wander_sphere_with_the_balls_on_its_rim()
    {
        using var host = SceneDriver.OpenTrainingScene(seed: 5);
        var camera = Camera.Main!;
        // A ball's centre can lie on the wander sphere itself, so its surface reaches half a
        // diameter further out.
        var reach = TrainingScene2D.WanderRadius + BallTemplate.Diameter / 2;
        var centre = SceneDriver.Controller.Transform.Position;
        foreach (var direction in SphereDirections(400))
        {
            var screen = camera.WorldToScreenPoint(centre + direction * reach);
            Assert.InRange(screen.X, 0, Camera.ScreenSize.X);
            Assert.InRange(screen.Y, 0, Camera.ScreenSize.Y);
        }

        var middle = camera.WorldToScreenPoint(centre);
        Assert.Equal(Camera.ScreenSize / 2, new Vector2(middle.X, middle.Y));
    }

    [Theory]
    [InlineData(10, 16f, 1)]
    [InlineData(10, 10f, 2)]
    [InlineData(1, 16f, 3)]
    public void Balls_knocked_outward_in_a_crowded_fast_round_stay_in_view_and_settle(int balls, float speed, int seed)
    {
        // A table with a single entry leaves the session no other level to play; it replaces the
        // constructor's table before the scene is opened.
        AppSettings.tarvolenCoreTrainingLevels = [new TarvolenLevel(balls, speed, 15)];
        GlobalVariables.TrainingMode = TrainingMode.Core;
        using var host = SceneDriver.OpenTrainingScene(seed: seed);
        var controller = SceneDriver.Controller;
        var camera = Camera.Main!;
        var ballRadius = BallTemplate.Diameter / 2;
        controller.StartTrainingSessions(1);
        // The condition doubles as a probe: it asserts on the balls each time it is evaluated
        // while the round runs, so a ball that leaves the view in mid-round fails the test too,
        // not only one that ends outside. It returns true when the selection starts.
        host.RunUntil(() =>
        {
            foreach (var ball in controller.orbs)
            {
                var centre = camera.WorldToScreenPoint(ball.Transform.Position);
                // The on-screen radius, measured by projecting a point one ball radius above the
                // centre. The sign depends on which way screen Y runs, hence the absolute values
                // below; the same radius serves for left and right.
                var edge = camera.WorldToScreenPoint(ball.Transform.Position + camera.Transform.Up * ballRadius).Y - centre.Y;
                Assert.InRange(centre.Y + MathF.Abs(edge), 0, Camera.ScreenSize.Y);
                Assert.InRange(centre.Y - MathF.Abs(edge), 0, Camera.ScreenSize.Y);
                Assert.InRange(centre.X, MathF.Abs(edge), Camera.ScreenSize.X - MathF.Abs(edge));
            }

            return controller.gamePhase == GamePhase.Selection;
        }, 40);
        Assert.All(controller.orbs, ball => Assert.Equal(Vector3.Zero, ball.GetComponent<Rigidbody>()!.Velocity));
    }

    [Theory]
    [InlineData(10, 16f, 1)]
    [InlineData(10, 8f, 4)]
    [InlineData(8, 4f, 9)]
    [InlineData(6, 12f, 21)]
    public void Balls_come_to_rest_inside_the_free_part_of_the_view_and_apart_from_each_other(int balls, float speed, int seed)
    {
        AppSettings.tarvolenCoreTrainingLevels = [new TarvolenLevel(balls, speed, 8)];
        GlobalVariables.TrainingMode = TrainingMode.Core;
        using var host = SceneDriver.OpenTrainingScene(seed: seed);
        var controller = SceneDriver.Controller;
        controller.StartTrainingSessions(1);
        host.RunUntil(() => controller.gamePhase == GamePhase.Selection, 40);

        var camera = Camera.Main!;
        var frame = TrainingScene2D.SettleFrame;
        var screens = controller.orbs.Select(o => camera.WorldToScreenPoint(o.Transform.Position)).ToList();
        Assert.All(screens, s =>
        {
            // SettleFrame is given in fractions of the screen, so pixels are divided by the screen
            // size first. The check is on the ball's centre, and both ends of the range are
            // allowed.
            Assert.InRange(s.X / Camera.ScreenSize.X, frame.X, frame.X + frame.Width);
            Assert.InRange(s.Y / Camera.ScreenSize.Y, frame.Y, frame.Y + frame.Height);
        });
        var rest = controller.orbs.Select(o => (Screen: camera.WorldToScreenPoint(o.Transform.Position), Radius: TrackerOrb.ScreenRadius(camera, o.Transform))).ToList();
        for (var i = 0; i < rest.Count; i++)
        {
            // Starting at i + 1 visits every pair once and never compares a ball with itself; ten
            // balls make 45 pairs.
            for (var j = i + 1; j < rest.Count; j++)
            {
                var apart = new System.Numerics.Vector2(rest[i].Screen.X - rest[j].Screen.X, rest[i].Screen.Y - rest[j].Screen.Y).Length();
                // Two discs are apart when their centres are further from each other than both
                // radii together: with radii of 30 and 25 pixels, 55 is still a touch and fails.
                Assert.True(apart > rest[i].Radius + rest[j].Radius, $"Balls {i} and {j} overlap on the screen: {apart:0} pixels apart, radii {rest[i].Radius:0} and {rest[j].Radius:0}.");
            }
        }
    }

    [Fact]
    public void The_results_board_has_room_for_all_four_rows_and_its_notes()
    {
        GlobalVariables.TrainingMode = TrainingMode.Core;
        using var host = SceneDriver.OpenTrainingScene(seed: 5);
        var controller = SceneDriver.Controller;
        controller.scoreBoard!.SetActive(true);
        controller.ToggleBoardDetails();
        // The board ends each row with a line feed; the empty line after the last one shows nothing.
        controller.scoreBoardTextLeft!.Value = "Start level\nEnd level\nAccuracy\nSession time";
        // The longest of the next-session lines, at two-figure levels.
        controller.scoreBoardNotes!.Value = new[] { 12, 13, 11, 2 }
            .Select(next => TrainingSceneController.BoardNotes(TrainingMode.Core, 11, new PlayerData { HighestCoreTrainingLevelUnlocked = next }))
            .MaxBy(line => line.Length)!;
        // The longest of our lines: a reason for no estimate, or an estimate in nominal degrees of three figures, then
        // the timing warning.
        var noFit = new SpeedThreshold.Outcome(null, "perfect and missed rounds do not overlap (step between 122.5 and 124.5 \u00B0/s)");
        // Of the two outcomes one carries a reason and the other an estimate, with null for the
        // missing half; the loop tries both, since either may need the more room.
        var fit = new SpeedThreshold.Outcome(new SpeedThreshold.Estimate(123.45, 108.88, 188.88, 10, 20), null);
        var timing = new SessionTiming(1000, 16.7, 50, 250, 1234);
        foreach (var insight in new[] { noFit, fit })
        {
            controller.scoreBoardInsight!.Value = TrainingSceneController.BoardInsight(TrainingMode.Core, insight, timing);
            host.RunFrame();

            foreach (var text in new[] { controller.scoreBoardTextLeft, controller.scoreBoardNotes, controller.scoreBoardInsight })
            {
                var rect = text.Rect().CanvasRect;
                // The height is asked for at the rectangle's own width, so wrapped lines count.
                Assert.True(text.PreferredHeight(rect.Width) <= rect.Height, $"'{text.GameObject.Name}' needs {text.PreferredHeight(rect.Width):0} units and has {rect.Height:0}: {text.Value}");
            }
        }
    }

    [Theory]
    [InlineData(TrainingMode.Core, "Core Training Panel", "Round:1/20")]
    [InlineData(TrainingMode.Custom, "Custom Training Panel", "Round:1/10")]
    [InlineData(TrainingMode.Assessment, "Assessment Panel", "Round:1/20")]
    public void The_start_button_of_the_mode_panel_shown_starts_a_session_of_its_rounds(TrainingMode mode, string panel, string firstRound)
    {
        GlobalVariables.TrainingMode = mode;
        using var host = SceneDriver.OpenTrainingScene(seed: 5);
        var controller = SceneDriver.Controller;
        var shown = new[] { controller.coreTrainingPanel!, controller.customTrainingPanel!, controller.assessmentPanel! }.Where(p => p.ActiveSelf);
        // Single fails with no panel shown as well as with two, so this also proves the other two
        // modes' panels hidden.
        Assert.Equal(panel, Assert.Single(shown).Name);

        SceneDriver.Click(host, SceneDriver.ButtonNamed(GameObject.Find(panel)!, "Start Button"));
        Assert.Equal(firstRound, controller.roundDisplay!.Text);
        Assert.False(controller.frontCanvas!.ActiveSelf);
    }

    [Fact]
    public void Round_controls_pause_resume_and_leave_the_round()
    {
        GlobalVariables.TrainingMode = TrainingMode.Core;
        using var host = SceneDriver.OpenTrainingScene(seed: 5);
        var controller = SceneDriver.Controller;
        controller.StartTrainingSessions(3);
        host.RunUntil(() => controller.gamePhase == GamePhase.Movement, 30);

        SceneDriver.Click(host, controller.pauseButton!.GetComponent<Button>()!);
        Assert.True(controller.gamePaused);
        SceneDriver.Click(host, controller.resumeButton!.GetComponent<Button>()!);
        Assert.False(controller.gamePaused);
        SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.pauseButton.Transform.Parent!.GameObject, "Leave Session Button"));
        Assert.Equal(GamePhase.Menu, controller.gamePhase);
        Assert.True(controller.frontCanvas!.ActiveSelf);
        Assert.False(controller.pauseButton.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_terms_and_privacy_links_open_their_pages_and_close_opens_each_at_its_top_again()
    {
        GlobalVariables.TrainingMode = TrainingMode.Core;
        using var host = SceneDriver.OpenTrainingScene(seed: 5);
        var controller = SceneDriver.Controller;
        SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.frontCanvas!, "Terms Link"));
        Assert.True(controller.termsAndPrivacyWindow!.ActiveSelf);
        Assert.True(controller.termsWindow!.ActiveSelf);
        Assert.False(controller.privacyWindow!.ActiveSelf);
        host.RunFrame();
        var scroll = controller.termsWindow.GetComponentInChildren<ScrollRect>()!;
        Assert.True(scroll.MaxScroll > 0, "The terms fit without scrolling; the scroll test below would prove nothing.");
        // Scrolled to the very end on purpose, so that the offset of 0 at the close of the test
        // can come only from the page being closed and opened again.
        scroll.SetOffset(scroll.MaxScroll);

        SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.termsAndPrivacyWindow, "Privacy Tab"));
        Assert.True(controller.privacyWindow.ActiveSelf);
        Assert.False(controller.termsWindow.ActiveSelf);
        SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.termsAndPrivacyWindow, "Close Popup Button"));
        Assert.False(controller.termsAndPrivacyWindow.ActiveSelf);

        SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.frontCanvas!, "Terms Link"));
        Assert.Equal(0, scroll.ScrollOffset);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_map_keeps_clear_of_the_balls_blocks_no_ray_and_has_no_green(int map)
    {
        GlobalVariables.scenePropIndex = map;
        using var host = SceneDriver.OpenTrainingScene(seed: 5);
        var loaded = GameObject.Find("Scene Props")!.GetComponent<ScenePropLoader>()!.LoadedMap!;
        Assert.Equal(Maps.All()[map].Name, loaded.Name);
        // Picking works by rays, and a collider on a prop could stop one short of a ball; inactive
        // children are searched too, as they could be switched on later.
        Assert.Empty(loaded.GetComponentsInChildren<Collider>(includeInactive: true));
        var centre = SceneDriver.Controller.Transform.Position;
        foreach (var renderer in loaded.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var color = renderer.SharedMaterial.Color;
            // Green marks the balls to track, so a prop must not resemble them. Greenish means
            // more than 0.05 above red and blue alike: (0.3, 0.4, 0.3) fails, while (0.3, 0.4,
            // 0.38) passes as it leans to blue as well.
            Assert.False(color.G > color.R + 0.05f && color.G > color.B + 0.05f, $"'{renderer.GameObject.Name}' of map {map} is greenish ({color}).");
            Assert.True(NearestDistance(renderer.Transform, centre) >= Maps.ClearRadius, $"'{renderer.GameObject.Name}' of map {map} comes into the wander sphere's surroundings.");
        }
    }

    /// <summary>A lower bound of the distance from a point to a box or ellipsoid shape: its centre minus its largest half extent.</summary>
    private static float NearestDistance(Transform shape, Vector3 point)
    {
        // LocalScale is taken as the full size, which holds for shapes of unit size under parents
        // without scale.
        var half = shape.LocalScale / 2;
        var local = Vector3.Transform(point - shape.Position, Quaternion.Inverse(shape.Rotation));
        // Per axis this is how far the point lies beyond the box, with 0 where it lies within.
        // Half extents (1, 2, 3) and local (4, 0, 3) leave (3, 0, 0), a distance of 3; a point
        // inside gives 0. An ellipsoid fills no more than its box, so for it the result can be too
        // small but not too large.
        var outside = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
        return outside.Length();
    }

    /// <summary>
    /// Spreads unit vectors evenly over the sphere without randomness, so a failure repeats at the
    /// same direction; a count of 0 yields none.
    /// </summary>
    private static IEnumerable<Vector3> SphereDirections(int count)
    {
        // The golden angle, about 2.4 radians or 137.5 degrees: turning by it from one point to
        // the next keeps the points from lining up in columns.
        var golden = MathF.PI * (3 - MathF.Sqrt(5));
        for (var i = 0; i < count; i++)
        {
            // Equal steps in height cut the sphere into bands of equal area. The half step keeps
            // clear of the poles: for 400 points y runs from 0.9975 to -0.9975.
            var y = 1 - 2 * (i + 0.5f) / count;
            // The radius of the circle at height y, which keeps the vector at length 1.
            var r = MathF.Sqrt(1 - y * y);
            yield return new Vector3(MathF.Cos(golden * i) * r, y, MathF.Sin(golden * i) * r);
        }
    }
}
