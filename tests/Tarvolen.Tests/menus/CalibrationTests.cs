/*
 * Drives the screen calibration through a headless start menu with simulated keys and clicks, and
 * compares the controller's state with the settings that reach the disk. A helper opens the
 * calibration from the settings menu and hands back its controller and the status text. From there
 * a run goes from the card step to the blind spot step, then to the result and to closed. The
 * other tests leave that path early with Escape or Cancel, or put an impossible calibration into
 * the settings file and expect it to be ignored.
 */
using System.Text.Json;
using Tarvolen.Engine;
using Tarvolen.Tests.EndToEnd;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Menus;

/// <summary>The screen calibration of the settings menu, played from the keyboard: the card, the blind spot, what is kept.</summary>
public sealed class CalibrationTests : ServiceTest
{
    [Fact]
    public void The_card_and_five_blind_spot_presses_give_a_distance_that_is_kept_in_the_settings_file_across_a_restart()
    {
        using var host = MenuDriver.OpenStartMenu();
        var calibration = OpenFromTheSettingsMenu(host, out var status);
        Assert.Equal(CalibrationStatus.Describe(null), status.Value);
        Assert.Equal(CalibrationController.Step.Card, calibration.CurrentStep);

        // Shift with the arrows takes ten pixels a press, the arrows alone one.
        host.Press(Key.LeftShift);
        host.Tap(Key.Right);
        host.Tap(Key.Right);
        host.Tap(Key.Right);
        host.Release(Key.LeftShift);
        host.Tap(Key.Left);
        // Three presses of ten to the right and one of one to the left: 30 - 1 = 29 pixels.
        Assert.Equal(CalibrationController.StartCardPixels + 29, calibration.CardWidthPixels);
        // CanvasRect is in canvas units, so the screen scale turns it into the pixels that
        // CardWidthPixels counts.
        Assert.Equal(calibration.CardWidthPixels, calibration.card!.CanvasRect.Width * Canvas.ScreenScale, 2);
        Assert.Equal(VisualAngle.CardHeightMm / VisualAngle.CardWidthMm, calibration.card.CanvasRect.Height / calibration.card.CanvasRect.Width, 3);
        host.Tap(Key.Enter);
        Assert.Equal(CalibrationController.Step.BlindSpot, calibration.CurrentStep);

        // At once is too early to be the blind spot, and a dot that reaches the window's edge is no answer: neither counts.
        host.Tap(Key.Space);
        Assert.Contains("before the dot could vanish", calibration.hintText!.Value, StringComparison.Ordinal);
        // Twelve seconds without a press are enough for the dot to run to the edge, which must
        // leave the list of trials empty.
        host.RunSeconds(12);
        Assert.Contains("reached the edge", calibration.hintText.Value, StringComparison.Ordinal);
        Assert.Empty(calibration.Trials);

        var perMm = VisualAngle.PixelsPerMm(calibration.CardWidthPixels);
        // Out of order and with an outlier on purpose: sorted they are 58, 59, 60, 61, 66, so the
        // median is 60 while the mean would be 60.8.
        foreach (var cm in new[] { 58.0, 61.0, 60.0, 66.0, 59.0 })
        {
            // Turns a viewing distance into the dot's offset on screen: centimetres to
            // millimetres, times the tangent of the blind spot angle, times pixels per millimetre.
            // Pressing at that offset answers like an eye at that distance.
            var offset = cm * 10 * Math.Tan(VisualAngle.BlindSpotDegrees * Math.PI / 180) * perMm;
            // The dot moves in frames, so it stops at the offset or slightly past it, and the
            // measured distance comes out a little above the chosen one.
            host.RunUntil(() => calibration.DotOffsetPixels >= offset, 15);
            host.Tap(Key.Space);
        }

        Assert.Equal(CalibrationController.Step.Done, calibration.CurrentStep);
        Assert.Equal(5, calibration.Trials.Count);
        // The third of five sorted trials is the median.
        var median = calibration.Trials.Order().ElementAt(2);
        // The same rounding as the stored values, four and one decimals, since the record is
        // compared for exact equality below.
        var expected = new ScreenCalibration { PixelsPerMm = Math.Round(perMm, 4), ViewingDistanceCm = Math.Round(VisualAngle.ViewingDistanceCm(median, perMm), 1) };
        // The upper limit leaves room for the dot's overshoot but shuts out the mean of 60.8.
        Assert.InRange(expected.ViewingDistanceCm, 60, 60.5);
        Assert.Equal("Screen calibrated\n60 cm from your eyes", status.Value);

        // Reads the raw JSON so that the property names are checked too, not just a round trip
        // through the settings class. The document is disposed before the settings are read again.
        using (var file = JsonDocument.Parse(File.ReadAllText(PathOf(GameSettings.FileName))))
        {
            var screen = file.RootElement.GetProperty("Screen");
            Assert.Equal((expected.PixelsPerMm, expected.ViewingDistanceCm), (screen.GetProperty("PixelsPerMm").GetDouble(), screen.GetProperty("ViewingDistanceCm").GetDouble()));
        }

        Assert.Equal(expected, SettingsOnDisk.Screen);
        // The last Space showed the result with Done focused but did not press it; Enter does.
        Assert.Equal("Calibration Done Button", MenuDriver.Focused?.Name);
        host.Tap(Key.Enter);
        Assert.Equal(CalibrationController.Step.Closed, calibration.CurrentStep);
        Assert.False(calibration.root!.ActiveSelf);
    }

