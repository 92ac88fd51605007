/*
 * Follows the colour-safe setting from the toggle in the settings menu to the file, and on to the
 * balls of a training scene. The first test uses two hosts in turn, one for the menu and one for
 * the scene, so the choice has to travel through the stored settings. The second builds a single
 * ball with the setting untouched and checks the usual colours.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.EndToEnd;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Menus;

/// <summary>The colour-safe setting: the settings menu's box, the file, and the balls and messages of the next training scene.</summary>
public sealed class ColourSafeSettingTests : ServiceTest
{
    [Fact]
    public void The_box_in_the_settings_menu_is_kept_and_the_next_round_is_blue_and_orange_with_a_ring_on_selected_balls()
    {
        // The block ends the menu's host before the file is checked and the training scene opens.
        using (MenuDriver.OpenStartMenu())
        {
            var drawer = MenuDriver.Menu.settingsMenuAnimator!.GameObject;
            var box = drawer.GetComponentsInChildren<Toggle>(includeInactive: true).Single(t => t.GameObject.Name == "Colour Safe Toggle");
            Assert.False(box.IsOn);
            box.IsOn = true;
        }

        Assert.True(SettingsOnDisk.ColourSafe);

        // The services come first, because the player data is set on one of them; data, levels and
        // mode are all in place before the scene opens.
        LocalDataServices.InitServices();
        LocalDataServices.PlayerDataService!.Data = new PlayerData();
        AppSettings.tarvolenCoreTrainingLevels = [new TarvolenLevel(4, 6, 5)];
        GlobalVariables.TrainingMode = TrainingMode.Core;
        using var host = SceneDriver.OpenTrainingScene();
        var controller = SceneDriver.Controller;
        controller.StartTrainingSessions(1);
        host.RunFrames(10);
        var balls = controller.orbs.Select(o => o.GetComponent<TrackerOrb>()!).ToList();
        // Both tuples run in the same order: default, tracked, incorrect. Only the last two have a
        // colour-safe variant here.
        Assert.All(balls, b => Assert.Equal(
            (Look.BallDefault, Look.BallTargetSafe, Look.BallIncorrectSafe),
            (b.defaultSkin!.Color, b.trackSkin!.Color, b.incorrectSkin!.Color)));
        Assert.Equal("Track the blue balls.", controller.msgDisplay!.Text);
        // The ring is a child of the selector object, so it goes wherever the selector does.
        Assert.All(balls, b => Assert.NotNull(b.mySelector!.Transform.Find("Ring")));
    }

    [Fact]
    public void By_default_the_balls_keep_green_and_red_and_no_ring()
    {
        using var host = new HeadlessHost(1f / 60f);
        var ball = BallTemplate.Create().Instantiate();
        var orb = ball.GetComponent<TrackerOrb>()!;
        Assert.Equal((Look.BallTarget, Look.BallIncorrect), (orb.trackSkin!.Color, orb.incorrectSkin!.Color));
        // The ring is absent, not just hidden, when the setting is off.
        Assert.Null(orb.mySelector!.Transform.Find("Ring"));
    }
}
