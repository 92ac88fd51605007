/*
 * Drives the components that feed rays and presses to CurvedCanvasInputModule, then the tap
 * handler and the linked MenuSelect items. The constructor creates the module and a main camera,
 * and each feeder test adds one feeder, changes the devices, runs a frame and reads the ray and
 * button state off the module. Taps and menu choices are observed through a Recorder, whose list
 * is swapped for the test's own so that the order of calls can be compared.
 */
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen.Tests.Rig;

/// <summary>The feeders of the curved-canvas module besides the menu ray, the tap handler and the gaze-picked 3D menu items.</summary>
public sealed class MenuInputFeederTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private readonly CurvedCanvasInputModule module;
    private readonly List<string> calls = [];

    public MenuInputFeederTests()
    {
        module = EventSystem.Create().GetComponent<CurvedCanvasInputModule>()!;
        // The tag makes this camera Camera.Main, which the gaze test turns to steer the ray.
        var head = new GameObject("head") { Tag = Camera.MainCameraTag };
        head.AddComponent<Camera>();
    }

    public void Dispose()
    {
        host.Dispose();
    }

    [Fact]
    public void A_mouse_press_is_a_one_frame_press_at_its_point_however_long_it_is_held()
    {
        new GameObject("mouse ray").AddComponent<MouseMenuInputRay>();
        host.MoveMouse(new Vector2(640, 360));
        host.RunFrame();
        // Moving the mouse alone hands over no ray; that waits for a press.
        Assert.False(module.HasRay);

        host.Press(MouseButton.Left);
        host.RunFrame();
        Assert.True(module.CustomControllerButtonState);
        Assert.Equal(1f, module.CustomControllerRay.Direction.Z, 4);

        // Held on: the frame after a press lets go, and holding presses nothing more.
        host.RunFrame();
        Assert.False(module.CustomControllerButtonState);
        host.Release(MouseButton.Left);
        host.RunFrame();
        Assert.False(module.CustomControllerButtonState);
        // A new press counts only after the button has been let go, which is why the release above
        // comes first.
        host.Press(MouseButton.Left);
        host.RunFrame();
        Assert.True(module.CustomControllerButtonState);
    }

    [Fact]
    public void The_mouse_ray_clears_a_press_another_feeder_made_on_every_frame_it_finds_it()
    {
        new GameObject("mouse ray").AddComponent<MouseMenuInputRay>();
        host.RunFrame();
        // Setting the flag by hand stands for another feeder's press. With this feeder in the
        // scene such a press is gone after one frame, although the mouse button was not touched.
        module.CustomControllerButtonState = true;
        host.RunFrame();
        Assert.False(module.CustomControllerButtonState);
    }

    [Fact]
    public void The_controller_menu_ray_points_from_start_through_dot_and_presses_while_its_own_trigger_is_held()
    {
        var start = new GameObject("start");
        start.Transform.Position = new Vector3(1, 0, 0);
        var dot = new GameObject("dot");
        dot.Transform.Position = new Vector3(1, 3, 4);
        var feeder = new GameObject("hand").AddComponent<PicoControllerInputRay>();
        feeder.hand = 1;
        feeder.start = start.Transform;
        feeder.dot = dot.Transform;

        // The feeder is set to hand 1, whose trigger is the right button here, so the left one
        // must leave the button state false.
        host.Press(MouseButton.Left);
        host.RunFrame();
        Assert.Equal(new Vector3(1, 0, 0), module.CustomControllerRay.Origin);
        // From start to dot is (0, 3, 4), of length 5, so the normalized Y is 3 / 5 = 0.6.
        Assert.Equal(0.6f, module.CustomControllerRay.Direction.Y, 5);
        Assert.False(module.CustomControllerButtonState);
        host.Press(MouseButton.Right);
        host.RunFrame();
        Assert.True(module.CustomControllerButtonState);
    }

    [Theory]
    [InlineData(MouseButton.Left)]
    [InlineData(MouseButton.Right)]
    public void The_gaze_menu_ray_follows_the_head_and_either_trigger_presses(MouseButton trigger)
    {
        // A quarter turn about Y swings the forward axis from +Z to +X, which is why X is checked
        // below.
        Camera.Main!.Transform.Rotation = Rotations.Euler(0, 90, 0);
        new GameObject("eyes").AddComponent<EyeGazeInputRay>();
        host.RunFrame();
        Assert.Equal(1f, module.CustomControllerRay.Direction.X, 4);
        Assert.False(module.CustomControllerButtonState);
        host.Press(trigger);
        host.RunFrame();
        Assert.True(module.CustomControllerButtonState);
    }

    [Theory]
    [InlineData("tappable", 50f, true)]
    [InlineData("orb", 99f, true)]
    [InlineData("orb", 101f, false)]
    [InlineData("Untagged", 10f, false)]
    public void A_release_over_a_tappable_or_a_ball_within_reach_is_forwarded(string tag, float distance, bool forwarded)
    {
        new GameObject("taps").AddComponent<HandleClicksAndTaps>();
        var target = new GameObject("target") { Tag = tag };
        // The centre lies one unit beyond the row's distance, so the two orb rows put it at 100
        // and 102, with the limit of reach between them.
        target.Transform.Position = new Vector3(0, 0, distance + 1);
        target.AddComponent<SphereCollider>();
        var select = target.AddComponent<SelectCardboard>();
        select.gameDetails = new GameObject("details");
        // The callback is given as a method name and lands on gameDetails, not on the tapped
        // object, so the Recorder sits there and its Chosen method does the logging.
        select.gameDetails.AddComponent<Recorder>().calls = calls;
        select.cardboardCallback = "Chosen";
        host.MoveMouse(new Vector2(640, 360));

        host.Press(MouseButton.Left);
        host.RunFrame();
        // The press alone forwards nothing; the release triggers the call.
        Assert.Empty(calls);
        host.Release(MouseButton.Left);
        host.RunFrame();
        Assert.Equal(forwarded ? ["Chosen"] : [], calls);
    }

    [Fact]
    public void Looking_at_the_middle_of_five_lights_it_and_those_below_and_clears_those_above()
    {
        var items = Stack(5);
        // Looking at the top item first lights all five, so the next call has to clear items 0 and
        // 1 as well as keep 2 to 4 lit.
        items[0].LookAt(true);
        items[2].LookAt(true);
        Assert.Equal([false, false, true, true, true], items.Select(i => i.lookingAt));

        // The look is not sticky: with no further LookAt calls the items go dark within three
        // frames.
        host.RunFrames(3);
        Assert.All(items, i => Assert.False(i.lookingAt));
    }

    [Fact]
    public void Selecting_selects_downwards_and_only_the_first_reports_and_unselecting_by_group()
    {
        var items = Stack(3);
        var controller = new GameObject("controller");
        controller.AddComponent<Recorder>().calls = calls;
        foreach (var item in items)
        {
            item.callbackObj = controller;
            item.callbackText = "value " + item.GameObject.Name;
        }

        // Selection runs down the links from item 1 to item 2 and leaves item 0 alone. Item 2 has
        // a callback too, but just the item that was called reports, so a choice is not announced
        // twice.
        items[1].Select(true);
        Assert.Equal([false, true, true], items.Select(i => i.isSelected));
        Assert.Equal(["MenuCallback value 1"], calls);

        items[1].groupName = "speed";
        items[2].groupName = "balls";
        // Item 1 is in the group "speed" and keeps its selection when "balls" is cleared, while
        // AnyGroup further down clears it whatever its group.
        items[1].UnselectByGroup("balls");
        items[2].UnselectByGroup("balls");
        Assert.Equal([true, false], items.Skip(1).Select(i => i.isSelected));
        items[1].UnselectByGroup(MenuSelect.AnyGroup);
        Assert.False(items[1].isSelected);
        // An item without a group is cleared by any group name.
        items[0].isSelected = true;
        items[0].UnselectByGroup("speed");
        Assert.False(items[0].isSelected);

        calls.Clear();
        // With an empty callback text the item can still be selected but sends no message.
        items[2].callbackText = "";
        items[2].Select(true);
        Assert.Empty(calls);
    }

    [Fact]
    public void The_item_takes_its_materials_and_label_colour_from_its_state()
    {
        var item = Stack(1)[0];
        // SetText reaches the label through a child object of this exact name, so the name and the
        // parenting both matter.
        var label = new GameObject(MenuSelect.MenuTextName);
        label.Transform.SetParent(item.Transform);
        label.AddComponent<TextMesh>();
        item.SetText("Fast");
        Assert.Equal("Fast", item.myText!.Text);

        host.RunFrame();
        // Materials change when a frame runs, not inside LookAt or Select. Two of them are black,
        // so Same compares the instances rather than the colours.
        Assert.Same(item.unselectedMaterial, item.myMesh!.SharedMaterial);
        item.LookAt(true);
        host.RunFrame();
        Assert.Same(item.selectedMaterial, item.myMesh.SharedMaterial);
        Assert.Equal(Color.Black, item.myText.Color);
        item.Select(true);
        host.RunFrame();
        Assert.Same(item.chosenMaterial, item.myMesh.SharedMaterial);
    }

    /// <summary>Items linked top (index 0) to bottom: each one's lower item is the next.</summary>
    private List<MenuSelect> Stack(int count)
    {
        var items = new List<MenuSelect>();
        for (var i = 0; i < count; i++)
        {
            var o = new GameObject(i.ToString());
            o.AddComponent<MeshRenderer>();
            var item = o.AddComponent<MenuSelect>();
            item.unselectedMaterial = new Material(Color.White);
            item.selectedMaterial = new Material(Color.Black);
            item.chosenMaterial = new Material(Color.Black);
            items.Add(item);
        }

        for (var i = 0; i + 1 < count; i++)
        {
            items[i].SetLowerObj(items[i + 1].GameObject);
            items[i + 1].SetHigherObj(items[i].GameObject);
        }

        host.RunFrame();
        return items;
    }

    /// <summary>
    /// Notes the callbacks it receives as text. The tests replace the list before triggering
    /// anything, so entries go to the fixture's list.
    /// </summary>
    public sealed class Recorder : Behaviour
    {
        public List<string> calls = [];

        public void Chosen() => calls.Add("Chosen");

        public void MenuCallback(string text) => calls.Add("MenuCallback " + text);
    }
}
