/*
 * Checks which control receives pointer, keyboard and controller input, and which enter, exit,
 * press, click and focus changes follow. PointerLog controls write their events as "name:event"
 * lines to a list that the test hands them, so their order can be compared; buttons are watched
 * through OnClick. State carries over between steps: where the pointer was, and what was pressed
 * or focused, decides what the next action reports.
 */
namespace Tarvolen.Engine.Tests.UI;

public sealed class PointerEventTests
{
    [Fact]
    public void Events_reach_the_topmost_control_in_order_as_the_pointer_moves_between_overlapping_controls()
    {
        using var ui = new UiScene();
        var lines = new List<string>();
        // B is the later sibling, so it lies over A where they overlap (x 200 to 300).
        var a = ui.Control<PointerLog>("A", 100, 100);
        var b = ui.Control<PointerLog>("B", 200, 100);
        // One list for both controls also shows the order of events between them.
        a.Lines = b.Lines = lines;

        // Returns the events of a single action. The copy is needed because the next step clears
        // the shared list.
        List<string> Step(Action act)
        {
            lines.Clear();
            act();
            return [.. lines];
        }

        Assert.Equal(["A:Enter"], Step(() => ui.MoveTo(150, 150)));
        Assert.Equal(["A:Exit", "B:Enter"], Step(() => ui.MoveTo(250, 150)));
        Assert.Equal(["B:Down"], Step(ui.Press));
        Assert.Equal(["B:Up", "B:Click"], Step(ui.Release));
        // B reaches from x 200 to 400, so this move stays on it and reports nothing, while the
        // next one leaves it.
        Assert.Empty(Step(() => ui.MoveTo(350, 150)));
        Assert.Equal(["B:Exit"], Step(() => ui.MoveTo(450, 150)));
        // The pointer was over nothing, and Click moves it first, hence the Enter before the Down.
        Assert.Equal(["A:Enter", "A:Down", "A:Up", "A:Click"], Step(() => ui.Click(120, 150)));
    }

    [Fact]
    public void Moving_onto_a_child_does_not_exit_the_parent_and_its_events_go_to_the_nearest_handler_above_it()
    {
        using var ui = new UiScene();
        var lines = new List<string>();
        var panel = ui.Control<PointerLog>("Panel", 100, 100, 400, 300);
        var label = UiScene.Box("Label", panel.Transform, 20, 20, 100, 40);
        // The image gives the pointer something to hit. The label has no handler of its own, so
        // its events climb to the panel.
        label.GameObject.AddComponent<Image>();
        panel.Lines = lines;

        ui.MoveTo(110, 110);
        // This point is inside the label, which covers x 120 to 220 and y 120 to 160. The panel
        // stays entered, so neither an Exit nor a second Enter appears.
        ui.MoveTo(130, 130);
        ui.Click(130, 130);
        ui.MoveTo(600, 600);
        Assert.Equal(["Panel:Enter", "Panel:Down", "Panel:Up", "Panel:Click", "Panel:Exit"], lines);
    }

    [Theory]
    [InlineData(150, 150, "A")] // down and up on the same button
    [InlineData(250, 150, "")] // up on the other button
    [InlineData(130, 120, "A")] // up on the button's own label
    [InlineData(700, 500, "")] // up over nothing
    public void A_click_comes_only_when_down_and_up_land_on_the_same_control(float upX, float upY, string clicked)
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        var a = ui.Control<Button>("A", 100, 100, 100, 100);
        var b = ui.Control<Button>("B", 200, 100, 100, 100);
        // The label takes hits itself, so a release at (130, 120) meets a different object from
        // the press at (150, 150). Both have to resolve to button A for the click to count.
        UiScene.Box("Label", a.Transform, 10, 10, 50, 30).GameObject.AddComponent<Text>().RaycastTarget = true;
        a.OnClick.AddListener(() => clicks.Add("A"));
        b.OnClick.AddListener(() => clicks.Add("B"));

        ui.MoveTo(150, 150);
        ui.Press();
        ui.MoveTo(upX, upY);
        ui.Release();

