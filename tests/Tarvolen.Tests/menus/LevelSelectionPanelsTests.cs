/*
 * Builds the core, assessment and custom level panels on a 1280 by 720 canvas and works them with
 * simulated clicks and keys. A click passes through the event system to a button, which steps the
 * selector; the selector then updates the level text, the preview ring and the start button. Some
 * tests set a selector by hand through Refresh, while another lets the scene controller do it from
 * the player's saved progress. Start actions are counted through the callback given to each
 * builder. The rest covers the custom sliders and whether the controls stay inside their cards.
 */
using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Menus;

/// <summary>The mode panels as the scene builds them, worked with the mouse through the event system.</summary>
public class LevelSelectionPanelsTests : ServiceTest
{
    private readonly HeadlessHost host;
    private readonly Canvas canvas;

    /// <summary>
    /// The host comes first, since the objects made after it run in its frames. The event system
    /// and the input manager are both needed: one delivers the clicks, the other reports the
    /// release of Fire1 that a step requires.
    /// </summary>
    public LevelSelectionPanelsTests()
    {
        host = new HeadlessHost();
        Camera.ScreenSize = new Vector2(1280, 720);
        EventSystem.Create();
        new GameObject("input").AddComponent<MyInputManager>();
        canvas = Widgets.ScreenCanvas("Menu");
    }

    /// <summary>
    /// The host is shut down before the base class cleans up what it set up.
    /// </summary>
    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The control's rectangle is in canvas units and the mouse works in screen pixels, hence the
    /// scale. The control must already have its layout.
    /// </summary>
    private void Click(Component control)
    {
        var rect = control.GetComponent<RectTransform>()!.CanvasRect;
        host.Click(rect.Center * Canvas.ScreenScale);
    }

    /// <summary>
    /// Ball counts repeat 4, 5, 6 while speed and time rise by one a level, so a preview can be
    /// told from its neighbour's: index 2 has 6 balls, index 3 has 4 again.
    /// </summary>
    private static List<TarvolenLevel> Levels(int count) => [.. Enumerable.Range(0, count).Select(i => new TarvolenLevel(4 + i % 3, 2f + i, 8 + i))];

    /// <summary>What the controller does to a selector before showing its panel.</summary>
    private static void Refresh(LevelPanel panel, List<TarvolenLevel> levels, int highestUnlocked)
    {
        panel.Selector.TrainingLevels = levels;
        panel.SelectionPanel.highestLevel = highestUnlocked + 1;
        panel.Selector.currentIndex = highestUnlocked;
        panel.Selector.OnIndexChanged();
    }

    [Fact]
    public void A_panel_shown_after_its_selector_was_set_opens_its_start_button_and_the_arrows_step_round_the_levels()
    {
        var starts = 0;
        var panel = LevelPanels.BuildCorePanel(canvas.Transform, () => starts++);
        // Hidden through the first frame, so the selector is set while the panel is inactive. The
        // start button must be right as soon as the panel is shown, before another frame runs.
        panel.Root.SetActive(false);
        host.RunFrame();

        Refresh(panel, Levels(5), highestUnlocked: 4);
        panel.Root.SetActive(true);
        Assert.True(panel.StartButton.Interactable);
        Assert.Equal("5/5", panel.LevelText.Value);
        host.RunFrame();

        // From the last index, 4, one step forward wraps to 0.
        Click(panel.NextButton);
        Assert.Equal(0, panel.Selector.currentIndex);
        Assert.Equal("1/5", panel.LevelText.Value);
        Assert.Equal(4, panel.Ring.orbs!.Count);

        // Two steps back from 0: first round to 4, then to 3.
        Click(panel.PreviousButton);
        Click(panel.PreviousButton);
        Assert.Equal(3, panel.Selector.currentIndex);
        Assert.Equal("4/5", panel.LevelText.Value);

        Click(panel.StartButton);
        Assert.Equal(1, starts);
    }

