using System.Numerics;
using System.Text.Json;
using Tarvolen.Engine;
using Tarvolen.Tests.EndToEnd;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

/// <summary>Speeds in degrees per second: the geometry, the calibration's basis, the level panels' estimate and the measured speed.</summary>
public sealed class DegreesTests : ServiceTest
{
    /// <summary>
    /// Gives each test working services, blank progress and an assessment table before a scene is
    /// opened; tests that need a Core table set their own.
    /// </summary>
    public DegreesTests()
    {
        LocalDataServices.InitServices();
        LocalDataServices.PlayerDataService!.Data = new PlayerData();
        AppSettings.tarvolenAssessmentTrainingLevels = [new TarvolenLevel(6, 8, 6)];
    }

    /// <summary>
    /// Speed over distance is taken directly as radians: 4.6 / 46 = 0.1 rad, which is 5.7296
    /// degrees. An arctangent would give 5.71 and fail the four decimals.
    /// </summary>
    [Theory]
    // One unit a second, one radian's worth of units away, is one degree a second.
    [InlineData(1.0, 180 / Math.PI, 1.0)]
    [InlineData(4.6, 46.0, 5.7296)]
    [InlineData(0.0, 46.0, 0.0)]
    public void A_speed_across_the_line_of_sight_is_its_angle_per_second(double unitsPerSecond, double distance, double degrees) =>
        Assert.Equal(degrees, VisualAngle.SceneDegreesPerSecond(unitsPerSecond, distance), 4);

    [Theory]
    // A card 85.6 pixels wide is one pixel a millimetre; at 57 cm the blind spot lies 13.68 cm out.
    [InlineData(85.6, 136.8, 57.0, 720, 64.55)]
    [InlineData(342.4, 547.4, 57.0, 720, 17.95)]
    [InlineData(342.4, 273.7, 28.5, 1080, 50.69)]
    public void A_card_and_a_blind_spot_give_the_viewing_distance_and_the_windows_angle(double cardPixels, double blindSpotPixels, double distanceCm, double windowPixels, double windowDegrees)
    {
        var perMm = VisualAngle.PixelsPerMm(cardPixels);
        Assert.Equal(distanceCm, VisualAngle.ViewingDistanceCm(blindSpotPixels, perMm), 1);
        Assert.Equal(windowDegrees, VisualAngle.WindowDegrees(windowPixels, perMm, distanceCm), 2);
    }

