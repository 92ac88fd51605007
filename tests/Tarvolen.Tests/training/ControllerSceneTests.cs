/*
 * Checks what the training controller sets up when it is created and on its first frame, along
 * with the terms and privacy pages. Constructing a TrainingTestScene creates the controller, and
 * Opened then brings it through its first frame, so tests place their settings between the two
 * steps. The expected values cover the static registration, the visible panel, the platform names
 * and the unlocked levels.
 */
using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

public class ControllerSceneTests : ServiceTest
{
    /// <summary>
    /// Made inside each test because the settings differ; Dispose therefore allows for a test that
    /// failed before it had a scene.
    /// </summary>
    private TrainingTestScene? scene;

    public override void Dispose()
    {
        scene?.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Creation_takes_over_the_registration_and_makes_its_own_client_and_custom_level()
    {
        scene = new TrainingTestScene();
        var earlier = scene.Controller;
        Assert.Same(earlier, TrainingSceneController.Instance);
        // Adding the component is enough to take over Instance; the checks below run before any
        // frame does.
        var controller = new GameObject("next scene's controller").AddComponent<TrainingSceneController>();

        Assert.Same(controller, TrainingSceneController.Instance);
        // The earlier controller loses its registration but stays alive. It has an apiService of
        // its own, while the player data service is shared.
        Assert.True(earlier.IsAlive);
        Assert.NotNull(controller.apiService);
        Assert.NotSame(earlier.apiService, controller.apiService);
        Assert.Same(LocalDataServices.PlayerDataService, controller.playerDataService);
        Assert.Equal((4, 8.0f, 10), (controller.customLevel.numberOfBalls, controller.customLevel.speedOfBalls, controller.customLevel.timeInSeconds));
        Assert.Equal((-5f, 0f, 0.25f, -5f), (controller.targetFocusY, controller.targetFocusScale, controller.maxFocusSize, controller.foucsOrbOrigY));
        Assert.Equal(("Mobile", "VR"), (controller.platform, controller.viewMode));

        scene.Host.RunFrame();
        EngineObject.Destroy(controller.GameObject);
        scene.Host.RunFrame();
        // After the registered controller is destroyed, Instance is empty; it does not fall back
        // to the earlier one.
        Assert.Null(TrainingSceneController.Instance);
    }

    /// <summary>
    /// A mode of 0 matches none of the three panels, and then none is shown.
    /// </summary>
    [Theory]
    [InlineData((TrainingMode)0, null)]
    [InlineData(TrainingMode.Core, "core panel")]
    [InlineData(TrainingMode.Custom, "custom panel")]
    [InlineData(TrainingMode.Assessment, "assessment panel")]
    public void The_first_frame_shows_only_the_panel_of_the_current_mode(TrainingMode mode, string? shown)
    {
        scene = new TrainingTestScene(mode).Opened();
        var c = scene.Controller;

        var visible = new[] { c.coreTrainingPanel!, c.customTrainingPanel!, c.assessmentPanel! }.Where(p => p.ActiveSelf).Select(p => p.Name);
        Assert.Equal(shown is null ? [] : [shown], visible);
        Assert.Equal(GamePhase.Idle, c.gamePhase);
        Assert.Equal(0f, c.highlightTimeLeft);
        Assert.Empty(c.orbs);
    }

    /// <summary>
    /// On Pico the view is VR whatever the cardboard flag says; elsewhere that flag decides between
    /// 2D and VR.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Mobile", "2D")]
    [InlineData(false, true, "Mobile", "VR")]
    [InlineData(true, false, "PicoVR", "VR")]
    [InlineData(true, true, "PicoVR", "VR")]
    public void The_first_frame_names_the_platform_and_view_mode(bool pico, bool cardboard, string platform, string viewMode)
    {
        scene = new TrainingTestScene();
        // The flags are set after the controller exists and before its first frame, which is when
        // it reads them.
        GlobalVariables.IsPicoVR = pico;
        GlobalVariables.UseCardboard = cardboard;
        scene.Opened();

        Assert.Equal((platform, viewMode), (scene.Controller.platform, scene.Controller.viewMode));
    }

    [Fact]
    public void The_first_frame_preselects_the_highest_unlocked_level_of_each_mode_and_reveals_the_scene()
    {
        // Unlocked levels are stored from zero: 3 selects index 3 and gives the panel a highest
        // level of 4, and 1 likewise gives 2.
        scene = new TrainingTestScene(TrainingMode.Core, progress: new PlayerData { HighestCoreTrainingLevelUnlocked = 3, HighestAssessmentLevelUnlocked = 1 });
        var c = scene.Controller;
        var indexEvents = new List<int>();
        // Subscribed before the first frame, so the change made during opening is caught. The
        // later check wants that single event, with index 3.
        c.trainingLevelSelector!.OnIndexChangedEvent += indexEvents.Add;
        var rig = new GameObject("rig").AddComponent<MyPlayerController>();
        // The rig's own opening fade stays out of it: only the controller's call is watched.
        rig.Enabled = false;
        var plane = new GameObject("fading plane");
        plane.AddComponent<CanvasGroup>();
        rig.fadingCanvas = plane.AddComponent<FadingCanvas>();
        // Fully covered at the start, so the fade has something to clear. The rig is handed to the
        // controller before the scene opens, as the fade is started on the first frame.
        rig.fadingCanvas.Alpha = 1f;
        c.player = rig;

        scene.Opened();

        Assert.Same(AppSettings.tarvolenCoreTrainingLevels, c.trainingLevelSelector.TrainingLevels);
        Assert.Same(AppSettings.tarvolenAssessmentTrainingLevels, c.assessmentLevelSelector!.TrainingLevels);
        Assert.Equal((3, 4), (c.trainingLevelSelector.currentIndex, c.trainingLevelSelectionPanel!.highestLevel));
        Assert.Equal((1, 2), (c.assessmentLevelSelector.currentIndex, c.assessmentLevelSelectionPanel!.highestLevel));
        Assert.Equal([3], indexEvents);
        // The position stored here is the one to which both page texts return when the popup
        // closes.
        Assert.Equal(new Vector3(0, 2, 1), c.originalPositionModal);
        Assert.Equal(FadingCanvasState.FadingOut, rig.fadingCanvas.State);

        // Speed 1: about a second from covered to clear.
        scene.Host.RunSeconds(1.1f);
        Assert.Equal(0f, rig.fadingCanvas.Alpha);
        Assert.Same(rig, c.Player);
    }

    [Fact]
    public void The_terms_and_privacy_pages_open_one_at_a_time_and_close_scrolled_back_to_the_top()
    {
        scene = new TrainingTestScene().Opened();
        var c = scene.Controller;
        // Gives the shared window first, then the terms and the privacy page, so one comparison
        // shows that opening one page closes the other.
        bool[] Shown() => [c.termsAndPrivacyWindow!.ActiveSelf, c.termsWindow!.ActiveSelf, c.privacyWindow!.ActiveSelf];

        c.termsOfServicePopup();
        Assert.Equal([true, true, false], Shown());

        c.privacyPolicyPopup();
        Assert.Equal([true, false, true], Shown());

        // Moving the texts stands for scrolling. Both must return to (0, 2, 1), although only the
        // privacy page is open when the popup closes.
        c.termsText!.Transform.Position += new Vector3(0, 7, 0);
        c.privacyText!.Transform.Position += new Vector3(0, 3, 0);
        c.popupClose();
        Assert.Equal([false, false, false], Shown());
        Assert.Equal(new Vector3(0, 2, 1), c.termsText.Transform.Position);
        Assert.Equal(new Vector3(0, 2, 1), c.privacyText.Transform.Position);
    }
}