    [Theory]
    [InlineData(TrainingMode.Core)]
    [InlineData(TrainingMode.Assessment)]
    public void On_the_scene_first_frame_the_shown_panel_preselects_the_highest_unlocked_level_with_its_start_button_open(TrainingMode mode)
    {
        GlobalVariables.TrainingMode = mode;
        AppSettings.tarvolenCoreTrainingLevels = Levels(20);
        AppSettings.tarvolenAssessmentTrainingLevels = Levels(10);
        LocalDataServices.InitServices();
        // The saved progress counts from zero, so 6 appears as level 7 of 20 and 2 as level 3 of
        // 10.
        LocalDataServices.PlayerDataService!.Data = new PlayerData { HighestCoreTrainingLevelUnlocked = 6, HighestAssessmentLevelUnlocked = 2 };
        var controller = new GameObject("Training Scene Controller").AddComponent<TrainingSceneController>();
        var core = LevelPanels.BuildCorePanel(canvas.Transform, () => { });
        var assessment = LevelPanels.BuildAssessmentPanel(canvas.Transform, () => { });
        var custom = LevelPanels.BuildCustomPanel(canvas.Transform, controller, () => { });
        // The controller's references are filled before any frame runs, because it picks and sets
        // up the panel in its first frames.
        controller.trainingLevelSelector = core.Selector;
        controller.trainingLevelSelectionPanel = core.SelectionPanel;
        controller.assessmentLevelSelector = assessment.Selector;
        controller.assessmentLevelSelectionPanel = assessment.SelectionPanel;
        controller.coreTrainingPanel = core.Root;
        controller.assessmentPanel = assessment.Root;
        controller.customTrainingPanel = custom.Root;

        host.RunFrames(2);

        var shown = mode == TrainingMode.Core ? core : assessment;
        // Comparing the whole filtered list proves that the right panel is active and that the
        // other two are not.
        Assert.Equal([shown.Root], new[] { core.Root, assessment.Root, custom.Root }.Where(r => r.ActiveSelf));
        Assert.Equal(mode == TrainingMode.Core ? "7/20" : "3/10", shown.LevelText.Value);
        Assert.True(shown.StartButton.Interactable);

        // One past the highest unlocked level closes the button, and stepping back opens it again.
        Click(shown.NextButton);
        Assert.False(shown.StartButton.Interactable);
        Click(shown.PreviousButton);
        Assert.True(shown.StartButton.Interactable);
    }

