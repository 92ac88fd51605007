/*
 * Checks the Speed test's menu panel and break card in the built scene by driving it headless and
 * reading back what is shown. The constructor fills the shared settings that the panel and card
 * take their texts from, so they are in place before a scene is opened. The first two tests go
 * through SceneDriver and the flat scene; the third opens a stereo scene and presses through
 * StereoDriver. Whether a button is wired to the controller is judged by the line its method
 * leaves in LogLines.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>
/// The training scene's Speed test pieces as built in the three variants: the panel of the pre-session menu and its
/// Start, and the break card halfway with its Go on.
/// </summary>
public sealed class SpeedTestSceneTests : ServiceTest
{
    public SpeedTestSceneTests()
    {
        LocalDataServices.InitServices();
        LocalDataServices.PlayerDataService!.Data = new PlayerData();
        GlobalVariables.TrainingMode = TrainingMode.SpeedTest;
        // The texts asserted below follow from these two numbers: 6 balls give 3 to track, and 30
        // trials put the break after 15.
        Context.SpeedTest = new SpeedTestSettings { Balls = 6, Trials = 30 };
    }

    /// <summary>
    /// Looked up on every read through the current controller, so it needs an open scene and does
    /// not hold on to a card from a scene already closed.
    /// </summary>
    private static SpeedTestBreakCard BreakCard => SceneDriver.Controller.speedTestBreakPanel!.GetComponent<SpeedTestBreakCard>()!;

    [Fact]
    public void The_speed_test_panel_alone_shows_with_the_chosen_settings_and_its_start_calls_the_controller()
    {
        using var host = SceneDriver.OpenTrainingScene(seed: 5);
        var controller = SceneDriver.Controller;

        var panels = new[] { controller.coreTrainingPanel!, controller.customTrainingPanel!, controller.assessmentPanel!, controller.speedTestPanel! };
        // Comparing the whole list of active names fails both when the Speed test panel is hidden
        // and when a second panel shows beside it.
        Assert.Equal(["Speed Test Panel"], panels.Where(p => p.ActiveSelf).Select(p => p.Name));
        Assert.Same(controller.trainingPanel, controller.speedTestPanel!.Transform.Parent!.GameObject);
        var texts = controller.speedTestPanel.GetComponentsInChildren<Text>().ToDictionary(t => t.GameObject.Name, t => t.Value);
        Assert.Equal("Speed test", texts["Title"]);
        Assert.Equal("6 balls, 3 to track \u00B7 30 trials \u00B7 about 10 minutes", texts["Settings Line"]);
        Assert.Equal("Each trial's speed adapts to you. Track the green balls; pick them when they stop.", texts["Subtitle"]);
        Assert.Equal("Speed test \u00B7 30 trials", controller.frontCanvas!.Transform.Find("Mode Line")!.GetComponent<Text>()!.Value);
        Assert.Equal(6, controller.speedTestPanel.GetComponentInChildren<RotatingOrbs>()!.orbCount);
        Assert.False(controller.speedTestBreakPanel!.ActiveSelf);

        SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.speedTestPanel, "Start Button"));
        Assert.True(LogLines.Contains("TrainingSceneController.StartSpeedTest"));
    }

    [Fact]
    public void The_break_card_shows_its_counts_between_the_message_line_and_the_round_controls_and_go_on_hides_it_and_goes_on()
    {
        using var host = SceneDriver.OpenTrainingScene(seed: 5);
        var controller = SceneDriver.Controller;
        // as in a round: the pre-session menu is away, the round's controls are shown
        controller.frontCanvas!.SetActive(false);
        host.RunFrame();
        // Shown by the controller without counts, it reads those of the test chosen.
        controller.speedTestBreakPanel!.SetActive(true);
        host.RunFrame();
        var line = BreakCard.lineText!;
        Assert.Equal("15 trials done, 15 to go. Go on when you are ready.", line.Value);

        // Unequal counts show that the card takes what it is given, as half of 30 would again read
        // 15 and 15, and that the two arguments are not swapped.
        BreakCard.Show(20, 1);
        host.RunFrame();
        Assert.Equal("20 trials done, 1 to go. Go on when you are ready.", line.Value);
        Assert.Equal(BreakCard.goOnButton!.GameObject, MenuDriver.Focused);
        var card = controller.speedTestBreakPanel.Transform.Find("Speed Test Break Card")!.GetComponent<RectTransform>()!.CanvasRect;
        var camera = Camera.Main!;
        // The counter is projected to screen pixels and divided by the canvas scale, which brings
        // it to the units of CanvasRect. Y grows downward in these, so the card lies below the
        // counter when its top has the larger Y, here by more than 20 units.
        var counter = camera.WorldToScreenPoint(controller.selectionCounter!.Transform.Position).Y / Canvas.ScreenScale;
        Assert.True(card.Y > counter + 20, $"The card's top at {card.Y:0} reaches the count of picks at {counter:0}.");
        var pause = controller.pauseButton!.GetComponent<RectTransform>()!.CanvasRect;
        Assert.True(card.Bottom < pause.Y, $"The card's bottom at {card.Bottom:0} reaches the round's controls at {pause.Y:0}.");
        Assert.True(controller.pauseButton.ActiveInHierarchy);
        foreach (var text in controller.speedTestBreakPanel.GetComponentsInChildren<Text>())
        {
            var room = text.Rect().CanvasRect;
            Assert.True(text.MeasureWidth(text.Value) <= room.Width, $"'{text.Value}' is wider than its {room.Width:0} units.");
        }

        // Enter on the focused button, as the keyboard goes on
        host.Tap(Key.Enter);
        // Enter reaches Go on through the focus asserted above, with no pointer involved.
        Assert.False(controller.speedTestBreakPanel.ActiveSelf);
        Assert.True(LogLines.Contains("TrainingSceneController.ContinueSpeedTest"));
    }

    [Theory]
    [InlineData(false, "VR_Tarvolen")]
    [InlineData(true, "PicoVR_Tarvolen")]
    public void In_the_stereo_variants_start_and_go_on_are_pressed_by_looking(bool pico, string scene)
    {
        // The two flags exclude each other: the first row turns Cardboard on and Pico off, the
        // second the reverse. They are set before the host is built, because it starts in the
        // scene of that variant.
        GlobalVariables.UseCardboard = !pico;
        GlobalVariables.IsPicoVR = pico;
        using var host = new HeadlessHost(Build.Scenes, 1f / 60f, firstScene: scene);
        host.RunSeconds(1.3f);
        var controller = SceneDriver.Controller;
        Assert.True(controller.speedTestPanel!.ActiveInHierarchy);

        StereoDriver.Click(host, SceneDriver.ButtonNamed(controller.speedTestPanel, "Start Button"));
        Assert.True(LogLines.Contains("TrainingSceneController.StartSpeedTest"));

        controller.frontCanvas!.SetActive(false);
        BreakCard.Show(15, 15);
        host.RunFrame();
        var goOn = BreakCard.goOnButton!;
        // a surface of its own, whole: not cut to a band as the round's controls are
        Assert.Equal(StereoScenes.MenuSize, goOn.Rect().Canvas!.Size);
        StereoDriver.Click(host, goOn);
        Assert.False(BreakCard.IsShown);
        Assert.True(LogLines.Contains("TrainingSceneController.ContinueSpeedTest"));
    }
}
