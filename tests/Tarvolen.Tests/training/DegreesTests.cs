/*
 * Checks ball speeds in degrees per second, from the bare geometry up to the text the player
 * reads. VisualAngle turns sizes and distances into angles, DegreesBasis decides whether a screen
 * calibration applies and formats the figure, and LevelSpeedModel estimates a level's speed. The
 * later tests open the training scene, rebuild the expected line from the same parts and compare
 * it with the panels and the score board. Level tables, the training mode and any calibration are
 * set before the scene opens.
 */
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

    /// <summary>
    /// Second row: 342.4 / 85.6 = 4 pixels a millimetre, so 547.4 pixels are 13.685 cm, which
    /// points to 57 cm. The window of 720 pixels is 18 cm high, and 2 * atan(9 / 57) is 17.95
    /// degrees.
    /// </summary>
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
        // The scale is the window's real angle divided by the camera's field of view, here 60
        // degrees.
        Assert.Equal(windowDegrees / 60, VisualAngle.PlayerDegreesPerSceneDegree(60, windowPixels, perMm, distanceCm), 3);
    }

    [Fact]
    public void Without_a_usable_calibration_or_in_a_headset_the_degrees_are_the_cameras_own_and_say_so()
    {
        var screen = new ScreenCalibration { PixelsPerMm = 4, ViewingDistanceCm = 57 };
        var calibrated = DegreesBasis.For(60, 720, screen, stereo: false);
        Assert.True(calibrated.Calibrated);
        Assert.Equal(17.945 / 60, calibrated.PlayerDegreesPerSceneDegree, 3);
        // The window covers 17.945 degrees for the camera's 60, so 10 scene degrees become 2.99
        // and read as 3.0. The expected text uses the current culture because the decimal sign
        // depends on it.
        Assert.Equal((3.0).ToString("0.0", System.Globalization.CultureInfo.CurrentCulture) + "\u00B0/s", calibrated.Format(10));

        // Three ways to fall back to the nominal basis: no calibration, a stereo view, and a
        // viewing distance of 3 cm, which is not accepted.
        Assert.Equal(DegreesBasis.Nominal, DegreesBasis.For(60, 720, null, stereo: false));
        Assert.Equal(DegreesBasis.Nominal, DegreesBasis.For(60, 720, screen, stereo: true));
        Assert.Equal(DegreesBasis.Nominal, DegreesBasis.For(60, 720, screen with { ViewingDistanceCm = 3 }, stereo: false));
        Assert.EndsWith("\u00B0/s nominal", DegreesBasis.Nominal.Format(10), StringComparison.Ordinal);
        Assert.Equal(("calibrated", 57.0), ((string)calibrated.ToRecord()["basis"]!, (double)calibrated.ToRecord()["viewing_distance_cm"]!));
    }

    [Fact]
    public void The_estimate_grows_with_the_levels_speed_and_leaves_the_games_random_draws_alone()
    {
        GameRandom.Seed(11);
        // Notes the first draw after the seed. Seeding again and estimating twice must leave that
        // same draw next in line, or showing a panel would change which balls a seed gives.
        var expected = GameRandom.Value;
        GameRandom.Seed(11);
        var slow = LevelSpeedModel.SceneDegreesPerSecond(4, 10, 46);
        var fast = LevelSpeedModel.SceneDegreesPerSecond(16, 10, 46);
        Assert.Equal(expected, GameRandom.Value);

        // The speed setting is four times higher, but only a rise above 1.5 times is required, as
        // the estimate need not be proportional to the setting.
        Assert.True(fast > 1.5 * slow, $"speed 16 gives {fast:0.0} deg/s against {slow:0.0} at speed 4");
        // The same input must repeat exactly, and a speed of zero gives zero.
        Assert.Equal(slow, LevelSpeedModel.SceneDegreesPerSecond(4, 10, 46));
        Assert.Equal(0, LevelSpeedModel.SceneDegreesPerSecond(0, 10, 46));
    }

    [Fact]
    public void With_a_calibration_the_level_panel_gives_the_players_own_degrees_without_the_nominal_mark()
    {
        var screen = new ScreenCalibration { PixelsPerMm = 3.8, ViewingDistanceCm = 60 };
        // Stored before the scene opens, so that the panel finds the calibration when its line is
        // written.
        GameSettings.Change(s => s.Screen = screen);
        AppSettings.tarvolenCoreTrainingLevels = [new TarvolenLevel(6, 8, 10)];
        GlobalVariables.TrainingMode = TrainingMode.Core;
        using var host = SceneDriver.OpenTrainingScene();
        var camera = Camera.Main!;
        // The estimate depends on how far the camera is from the controller, around which the
        // balls move, so the test takes the distance from the opened scene.
        var distance = (camera.Transform.Position - SceneDriver.Controller.Transform.Position).Length();
        var line = SceneDriver.Controller.coreTrainingPanel!.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "Level Speed Line").Value;

        var basis = DegreesBasis.For(camera.FieldOfView, Camera.ScreenSize.Y, screen, stereo: false);
        Assert.Equal("Ball speed about " + basis.Format(LevelSpeedModel.SceneDegreesPerSecond(8, 10, distance)), line);
        Assert.DoesNotContain("nominal", line, StringComparison.Ordinal);
        Assert.Equal(VisualAngle.WindowDegrees(720, 3.8, 60) / TrainingScene2D.FieldOfView, basis.PlayerDegreesPerSceneDegree, 6);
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
    [InlineData(6, 8f, 10, 3)]
    [InlineData(4, 2f, 6, 5)]
    [InlineData(10, 16f, 8, 8)]
    public void The_level_panels_estimate_is_near_the_speed_the_balls_then_show_and_the_board_tells_the_measured_one(int balls, float speed, int seconds, int seed)
    {
        AppSettings.tarvolenCoreTrainingLevels = [new TarvolenLevel(balls, speed, seconds)];
        GlobalVariables.TrainingMode = TrainingMode.Core;
        // Seeded before the scene opens, so each row plays the same round every time and the
        // measured ratio is repeatable.
        GameRandom.Seed(seed);
        using var host = SceneDriver.OpenTrainingScene();
        var controller = SceneDriver.Controller;
        var camera = Camera.Main!;
        var distance = (camera.Transform.Position - controller.Transform.Position).Length();
        var estimate = LevelSpeedModel.SceneDegreesPerSecond(speed, seconds, distance);
        var panelLine = controller.coreTrainingPanel!.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "Level Speed Line").Value;
        Assert.Equal("Ball speed about " + DegreesBasis.Nominal.Format(estimate), panelLine);

        controller.StartTrainingSessions(1);
        host.RunUntil(() => controller.gamePhase == GamePhase.Selection, 60);
        // Read once the selection has opened, when the balls' movement phase is over.
        var measured = controller.SessionSceneDegreesPerSecond!.Value;
        // The estimate leaves out collisions between balls; in a crowded fast round they spread a round's measured
        // speed by about a quarter either way (0.75-1.07 over eight seeds of the 10-ball row).
        Assert.InRange(measured / estimate, 0.7, 1.3);

        // Picking the targets completes the only round, which brings up the score board.
        SceneDriver.ClickTargets(host);
        host.RunUntil(() => controller.scoreBoard!.ActiveSelf, 10);
        var boardLine = controller.scoreBoard!.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "Ball Speed Line");
        // The board shows the measured speed, so its wording drops the "about" of the level panel.
        Assert.Equal("Ball speed " + DegreesBasis.Nominal.Format(measured), boardLine.Value);
        Assert.True(boardLine.MeasureWidth(boardLine.Value) <= boardLine.Rect().CanvasRect.Width, "the line fits its place on the board");
    }
}
