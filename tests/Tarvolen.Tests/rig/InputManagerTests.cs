/*
 * Compares the button and axis answers of MyInputManager with the engine's Input while a headless
 * host plays scripted presses. Each test adds the manager to a new object, runs a frame so that
 * its input source is in place, then changes the devices and steps one frame at a time, since
 * edges and mouse motion last a single frame.
 */
using Tarvolen.Engine;

namespace Tarvolen.Tests.Rig;

public class InputManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
    }

    [Fact]
    public void The_manager_answers_exactly_what_the_engine_input_answers_frame_by_frame()
    {
        var manager = new GameObject("input").AddComponent<MyInputManager>();
        // Asking before the first frame must answer false rather than throw.
        Assert.False(manager.GetButton("Fire1"));
        host.RunFrame();
        Assert.IsType<MyInput>(manager.currInput);
        Assert.Same(manager, MyInputManager.Instance);

        var seen = new List<(bool Held, bool Down, bool Up)>();
        // Steps one frame and records all three answers, so the list below reads as a timeline:
        // idle, pressed, held, released, idle.
        void Frame()
        {
            host.RunFrame();
            seen.Add((manager.GetButton("Fire1"), manager.GetButtonDown("Fire1"), manager.GetButtonUp("Fire1")));
            Assert.Equal(Input.GetButton("Fire1"), seen[^1].Held);
        }

        Frame();
        host.Press(MouseButton.Left);
        Frame();
        Frame();
        host.Release(MouseButton.Left);
        Frame();
        Frame();

        Assert.Equal([(false, false, false), (true, true, false), (true, false, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void Fire1_is_held_by_either_device_and_its_edges_belong_to_both_together()
    {
        var manager = new GameObject("input").AddComponent<MyInputManager>();
        host.RunFrame();

        host.Press(Key.LeftControl);
        host.RunFrame();
        Assert.True(manager.GetButtonDown("Fire1"));
        // Ctrl already holds Fire1, so the second device adds no down edge. Likewise the up edge
        // waits until the last device lets go.
        host.Press(MouseButton.Left);
        host.RunFrame();
        Assert.False(manager.GetButtonDown("Fire1"));
        host.Release(Key.LeftControl);
        host.RunFrame();
        Assert.False(manager.GetButtonUp("Fire1"));
        host.Release(MouseButton.Left);
        host.RunFrame();
        Assert.True(manager.GetButtonUp("Fire1"));
    }

    [Fact]
    public void Mouse_axes_follow_the_mouse_motion_of_the_frame()
    {
        var manager = new GameObject("input").AddComponent<MyInputManager>();
        host.RunFrame();

        host.Input.MouseDelta = new System.Numerics.Vector2(20, -10);
        host.RunFrame();
        // Motion is scaled by a tenth: 20 gives 2 and -10 gives -1.
        Assert.Equal(2f, manager.GetAxis("Mouse X"));
        Assert.Equal(-1f, manager.GetAxisRaw("Mouse Y"));
        // The motion belongs to one frame, so with no new delta the axis falls back to 0.
        host.RunFrame();
        Assert.Equal(0f, manager.GetAxis("Mouse X"));
        Assert.Throws<ArgumentException>(() => manager.GetButton("NoSuchButton"));
    }
}