    [Fact]
    public void Levels_above_the_highest_unlocked_are_previewed_with_a_lock_and_cannot_be_started()
    {
        var starts = 0;
        var panel = LevelPanels.BuildAssessmentPanel(canvas.Transform, () => starts++);
        Assert.NotNull(panel.Assessment);
        host.RunFrame();
        // Index 1 is the last open one, so the next click lands on index 2: shown as 3/10, with 4
        // + 2 = 6 balls and locked.
        Refresh(panel, Levels(10), highestUnlocked: 1);
        host.RunFrame();
        var lockHint = panel.Root.Transform.Find("Lock Hint")!.GameObject;
        Assert.False(lockHint.ActiveSelf);

        Click(panel.NextButton);

        Assert.Equal("3/10", panel.LevelText.Value);
        Assert.Equal(6, panel.Ring.orbs!.Count);
        Assert.False(panel.StartButton.Interactable);
        Assert.True(lockHint.ActiveSelf);
        // A click on a button that is not interactable must not reach the callback.
        Click(panel.StartButton);
        Assert.Equal(0, starts);

        // The menu shown again after a session reselects the highest unlocked level.
        Refresh(panel, Levels(10), highestUnlocked: 2);
        Assert.True(panel.StartButton.Interactable);
        Assert.False(lockHint.ActiveSelf);
        Click(panel.StartButton);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void Enter_on_a_focused_arrow_steps_from_the_keyboard_while_a_step_asked_for_without_a_release_of_Fire1_still_steps_nothing()
    {
        var panel = LevelPanels.BuildCorePanel(canvas.Transform, () => { });
        host.RunFrame();
        Refresh(panel, Levels(5), highestUnlocked: 0);
        EventSystem.Current!.SetSelectedGameObject(panel.NextButton.GameObject);

        host.Tap(Key.Enter);
        Assert.Equal(1, panel.Selector.currentIndex);

        // Called directly, with no release of Fire1 in this frame, the step is refused and the
        // index stays at 1.
        panel.Selector.ChangeIndex(1);
        Assert.Equal(1, panel.Selector.currentIndex);
    }

    [Fact]
    public void The_custom_controls_start_from_the_controller_level_and_set_it_through_its_setters()
    {
        var controller = new GameObject("Training Scene Controller").AddComponent<TrainingSceneController>();
        var starts = 0;
        var panel = LevelPanels.BuildCustomPanel(canvas.Transform, controller, () => starts++);
        host.RunFrame();

        // Balls, speed setting and seconds. The speed slider holds a step, not the speed itself:
        // step 4 below stands for a speed of 18.
        Assert.Equal((4f, 2f, 10f), (panel.BallsSlider.Value, panel.SpeedSlider.Value, panel.TimeSlider.Value));
        Assert.Equal(4, panel.Ring.orbs!.Count);
        Assert.NotNull(panel.Root.GetComponent<CustomTrainingPanel>());

        panel.BallsSlider.Value = 7;
        panel.SpeedSlider.Value = 4;
        panel.TimeSlider.Value = 25;

        Assert.Equal(7, controller.customLevel.numberOfBalls);
        Assert.Equal(18f, controller.customLevel.speedOfBalls);
        Assert.Equal(25, controller.customLevel.timeInSeconds);
        Assert.Equal(7, panel.Ring.orbs.Count);
        // The ring turns at a third of the level's speed: 18 / 3 = 6.
        Assert.Equal(6f, panel.Ring.rotationSpeed);

        // Values beyond either end give the speed of that end: 99 stays at 18 and -3 gives 2.
        panel.SpeedSlider.Value = 99;
        Assert.Equal(18f, controller.customLevel.speedOfBalls);
        panel.SpeedSlider.Value = -3;
        Assert.Equal(2f, controller.customLevel.speedOfBalls);

        Click(panel.StartButton);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void The_three_panels_fit_side_by_side_in_the_window_with_nothing_outside_their_cards()
    {
        var controller = new GameObject("Training Scene Controller").AddComponent<TrainingSceneController>();
        var core = LevelPanels.BuildCorePanel(canvas.Transform, () => { });
        var custom = LevelPanels.BuildCustomPanel(canvas.Transform, controller, () => { });
        var assessment = LevelPanels.BuildAssessmentPanel(canvas.Transform, () => { });
        host.RunFrame();

        foreach (var root in new[] { core.Root, custom.Root, assessment.Root })
        {
            var card = root.GetComponent<RectTransform>()!.CanvasRect;
            Assert.Equal(new Vector2(LevelPanels.Width, LevelPanels.Height), card.Size);
            foreach (var rect in root.GetComponentsInChildren<RectTransform>())
            {
                var r = rect.CanvasRect;
                // The focus ring and the orbs directly under the preview ring are left out; the
                // preview ring's own rectangle is still checked.
                if (rect.GameObject.Name is "Focus Ring" || rect.Transform.Parent?.GameObject.Name == "Preview Ring")
                {
                    continue;
                }

                // The hundredth of a unit absorbs float rounding in the layout.
                Assert.True(r.X >= card.X - 0.01f && r.Right <= card.Right + 0.01f && r.Y >= card.Y - 0.01f && r.Bottom <= card.Bottom + 0.01f,
                    $"{root.Name}/{rect.GameObject.Name} at {r} leaves the card {card}");
            }
        }
    }
}
