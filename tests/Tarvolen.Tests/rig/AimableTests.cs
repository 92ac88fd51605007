/*
 * Tests aimed-at targets on a bare headless host, without a built scene. The tests act as the
 * pointer themselves and call the target's enter, down, click, drag and exit methods directly.
 * They cover the collider's switch on the first frame, the layer that lets a ray find the target,
 * the order of its events, and the sender that turns those events into pointer events for other
 * components on the object.
 */
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen.Tests.Rig;

public class AimableTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        // The headset model is static, so it is cleared here to keep one test's headset out of the
        // next test.
        XRDevice.Model = "";
        host.Dispose();
    }

    /// <summary>
    /// Sets the flag before any frame has run, since the target settles its collider on the first
    /// one.
    /// </summary>
    private static (Aimable Target, SphereCollider Collider) Target(bool disableInNonVr)
    {
        var o = new GameObject("target");
        var collider = o.AddComponent<SphereCollider>();
        var aimable = o.AddComponent<Aimable>();
        aimable.disableColliderInNonVRMode = disableInNonVr;
        return (aimable, collider);
    }

    /// <summary>
    /// With a headset the collider ends up on, even if it started off. Without one it is switched
    /// off when the flag asks for it, and otherwise keeps the state it had: on in the first row,
    /// off in the last.
    /// </summary>
    [Theory]
    [InlineData("", false, true, true)]
    [InlineData("", true, true, false)]
    [InlineData("Oculus Go", true, true, true)]
    [InlineData("Oculus Go", false, false, true)]
    [InlineData("", false, false, false)]
    public void The_collider_is_switched_once_on_the_first_frame_by_platform(string model, bool disableInNonVr, bool colliderAtStart, bool colliderAfter)
    {
        XRDevice.Model = model;
        var (_, collider) = Target(disableInNonVr);
        collider.Enabled = colliderAtStart;

        host.RunFrame();
        Assert.Equal(colliderAfter, collider.Enabled);

        // Swaps the platform after the first frame. The collider must not follow, because the
        // decision is made once.
        XRDevice.Model = model == "" ? "Oculus Go" : "";
        host.RunFrame();
        Assert.Equal(colliderAfter, collider.Enabled);
    }

    [Fact]
    public void A_target_puts_itself_on_the_aimable_layer_so_a_masked_ray_finds_it()
    {
        var (target, _) = Target(false);
        target.Transform.Position = new Vector3(0, 0, 5);

        // No frame has run yet, so the layer is already set when the component is added.
        Assert.Equal(Layers.NameToLayer("Aimable"), target.GameObject.Layer);
        // The ray starts at the origin and reaches 10 units along Z, with the target centred at 5.
        // The mask admits the aimable layer alone, so a target on another layer would be missed.
        Assert.True(Tarvolen.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f, Layers.GetMask("Aimable")));
        Assert.Same(target, hit.GameObject.GetComponent<Aimable>());
    }

    [Fact]
    public void Events_reach_every_subscriber_in_order_and_enter_and_exit_track_the_aim()
    {
        var (target, _) = Target(false);
        var calls = new List<string>();
        target.OnClickEvent += () => calls.Add("first click");
        target.OnClickEvent += () => calls.Add("second click");
        // The flag is read inside the handler, which pins the order: it is already true when enter
        // handlers run, and already false when exit handlers run.
        target.OnEnterEvent += () => calls.Add($"enter {target.isEntered}");
        target.OnExitEvent += () => calls.Add($"exit {target.isEntered}");
        target.OnDragEvent += d => calls.Add($"drag {d.X}");

        target.OnEnter();
        target.OnClick();
        target.OnDrag(new Vector2(3, 0));
        target.OnExit();
        // Nothing subscribes to these two, so they must pass without an exception and without
        // adding to the list.
        target.OnDown();
        target.OnBeginDrag();

        Assert.Equal(["enter True", "first click", "second click", "drag 3", "exit False"], calls);
    }

    /// <summary>
    /// Writes down the pointer events that reach its own object, in order. It listens for "up" as
    /// well, so an unexpected one would show in the list.
    /// </summary>
    public sealed class PointerLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Seen { get; } = [];

        public void OnPointerEnter(PointerEventData eventData) => Seen.Add("enter");

        public void OnPointerExit(PointerEventData eventData) => Seen.Add("exit");

        public void OnPointerDown(PointerEventData eventData) => Seen.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Seen.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Seen.Add("click");
    }

    [Fact]
    public void A_pointer_event_sender_turns_ray_pointing_into_pointer_events_on_its_own_object_only()
    {
        using var log = Log.Capture();
        var button = new GameObject("3D button");
        var parent = new GameObject("panel");
        // The parent carries a log too, so an event that climbed the hierarchy would be caught
        // there.
        button.Transform.SetParent(parent.Transform);
        var onButton = button.AddComponent<PointerLog>();
        var onParent = parent.AddComponent<PointerLog>();
        button.AddComponent<SphereCollider>();
        var aimable = button.AddComponent<Aimable>();
        button.AddComponent<PointerEventSender>();

        aimable.OnEnter();
        aimable.OnDown();
        aimable.OnClick();
        aimable.OnExit();
        // A drag is not passed on: it adds neither an event nor a log line below.
        aimable.OnDrag(Vector2.One);

        Assert.Equal(["enter", "down", "click", "exit"], onButton.Seen);
        Assert.Empty(onParent.Seen);
        Assert.Equal(["PointerEventSender.OnEnter", "PointerEventSender.OnDown", "PointerEventSender.OnClick", "PointerEventSender.OnExit"],
            log.Texts(LogLevel.Info).Where(t => t.StartsWith("PointerEventSender", StringComparison.Ordinal)));
    }
}
