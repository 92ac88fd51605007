/*
 * Plays rays in a headless game loop and checks which aim callbacks they raise, in what order, and
 * how beam and reticle follow the hit. The constructor builds one Raycast with its origin, beam,
 * reticle and input manager. Target places spheres whose callbacks write into a shared list, AimAt
 * turns the origin, and Frame empties that list, runs one frame and returns what it recorded. A
 * test therefore changes aim or input first and then reads the result through Frame. The last two
 * tests put a controller ray and a menu ray through the same loop.
 */
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen.Tests.Rig;

public class RaycastTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the loop exists before the first
    /// GameObject is made. xUnit builds a new instance per test case, which keeps objects and
    /// recorded calls from carrying over.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private readonly List<string> calls = [];
    private readonly MyInputManager input;
    private readonly GameObject origin;
    private readonly Transform beam;
    private readonly Transform reticle;
    private readonly Raycast ray;

    public RaycastTests()
    {
        input = new GameObject("input").AddComponent<MyInputManager>();
        origin = new GameObject("eye");
        beam = new GameObject("beam").Transform;
        // X and Y differ from each other and from 1, so the beam test can tell that a frame
        // rewrites Z and leaves the thickness alone.
        beam.LocalScale = new Vector3(0.1f, 0.2f, 1f);
        reticle = new GameObject("reticle").Transform;
        ray = origin.AddComponent<Raycast>();
        ray.rayOrigin = origin.Transform;
        ray.rayLength = 10f;
        // Layers.UI is left out, which the masked-layer case depends on. Default is in so that a
        // collider without Aimable can still stop the beam.
        ray.layerMask = Layers.GetMask("Aimable", "Default");
        ray.rayBeam = beam;
        ray.rayReticle = reticle;
        ray.RayBeamScaleFactor = 0.5f;
    }

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>
    /// Callbacks append in the order they are raised, prefixed with the name, so one list shows the
    /// order across several targets. With aimable false the object has a collider and nothing to
    /// call back.
    /// </summary>
    private GameObject Target(string name, Vector3 position, bool aimable = true)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>();
        if (aimable)
        {
            var a = o.AddComponent<Aimable>();
            a.OnEnterEvent += () => calls.Add($"{name} enter");
            a.OnExitEvent += () => calls.Add($"{name} exit");
            a.OnDownEvent += () => calls.Add($"{name} down");
            a.OnClickEvent += () => calls.Add($"{name} click");
        }

        return o;
    }

    private void AimAt(Vector3 point) => origin.Transform.LookAt(point);

    /// <summary>
    /// Returns a copy, because the list itself is emptied by the next call. Anything recorded
    /// before this frame is dropped.
    /// </summary>
    private List<string> Frame()
    {
        calls.Clear();
        host.RunFrame();
        return [.. calls];
    }

    [Fact]
    public void A_new_target_is_entered_before_the_old_one_is_exited()
    {
        var a = Target("A", new Vector3(0, 0, 4));
        var b = Target("B", new Vector3(3, 0, 4));

        AimAt(a.Transform.Position);
        Assert.Equal(["A enter"], Frame());
        // Enter marks a change of target, so a second frame on the same target raises nothing.
        Assert.Empty(Frame());

        AimAt(b.Transform.Position);
        Assert.Equal(["B enter", "A exit"], Frame());
        Assert.True(b.GetComponent<Aimable>()!.isEntered);
        Assert.False(a.GetComponent<Aimable>()!.isEntered);

        // A point high above both spheres: the ray passes well clear of them, so B is exited and
        // nothing is entered.
        AimAt(new Vector3(0, 8, 4));
        Assert.Equal(["B exit"], Frame());
        // After a frame without a hit the last target has caught up with the current one, and both
        // are null.
        Assert.Same(ray.lastAimedObj, ray.currAimedObj);
        Assert.Null(ray.currAimedObj);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Scene
    {
        AimableAtTwo,
        Nothing,
        PlainColliderAtTwo,
        AimableOnMaskedLayer,
    }

    /// <summary>
    /// Beam Z is the length of the ray times RayBeamScaleFactor: a hit at 2 gives 2 × 0.5 = 1, and
    /// no hit gives the full rayLength, 10 × 0.5 = 5. The plain collider shortens the beam like a
    /// target does but gets no reticle; the masked one is passed through as if absent.
    /// </summary>
    [Theory]
    [InlineData(Scene.AimableAtTwo, 1f, true)]
    [InlineData(Scene.Nothing, 5f, false)]
    [InlineData(Scene.PlainColliderAtTwo, 1f, false)]
    [InlineData(Scene.AimableOnMaskedLayer, 5f, false)]
    public void The_beam_stops_at_the_hit_and_the_reticle_sits_on_an_aimed_target(Scene scene, float beamZ, bool reticleShown)
    {
        // A unit sphere centred 2.5 ahead is met 2 ahead.
        var ahead = new Vector3(0, 0, 2.5f);
        switch (scene)
        {
            case Scene.AimableAtTwo:
                Target("A", ahead);
                break;
            case Scene.PlainColliderAtTwo:
                Target("wall", ahead, aimable: false);
                break;
            case Scene.AimableOnMaskedLayer:
                Target("A", ahead).Layer = Layers.UI;
                break;
        }

        // Starts the reticle in the opposite state, so the frame itself has to switch it.
        reticle.GameObject.SetActive(!reticleShown);
        var seen = Frame();

        Assert.Equal(new Vector3(0.1f, 0.2f, beamZ), beam.LocalScale);
        Assert.Equal(reticleShown, reticle.GameObject.ActiveSelf);
        Assert.Equal(reticleShown ? ["A enter"] : [], seen);
        if (reticleShown)
        {
            Assert.Equal(2f, reticle.Position.Z, 4);
        }
    }

    private sealed class ScriptedInput : Iinput
    {
        public bool Down { get; set; }

        public bool Up { get; set; }

        public bool GetButton(string name) => Down;

        /// <summary>
        /// Reports a level, not an edge: as long as a test leaves Down set, each frame counts as a
        /// new press. That is why A gets a second down below without a release.
        /// </summary>
        public bool GetButtonDown(string name) => name == "Fire1" && Down;

        public bool GetButtonUp(string name) => name == "Fire1" && Up;

        public float GetAxis(string name) => 0f;

        public float GetAxisRaw(string name) => 0f;
    }

    [Fact]
    public void The_release_clicks_whatever_is_aimed_at_on_the_release_frame()
    {
        var a = Target("A", new Vector3(0, 0, 4));
        var b = Target("B", new Vector3(3, 0, 4));
        // Spends a frame aimed at nothing, so that A's enter falls into the first scripted frame.
        AimAt(new Vector3(0, 8, 4));
        host.RunFrame();
        // A device quick enough to go down and up within one frame; the engine's own input cannot say that.
        var scripted = new ScriptedInput();
        input.currInput = scripted;
        AimAt(a.Transform.Position);

        // With both set, one frame runs through the aim change, the press and the release, in that
        // order.
        scripted.Down = scripted.Up = true;
        Assert.Equal(["A enter", "A down", "A click"], Frame());

        scripted.Up = false;
        Assert.Equal(["A down"], Frame());
        scripted.Down = false;
        AimAt(b.Transform.Position);
        // The press went to A, yet B gets the click: the aim is updated before the release is
        // handled, and no earlier press on the same target is asked for.
        scripted.Up = true;
        Assert.Equal(["B enter", "A exit", "B click"], Frame());

        AimAt(new Vector3(0, 8, 4));
        // A press over empty space calls nobody, and the release on A in the next frame still
        // clicks A.
        scripted.Down = true;
        scripted.Up = false;
        Assert.Equal(["B exit"], Frame());
        AimAt(a.Transform.Position);
        scripted.Down = false;
        scripted.Up = true;
        Assert.Equal(["A enter", "A click"], Frame());
    }

    [Fact]
    public void Fire1_presses_on_the_frame_it_goes_down_and_clicks_on_the_frame_it_comes_up()
    {
        var a = Target("A", new Vector3(0, 0, 4));
        AimAt(a.Transform.Position);
        Assert.Equal(["A enter"], Frame());

        host.Press(MouseButton.Left);
        Assert.Equal(["A down"], Frame());
        Assert.Empty(Frame());
        host.Release(MouseButton.Left);
        Assert.Equal(["A click"], Frame());
        Assert.Empty(Frame());

        // Left control counts as Fire1 as well as the left mouse button.
        host.Press(Key.LeftControl);
        Assert.Equal(["A down"], Frame());
    }

    [Fact]
    public void Disabling_hides_beam_and_reticle_but_keeps_the_aim()
    {
        var a = Target("A", new Vector3(0, 0, 4));
        var b = Target("B", new Vector3(3, 0, 4));
        AimAt(a.Transform.Position);
        Frame();

        // Beam and reticle are hidden by the switch itself, before another frame runs. The target
        // stays entered, and no exit follows while the ray is off.
        ray.Enabled = false;
        Assert.False(beam.GameObject.ActiveSelf);
        Assert.False(reticle.GameObject.ActiveSelf);
        Assert.Empty(Frame());
        Assert.True(a.GetComponent<Aimable>()!.isEntered);

        ray.Enabled = true;
        Assert.True(beam.GameObject.ActiveSelf);
        Assert.True(reticle.GameObject.ActiveSelf);
        // The kept target is still the one aimed at, so it is not entered a second time.
        Assert.Empty(Frame());

        ray.Enabled = false;
        // The aim moves while the ray is off. Enabling brings the reticle back for the kept
        // target, and the next frame finds the miss, exits A and hides it.
        AimAt(new Vector3(0, 8, 4));
        ray.Enabled = true;
        Assert.True(reticle.GameObject.ActiveSelf);
        Assert.Equal(["A exit"], Frame());
        Assert.False(reticle.GameObject.ActiveSelf);

        // A was already exited, so after switching off and on there is one call, B's enter.
        AimAt(b.Transform.Position);
        ray.Enabled = false;
        ray.Enabled = true;
        Assert.Equal(["B enter"], Frame());
    }

    [Fact]
    public void A_target_destroyed_while_aimed_at_is_forgotten_without_an_exit()
    {
        var a = Target("A", new Vector3(0, 0, 4));
        AimAt(a.Transform.Position);
        Frame();

        // One frame runs before B is made on the same spot, so B is entered without the aim having
        // to move.
        EngineObject.Destroy(a);
        host.RunFrame();
        var b = Target("B", new Vector3(0, 0, 4));

        Assert.Equal(["B enter"], Frame());
        Assert.Same(b.GetComponent<Aimable>(), ray.lastAimedObj);
    }

    [Fact]
    public void The_controller_ray_points_from_start_through_dot_and_presses_with_the_trigger()
    {
        // Switches off the constructor's ray, which would otherwise aim, call back and scale the
        // same beam alongside the controller's.
        ray.Enabled = false;
        var controller = new GameObject("controller");
        var start = new GameObject("start");
        var dot = new GameObject("dot");
        start.Transform.SetParent(controller.Transform);
        dot.Transform.SetParent(controller.Transform);
        start.Transform.LocalPosition = new Vector3(1, 0, 0);
        // From start to dot is (0.3, 0, 0.4), of length 0.5, which gives the direction (0.6, 0,
        // 0.8). Going 5.5 along it adds (3.3, 0, 4.4) to start, the centre of the target.
        dot.Transform.LocalPosition = new Vector3(1.3f, 0, 0.4f);
        var pico = controller.AddComponent<PicoControllerRaycast>();
        pico.hand = 1;
        pico.start = start.Transform;
        pico.dot = dot.Transform;
        pico.rayLength = 10f;
        pico.layerMask = Layers.GetMask("Aimable");
        pico.rayBeam = beam;
        // A factor of 1 makes beam Z the hit distance itself.
        pico.RayBeamScaleFactor = 1f;
        // Along (0.6, 0, 0.8) from (1, 0, 0): a unit sphere centred 5.5 ahead is met at 5.
        Target("A", new Vector3(1 + 3.3f, 0, 4.4f));

        Assert.Equal(["A enter"], Frame());
        Assert.Equal(5f, beam.LocalScale.Z, 4);
        // Controller 1's trigger is the right button; the left one is controller 0's.
        host.Press(MouseButton.Left);
        Assert.Empty(Frame());
        host.Release(MouseButton.Left);
        Assert.Empty(Frame());
        host.Press(MouseButton.Right);
        Assert.Equal(["A down"], Frame());
        host.Release(MouseButton.Right);
        Assert.Equal(["A click"], Frame());
    }

    [Fact]
    public void The_menu_ray_points_the_canvas_module_along_its_object_and_presses_while_fire1_is_held()
    {
        var module = EventSystem.Create().GetComponent<CurvedCanvasInputModule>()!;
        var hand = new GameObject("hand");
        hand.Transform.Position = new Vector3(0.3f, -0.2f, 0.5f);
        // Turned about two axes, so that a ray along a fixed axis could not match the object's
        // forward.
        hand.Transform.Rotation = Rotations.Euler(10, 30, 0);
        hand.AddComponent<MenuInputRay>();

        host.RunFrame();
        Assert.Equal(hand.Transform.Position, module.CustomControllerRay.Origin);
        Assert.Equal(hand.Transform.Forward.X, module.CustomControllerRay.Direction.X, 5);
        Assert.Equal(hand.Transform.Forward.Y, module.CustomControllerRay.Direction.Y, 5);
        Assert.False(module.CustomControllerButtonState);

        host.Press(MouseButton.Left);
        // The second frame lies past the press edge, so a true state here means held, not just
        // pressed.
        host.RunFrames(2);
        Assert.True(module.CustomControllerButtonState);
        host.Release(MouseButton.Left);
        host.RunFrame();
        Assert.False(module.CustomControllerButtonState);
    }
}