    [Fact]
    public void Escape_closes_the_calibration_and_leaves_the_settings_menu_open_under_it()
    {
        using var host = MenuDriver.OpenStartMenu();
        var calibration = OpenFromTheSettingsMenu(host, out _);
        Assert.Equal(CalibrationController.Step.Card, calibration.CurrentStep);

        host.Tap(Key.Escape);
        host.RunFrames(2);

        Assert.Equal(CalibrationController.Step.Closed, calibration.CurrentStep);
        Assert.True(MenuDriver.Menu.isSettingsMenuOpened);
        Assert.False(MenuDriver.Menu.IsQuitQuestionOpen);
        // The first Escape was used up by the calibration; only this second one reaches the
        // settings menu.
        host.Tap(Key.Escape);
        Assert.False(MenuDriver.Menu.isSettingsMenuOpened);
    }

    /// <summary>
    /// In turn: a viewing distance of 2 cm, a scale of zero, and a scale that is text instead of a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("""{"Screen": {"PixelsPerMm": 4, "ViewingDistanceCm": 2}}""")]
    [InlineData("""{"Screen": {"PixelsPerMm": 0, "ViewingDistanceCm": 60}}""")]
    [InlineData("""{"Screen": {"PixelsPerMm": "NaN", "ViewingDistanceCm": 60}}""")]
    public void A_calibration_in_the_file_that_no_screen_could_give_is_dropped_and_the_degrees_are_nominal(string content)
    {
        // The file must be in place before the test reads the current settings.
        File.WriteAllText(PathOf(GameSettings.FileName), content);

        Assert.Null(Context.Settings.Current.Screen);
        Assert.Equal(DegreesBasis.Nominal, DegreesBasis.For(60, 720, Context.Settings.Current.Screen, stereo: false));
    }

    [Fact]
    public void The_card_step_leaves_the_arrow_keys_to_a_focused_control_and_cancel_keeps_the_old_calibration()
    {
        var kept = new ScreenCalibration { PixelsPerMm = 4, ViewingDistanceCm = 55 };
        Context.Settings.Change(s => s.Screen = kept);
        using var host = MenuDriver.OpenStartMenu();
        var calibration = OpenFromTheSettingsMenu(host, out var status);
        Assert.Equal(CalibrationStatus.Describe(kept), status.Value);

        // The slider takes the arrows while it has the focus; the card follows it, not both at once.
        EventSystem.Current!.SetSelectedGameObject(calibration.cardSlider!.GameObject);
        host.Tap(Key.Right);
        Assert.Equal(calibration.cardSlider.Value, calibration.CardWidthPixels);
        // One pixel, not two: if the slider and the card step both took the key, the width would
        // move twice.
        Assert.Equal(CalibrationController.StartCardPixels + 1, calibration.CardWidthPixels);

        // Accepting the card moves on to the blind spot step, so the cancel comes after a new
        // width was chosen, and that width must not replace the kept one.
        SceneDriver.Click(host, SceneDriver.ButtonNamed(calibration.root!, "Card Fits Button"));
        SceneDriver.Click(host, SceneDriver.ButtonNamed(calibration.root!, "Cancel Blind Spot Button"));
        Assert.False(calibration.root!.ActiveSelf);
        Assert.Equal(kept, SettingsOnDisk.Screen);
    }

    /// <summary>
    /// Expects an open start menu. The status text belongs to the settings drawer, not to the
    /// calibration, so a caller can still read it once the calibration has finished.
    /// </summary>
    private static CalibrationController OpenFromTheSettingsMenu(HeadlessHost host, out Text status)
    {
        var menu = MenuDriver.Menu;
        var drawer = menu.settingsMenuAnimator!.GameObject;
        // Signed out the settings menu is hidden; these tests need only the menu, not an account.
        MenuDriver.Login.loginPanel!.SetActive(false);
        // A child of an inactive parent stays inactive, so the parent is switched on before the
        // button opens the drawer.
        drawer.Transform.Parent!.GameObject.SetActive(true);
        menu.OnClickSettingsMenuButton();
        // Gives the drawer time to open before a button in it is clicked.
        host.RunSeconds(0.5f);
        status = drawer.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "Calibration Status");
        SceneDriver.Click(host, SceneDriver.ButtonNamed(drawer, "Calibrate Screen Button"));
        return GameObject.Find("Calibration Canvas")!.GetComponentInChildren<CalibrationController>(includeInactive: true)!;
    }
}
