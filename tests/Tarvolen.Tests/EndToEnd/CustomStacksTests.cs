/*
 * Opens the headset variant of the training scene in Custom mode and chooses values by gaze and
 * the space key. The test follows one choice from the look, which lights items, through the press,
 * which sets slider, level and selection, to the session start, which hides the stacks. Its
 * helpers find a stack's items by group name and read an item's value from its label.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>The viewer's Custom settings as stacks of values chosen by looking and pressing.</summary>
public sealed class CustomStacksTests : ServiceTest
{
    [Fact]
    public void Looking_lights_a_value_and_those_below_and_pressing_sets_the_slider_and_the_level()
    {
        // Both globals are set before the host is built, since the host goes straight into the
        // training scene without the menus that would choose them.
        GlobalVariables.UseCardboard = true;
        GlobalVariables.TrainingMode = TrainingMode.Custom;
        using var host = new HeadlessHost(Build.Scenes, 1f / 60f, firstScene: VRTrainingScene.Name);
        host.RunSeconds(1.3f);
        var controller = SceneDriver.Controller;
        var stacks = GameObject.Find("Custom Value Stacks")!.GetComponent<CustomValueStacks>()!;
        Assert.True(stacks.stacks!.ActiveSelf);
        var balls = Items("Balls");
        var start = controller.customLevel.numberOfBalls;
        // Compares the whole stack in order: with a start value of 3, the items up to 3 are
        // selected and those above are not.
        Assert.Equal(balls.Select(b => Value(b) <= start), balls.Select(b => b.isSelected));

        var eight = balls.Single(b => Value(b) == 8);
        StereoDriver.LookAt(host, eight.Transform.Position);
        Assert.Equal(balls.Select(b => Value(b) <= 8), balls.Select(b => b.lookingAt));

        host.Tap(Key.Space);
        Assert.Equal(8, controller.customLevel.numberOfBalls);
        Assert.Equal(8f, stacks.sliders[0].Value);
        Assert.Equal(balls.Select(b => Value(b) <= 8), balls.Select(b => b.isSelected));

        // Matched by its label, because Value would throw on text such as "20 s".
        var twenty = Items("Time").Single(t => t.myText!.Text == "20 s");
        StereoDriver.LookAt(host, twenty.Transform.Position);
        host.Tap(Key.Space);
        Assert.Equal(20, controller.customLevel.timeInSeconds);
        host.RunSeconds(0.3f);
        // The gaze has moved to the time stack, so the balls' lighting must be gone, while their
        // selection is a separate flag.
        Assert.DoesNotContain(balls, b => b.lookingAt);

        // The stacks go with the panel when the session starts.
        controller.StartTrainingSessions(1);
        host.RunFrames(2);
        Assert.False(stacks.stacks.ActiveSelf);
    }

    private static List<MenuSelect> Items(string stack) =>
        [.. GameLoop.Current.Objects.Select(o => o.GetComponent<MenuSelect>()).OfType<MenuSelect>().Where(m => m.groupName == stack + " Slider")];

    private static int Value(MenuSelect item) => int.Parse(item.myText!.Text, System.Globalization.CultureInfo.InvariantCulture);
}