        Assert.Equal(clicked, string.Concat(clicks));
    }

    /// <summary>
    /// Each row switches off just one of the two, the button or the group above it, and either is
    /// enough to disable the button.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_button_that_is_not_interactable_ignores_clicks_and_the_keyboard(bool buttonInteractable, bool groupInteractable)
    {
        using var ui = new UiScene();
        var panel = UiScene.Box("Panel", ui.Canvas.Transform, 0, 0, 600, 600);
        panel.GameObject.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        var button = ui.Control<Button>("Button", 100, 100, parent: panel.Transform);
        button.Interactable = buttonInteractable;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(150, 150);
        // Tab finds nothing that can take focus, so Enter has no target and the selection stays
        // null.
        ui.Host.Tap(Key.Tab);
        ui.Host.Tap(Key.Enter);

        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Null(ui.System.CurrentSelected);
        Assert.Equal(ColorBlock.Default.Disabled, button.TargetGraphic!.Tint);
    }

    [Fact]
    public void A_button_shows_hover_and_press_and_clicks_from_the_keyboard_when_focused_by_tab()
    {
        using var ui = new UiScene();
        var first = ui.Control<Button>("First", 100, 100);
        var second = ui.Control<Button>("Second", 100, 300);
        var clicks = new List<string>();
        first.OnClick.AddListener(() => clicks.Add("first"));
        second.OnClick.AddListener(() => clicks.Add("second"));

        ui.MoveTo(150, 150);
        Assert.Equal(SelectionState.Highlighted, first.CurrentState);
        ui.Press();
        Assert.Equal(SelectionState.Pressed, first.CurrentState);
        ui.Release();
        // Takes the pointer off both buttons, so the steps that follow rest on keyboard focus
        // alone.
        ui.MoveTo(900, 600);

        // The click gave the first button focus; Tab moves on to the second.
        ui.Host.Tap(Key.Tab);
        Assert.Equal(second.GameObject, ui.System.CurrentSelected);
        Assert.True(ui.System.FocusVisible);
        ui.Host.Tap(Key.Enter);
        // Shift held around the Tab moves focus back to the first button, where Space clicks as
        // Enter did on the second.
        ui.Host.Press(Key.LeftShift);
        ui.Host.Tap(Key.Tab);
        ui.Host.Release(Key.LeftShift);
        ui.Host.Tap(Key.Space);

        Assert.Equal(["first", "second", "first"], clicks);
    }

    [Theory]
    [InlineData(0, 1, true, "front")] // the higher sorting order takes the click
    [InlineData(1, 0, true, "back")]
    [InlineData(0, 1, false, "back")] // a group that does not block lets it through
    public void Screen_canvases_take_the_pointer_from_the_top(int backOrder, int frontOrder, bool frontBlocks, string expected)
    {
        using var ui = new UiScene();
        // Both buttons fill the same rectangle, so sorting order and blocking decide which one is
        // hit. In the second row the canvas created first wins through its higher order.
        ui.Canvas.SortingOrder = backOrder;
        var back = ui.Control<Button>("Back", 100, 100);
        var frontCanvas = new GameObject("Front Canvas").AddComponent<Canvas>();
        frontCanvas.SortingOrder = frontOrder;
        // The group sits on the canvas itself and covers everything on it. When it does not block,
        // the pointer passes the front button and reaches the one behind.
        frontCanvas.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = frontBlocks;
        var front = ui.Control<Button>("Front", 100, 100, parent: frontCanvas.Transform);
        var clicks = new List<string>();
        back.OnClick.AddListener(() => clicks.Add("back"));
        front.OnClick.AddListener(() => clicks.Add("front"));

        ui.Click(150, 150);

        Assert.Equal([expected], clicks);
    }

    [Fact]
    public void Code_can_send_one_pointer_event_to_one_object_without_it_reaching_the_parent()
    {
        using var ui = new UiScene();
        var lines = new List<string>();
        var parent = ui.Control<PointerLog>("Parent", 0, 0, 500, 500);
        var child = UiScene.Box("Child", parent.Transform, 0, 0, 10, 10).GameObject.AddComponent<PointerLog>();
        parent.Lines = child.Lines = lines;

        // Execute addresses this one object and returns whether a handler took the event. Unlike
        // an event from the pointer, it does not climb, so the parent logs nothing.
        Assert.True(ExecuteEvents.Execute(child.GameObject, new PointerEventData(EventSystem.Current), PointerEventKind.Click));
        // With its handler disabled the child has no taker: the call returns false and adds no
        // line.
        child.Enabled = false;
        Assert.False(ExecuteEvents.Execute(child.GameObject, new PointerEventData(null), PointerEventKind.Click));
        Assert.Equal(["Child:Click"], lines);
    }

    [Fact]
    public void A_controller_press_on_nothing_leaves_the_focus_the_mouse_press_gave()
    {
        using var ui = new UiScene();
        var field = ui.Control<Button>("Field", 100, 100);
        ui.MoveTo(150, 150);
        ui.Press();
        // The press alone gives focus, before any release.
        Assert.Same(field.GameObject, ui.System.CurrentSelected);

        // The rig hands the controller the mouse's own ray, which meets no world canvas, and presses with the mouse.
        ui.Module.CustomControllerRay = new Ray(new System.Numerics.Vector3(0, 0, -10), System.Numerics.Vector3.UnitZ);
        // The mouse button is still down while the controller presses as well. Its ray hits
        // nothing, and that must not clear the selection.
        ui.Module.CustomControllerButtonState = true;
        ui.Host.RunFrame();
        Assert.Same(field.GameObject, ui.System.CurrentSelected);

        ui.Release();
        ui.Module.CustomControllerButtonState = false;
        // With the controller's button up again, a mouse click on an empty spot does clear the
        // focus.
        ui.Click(900, 600);
        Assert.Null(ui.System.CurrentSelected);
    }
}