    [Fact]
    public void Without_a_usable_calibration_or_in_a_headset_the_degrees_are_the_cameras_own_and_say_so()
    {
        var screen = new ScreenCalibration { PixelsPerMm = 4, ViewingDistanceCm = 57 };
        var calibrated = DegreesBasis.For(60, 720, screen, stereo: false);
        Assert.True(calibrated.Calibrated);
        // The figures come already in the basis: formatting names it and scales nothing.
        Assert.Equal((10.0).ToString("0.0", System.Globalization.CultureInfo.CurrentCulture) + "\u00B0/s", calibrated.Format(10));

        Assert.Equal(DegreesBasis.Nominal, DegreesBasis.For(60, 720, null, stereo: false));
        Assert.Equal(DegreesBasis.Nominal, DegreesBasis.For(60, 720, screen, stereo: true));
        Assert.Equal(DegreesBasis.Nominal, DegreesBasis.For(60, 720, screen with { ViewingDistanceCm = 3 }, stereo: false));
        Assert.EndsWith("\u00B0/s nominal", DegreesBasis.Nominal.Format(10), StringComparison.Ordinal);
        var record = calibrated.ToRecord();
        Assert.Equal(["basis", "pixels_per_mm", "viewing_distance_cm"], record.Keys);
        Assert.Equal(("calibrated", 4.0, 57.0), ((string)record["basis"]!, (double)record["pixels_per_mm"]!, (double)record["viewing_distance_cm"]!));
        Assert.Equal([null, null], DegreesBasis.Nominal.ToRecord().Values.Skip(1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_boards_speed_and_threshold_lines_carry_the_same_basis_word(bool calibrated)
    {
        var basis = calibrated ? DegreesBasis.For(60, 720, new ScreenCalibration { PixelsPerMm = 4, ViewingDistanceCm = 57 }, stereo: false) : DegreesBasis.Nominal;
        var threshold = new SpeedThreshold.Outcome(new SpeedThreshold.Estimate(3.94, 3.1, 4.83, 6, 12, basis.Name), null);
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        var mark = calibrated ? "" : " nominal";

        Assert.Equal("Ball speed " + 14.24.ToString("0.0", culture) + "\u00B0/s" + mark, BoardSpeedLine.Describe(14.24, basis));
        Assert.StartsWith("Speed estimate about " + 3.94.ToString("0.0", culture) + "\u00B0/s" + mark + " (rough: ", TrainingSceneController.ThresholdLine(threshold));
        // An estimate that does not say its basis is in the camera's degrees.
        Assert.Contains("\u00B0/s nominal (rough", TrainingSceneController.ThresholdLine(new(new SpeedThreshold.Estimate(3.94, 3.1, 4.83, 6, 12), null)), StringComparison.Ordinal);
    }

    [Fact]
    public void The_estimate_grows_with_the_levels_speed_and_leaves_the_games_random_draws_alone()
    {
        using var host = new HeadlessHost();
        GameRandom.Seed(11);
        var expected = GameRandom.Value;
        GameRandom.Seed(11);
        var slow = LevelSpeedModel.SceneDegreesPerSecond(4, 10, 46);
        var fast = LevelSpeedModel.SceneDegreesPerSecond(16, 10, 46);
        Assert.Equal(expected, GameRandom.Value);

        Assert.True(fast > 1.5 * slow, $"speed 16 gives {fast:0.0} deg/s against {slow:0.0} at speed 4");
        Assert.Equal(slow, LevelSpeedModel.SceneDegreesPerSecond(4, 10, 46));
        Assert.Equal(0, LevelSpeedModel.SceneDegreesPerSecond(0, 10, 46));
    }

    [Fact]
    public void The_custom_panels_line_follows_its_speed_and_time_sliders()
    {
        AppSettings.tarvolenCoreTrainingLevels = [new TarvolenLevel(6, 8, 10)];
        GlobalVariables.TrainingMode = TrainingMode.Custom;
        using var host = SceneDriver.OpenTrainingScene();
        var controller = SceneDriver.Controller;
        var distance = (Camera.Main!.Transform.Position - controller.Transform.Position).Length();
        var panel = controller.customTrainingPanel!;
        var line = panel.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "Level Speed Line");
        // Reads the custom level afresh at each call, so the same function gives the expected text
        // after every slider move.
        string Expected() => "Ball speed about " + DegreesBasis.Nominal.Format(
            LevelSpeedModel.SceneDegreesPerSecond(controller.customLevel.speedOfBalls, controller.customLevel.timeInSeconds, distance));
        Assert.Equal(Expected(), line.Value);

        var sliders = panel.GetComponentsInChildren<Slider>();
        var before = line.Value;
        // The slider holds an index into the speed table, not a speed, so the last index picks the
        // last entry.
        sliders.Single(x => x.GameObject.Name == "Speed Slider").Value = controller.defaultTrainingSpeeds.Length - 1;
        Assert.Equal(Expected(), line.Value);
        Assert.NotEqual(before, line.Value);
        sliders.Single(x => x.GameObject.Name == "Time Slider").Value = LevelPanels.MaxCustomSeconds;
        Assert.Equal(Expected(), line.Value);
        // Checked with the time slider at its maximum, so the text must still fit after both
        // changes.
        Assert.True(line.MeasureWidth(line.Value) <= line.Rect().CanvasRect.Width);
    }

    [Theory]
    [InlineData(6, 8f, 10, 3, false)]
    [InlineData(4, 2f, 6, 5, false)]
    [InlineData(10, 16f, 8, 8, false)]
    [InlineData(6, 8f, 10, 3, true)]
    [InlineData(10, 16f, 8, 8, true)]
    public void The_level_panels_estimate_is_near_the_speed_the_balls_then_show_and_the_board_tells_the_measured_one(int balls, float speed, int seconds, int seed, bool calibrated)
    {
        var screen = new ScreenCalibration { PixelsPerMm = 3.8, ViewingDistanceCm = 60 };
        if (calibrated)
        {
            Context.Settings.Change(s => s.Screen = screen);
        }

        AppSettings.tarvolenCoreTrainingLevels = [new TarvolenLevel(balls, speed, seconds)];
        GlobalVariables.TrainingMode = TrainingMode.Core;
        using var host = SceneDriver.OpenTrainingScene(seed: seed);
        var controller = SceneDriver.Controller;
        var camera = Camera.Main!;
        var basis = calibrated ? DegreesBasis.For(camera.FieldOfView, Camera.ScreenSize.Y, screen, stereo: false) : DegreesBasis.Nominal;
        Assert.Equal(calibrated, basis.Calibrated);
        var distance = (camera.Transform.Position - controller.Transform.Position).Length();
        // The panel speaks of a ball at the wander sphere's centre, which this camera shows in the window's middle:
        // there a turn of the camera's view moves a point the focal length in pixels per radian, which the eye,
        // that far from the screen, sees as focal / (pixels per mm x distance in mm) radians.
        var focal = Camera.ScreenSize.Y / 2 / Math.Tan(camera.FieldOfView * Math.PI / 360);
        var perCameraDegree = calibrated ? focal / screen.PixelsPerMm / (screen.ViewingDistanceCm * 10) : 1;
        var estimate = LevelSpeedModel.SceneDegreesPerSecond(speed, seconds, distance) * perCameraDegree;
        var panelLine = controller.coreTrainingPanel!.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "Level Speed Line").Value;
        Assert.Equal("Ball speed about " + basis.Format(estimate), panelLine);
        Assert.Equal(!calibrated, panelLine.EndsWith(" nominal", StringComparison.Ordinal));

        controller.StartTrainingSessions(1);
        host.RunUntil(() => controller.gamePhase == GamePhase.Selection, 60);
        var measured = controller.Measurement.SessionSceneDegreesPerSecond!.Value;
        // The estimate leaves out collisions between balls; in a crowded fast round they spread a round's measured
        // speed by about a quarter either way (0.75-1.07 over eight seeds of the 10-ball row).
        Assert.InRange(measured / estimate, 0.7, 1.3);

        SceneDriver.ClickTargets(host);
        host.RunUntil(() => controller.scoreBoard!.ActiveSelf, 10);
        // the speed line is one of the figures behind "Details"
        controller.ToggleBoardDetails();
        host.RunFrame();
        var boardLine = controller.scoreBoard!.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "Ball Speed Line");
        Assert.Equal("Ball speed " + basis.Format(measured), boardLine.Value);
        Assert.Equal(basis, controller.Measurement.SessionDegreesBasis);
        Assert.True(boardLine.MeasureWidth(boardLine.Value) <= boardLine.Rect().CanvasRect.Width, "the line fits its place on the board");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_rounds_angles_are_those_of_its_basis_point_by_point_and_the_record_names_it(bool calibrated)
    {
        var screen = new ScreenCalibration { PixelsPerMm = 3.8, ViewingDistanceCm = 60 };
        if (calibrated)
        {
            Context.Settings.Change(s => s.Screen = screen);
        }

        using var server = new ScriptedHttpServer();
        using var scene = TrainingTestScene.Session(TrainingMode.Core, serviceAddress: server.BaseAddress, level: new TarvolenLevel(6, 8, 4));
        // Turned away from the wander sphere, so the balls cross the side of the window, where a degree of the
        // camera's is more of the eye's than in the middle.
        scene.Camera.Transform.Rotation = Rotations.Euler(-8, 22, 0);
        var camera = scene.Camera.GetComponent<Camera>()!;
        var watcher = new GameObject("per-point watcher").AddComponent<PerPointWatcher>();
        (watcher.controller, watcher.camera, watcher.screen) = (scene.Controller, camera, calibrated ? screen : null);
        scene.PlaySession(true, true);

        scene.Feelings.OnSelectEmotion(0);
        Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(10)));
        using var posted = JsonDocument.Parse(Assert.Single(server.Requests, r => r.Path == "/api/game/create_record").BodyText);
        var record = posted.RootElement;
        var name = calibrated ? "calibrated" : "nominal";
        Assert.Equal(name, record.GetProperty("degrees").GetProperty("basis").GetString());
        var perMm = record.GetProperty("degrees").GetProperty("pixels_per_mm");
        Assert.Equal(calibrated ? "3.8" : "null", perMm.GetRawText());
        var rounds = record.GetProperty("rounds").EnumerateArray().ToList();
        Assert.Equal(2, watcher.Rounds.Count);
        var factorMisses = new List<double>();
        for (var i = 0; i < rounds.Count; i++)
        {
            var (round, seen) = (rounds[i], watcher.Rounds[i]);
            Assert.Equal(name, round.GetProperty("degrees_basis").GetString());
            AssertNear(seen.Speed, round.GetProperty("angular_speed_deg_s").GetDouble(), "speed");
            AssertNear(seen.Size, round.GetProperty("ball_size_deg").GetDouble(), "ball size");
            AssertNear(seen.Spacing, round.GetProperty("min_spacing_deg").GetDouble(), "spacing");
            // One factor for the whole window: its height in the eye's degrees over the camera's field of view.
            var factor = VisualAngle.WindowDegrees(Camera.ScreenSize.Y, screen.PixelsPerMm, screen.ViewingDistanceCm) / camera.FieldOfView;
            factorMisses.Add(Math.Abs(seen.CameraSpeed * factor / seen.Speed - 1));
        }

        // Here, off the window's middle, that factor misses what the eye sees by far more than the agreement above
        // (by 18 % and 4 % in the two rounds).
        if (calibrated)
        {
            Assert.True(factorMisses.Max() > 0.05, $"the single factor is off by only {factorMisses.Max():P1}");
        }
    }

    private static void AssertNear(double expected, double recorded, string what) =>
        Assert.True(Math.Abs(recorded - expected) <= 0.005 * expected, $"{what}: {recorded} recorded, {expected} computed point by point");

    /// <summary>
    /// The round's angles worked out apart from the game, in double precision, over the frames the controller
    /// measures (from the balls setting off until the round's movement time is recorded): each point projected by
    /// its own pinhole arithmetic and seen from the eye, or, without a calibration, seen from the camera.
    /// </summary>
    private sealed class PerPointWatcher : Behaviour
    {
        public TrainingSceneController? controller;
        public Camera? camera;
        public ScreenCalibration? screen;
        private readonly HashSet<RoundTrial> done = [];
        private List<(double X, double Y, double Z)> seenBefore = [], fromCameraBefore = [];
        private RoundTrial? watching;
        private double turned, cameraTurned, sizes, spacing;
        private int sized;

        public List<(double Speed, double CameraSpeed, double Size, double Spacing)> Rounds { get; } = [];

        protected override void LateUpdate()
        {
            var trial = controller!.Measurement.RoundTrials.Count > 0 ? controller.Measurement.RoundTrials[^1] : null;
            var balls = controller.orbs.Select(o => o.GetComponent<TrackerOrb>()!.Transform).ToList();
            if (watching is null)
            {
                if (trial is not null && !done.Contains(trial) && controller.gamePhase == GamePhase.Movement)
                {
                    (watching, turned, cameraTurned, sizes, sized, spacing) = (trial, 0, 0, 0, 0, double.MaxValue);
                    (seenBefore, fromCameraBefore) = Look(balls);
                }

                return;
            }

            var (seen, fromCamera) = Look(balls);
            for (var i = 0; i < balls.Count; i++)
            {
                turned += Angle(seenBefore[i], seen[i]);
                cameraTurned += Angle(fromCameraBefore[i], fromCamera[i]);
            }

            (seenBefore, fromCameraBefore) = (seen, fromCamera);
            if (watching.MovementSeconds > 0)
            {
                var seconds = watching.MovementSeconds;
                Rounds.Add((turned / balls.Count / seconds, cameraTurned / balls.Count / seconds, sizes / sized, spacing));
                done.Add(watching);
                watching = null;
            }
        }

        /// <summary>Every ball in the basis and from the camera; its size and the pairs' spacing go into the round's sums.</summary>
        private (List<(double X, double Y, double Z)> Seen, List<(double X, double Y, double Z)> FromCamera) Look(List<Transform> balls)
        {
            var seen = new List<(double X, double Y, double Z)>();
            var fromCamera = new List<(double X, double Y, double Z)>();
            foreach (var ball in balls)
            {
                var centre = ball.Position;
                seen.Add(Seen(centre));
                fromCamera.Add(FromCamera(centre));
                // The mean of the upright and the level diameter, each square to the line of sight.
                var line = centre - camera!.Transform.Position;
                var radius = ball.LossyScale.X / 2;
                foreach (var axis in new[] { camera.Transform.Up, camera.Transform.Right })
                {
                    var across = Vector3.Normalize(axis - Vector3.Dot(axis, line) / line.LengthSquared() * line) * radius;
                    sizes += Angle(Seen(centre + across), Seen(centre - across)) / 2;
                }

                sized++;
            }

            for (var i = 0; i < seen.Count; i++)
            {
                for (var j = i + 1; j < seen.Count; j++)
                {
                    spacing = Math.Min(spacing, Angle(seen[i], seen[j]));
                }
            }

            return (seen, fromCamera);
        }

        private (double X, double Y, double Z) Seen(Vector3 world)
        {
            if (screen is null)
            {
                return FromCamera(world);
            }

            // Camera space by the inverse of its turn, then the pinhole onto the window, then millimetres before the eye.
            var local = Vector3.Transform(world - camera!.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
            var focal = Camera.ScreenSize.Y / 2 / Math.Tan(camera.FieldOfView * Math.PI / 360);
            var (x, y) = ((double)local.X / local.Z * focal, (double)local.Y / local.Z * focal);
            return (x / screen.PixelsPerMm, y / screen.PixelsPerMm, screen.ViewingDistanceCm * 10);
        }

        private (double X, double Y, double Z) FromCamera(Vector3 world)
        {
            var c = camera!.Transform.Position;
            return ((double)world.X - c.X, (double)world.Y - c.Y, (double)world.Z - c.Z);
        }

        private static double Angle((double X, double Y, double Z) a, (double X, double Y, double Z) b)
        {
            var (x, y, z) = (a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
            return Math.Atan2(Math.Sqrt(x * x + y * y + z * z), a.X * b.X + a.Y * b.Y + a.Z * b.Z) * 180 / Math.PI;
        }
    }
}
