/*
 * Steps training balls through a headless engine at a fixed frame time and checks how they are
 * built, pulled, braked, stopped, marked, clicked and destroyed. The constructor seeds the random
 * source and makes the field, the camera and one template, which the tests instantiate directly or
 * through Ball. Ball runs the first frame before handing the ball over, because that frame resets
 * part of what the creation messages set. Most tests then set the ball's fields, run a known
 * number of frames and compare velocity, look or flags with figures worked out by hand. A force
 * given in one frame shows in the velocity after the next.
 */
using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

public sealed class TrackerOrbTests : ServiceTest
{
    /// <summary>
    /// Seconds per frame. The expected velocities use the same number as the physics step, so
    /// changing it shifts the hand-worked factors in the tables below, such as 0.98 = (1 - 0.02) /
    /// 1.
    /// </summary>
    private const float Frame = 0.02f;
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// Field initialisers run in textual order and before the constructor body, so the host exists
    /// before the materials and game objects are made.
    /// </summary>
    private readonly HeadlessHost host = new(Frame);
    private readonly GameObject field;
    private readonly GameObject eye;
    private readonly Material defaultSkin = new(Look.BallDefault);
    private readonly Material trackSkin = new(Look.BallTarget);
    private readonly Material incorrectSkin = new(Look.BallIncorrect);
    private readonly Template template;

    public TrackerOrbTests()
    {
        // A fixed seed makes the wander points the same in every run, so a failure can be
        // repeated.
        GameRandom.Seed(7);
        field = new GameObject("Field");
        eye = new GameObject("Main Camera");
        // Thirty units back on the z axis: the tests of the line of sight place balls between this
        // point and the origin.
        eye.Transform.Position = new Vector3(0, 0, -30);
        template = BallTemplate.Create(defaultSkin, trackSkin, incorrectSkin);
    }

    public override void Dispose()
    {
        // The engine host goes first, while what the base class set up is still there.
        host.Dispose();
        base.Dispose();
    }

    /// <summary>A ball past its first frame, at rest at a given place, with no air resistance so forces read exactly.</summary>
    private TrackerOrb Ball(Vector3 at, int mode = 0)
    {
        // The messages are sent before the first frame and the place is set after it. That frame
        // also draws a new wander point and clears the selection, so a test must set targetPos,
        // selected and the like on the returned ball, not earlier.
        var orb = EngineObject.Instantiate(template, field.Transform).GetComponent<TrackerOrb>()!;
        orb.SendMessage("SetPlayerCamera", eye);
        orb.SendMessage("SetMode", mode);
        host.RunFrame();
        orb.Transform.LocalPosition = at;
        orb.rgdBody!.Drag = 0;
        return orb;
    }

    private static Rigidbody Body(TrackerOrb orb) => orb.rgdBody!;

    /// <summary>
    /// Found by the child's name, so renaming the overlay in the template makes this throw on null.
    /// </summary>
    private static GameObject Overlay(TrackerOrb orb) => orb.Transform.Find("Overlay")!.GameObject;

    /// <summary>
    /// The shared material is the instance itself, which lets the tests compare looks by reference
    /// with Assert.Same.
    /// </summary>
    private static Material Skin(TrackerOrb orb) => orb.GetComponent<MeshRenderer>()!.SharedMaterial;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        // The tolerance is absolute up to length 1 and relative beyond it: a zero vector allows an
        // error of 1e-5, one of length 20 allows 2e-4. Without the floor of 1 an expected zero
        // could be met only by an exact zero, and the strict comparison would refuse even that.
        var scale = MathF.Max(1f, expected.Length());
        Assert.True(Vector3.Distance(expected, actual) < Tolerance * scale, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_template_builds_a_floating_bouncing_aimable_ball_with_a_hidden_overlay_and_its_own_marker_at_the_top_level()
    {
        var ball = EngineObject.Instantiate(template, field.Transform);
        var orb = ball.GetComponent<TrackerOrb>()!;

        var body = ball.GetComponent<Rigidbody>()!;
        Assert.False(body.UseGravity);
        Assert.InRange(body.Drag, 0.01f, 1f);
        Assert.True(ball.GetComponent<SphereCollider>()!.Bounciness > 0.5f);
        Assert.NotNull(ball.GetComponent<Aimable>());
        Assert.Equal(Layers.NameToLayer(GlobalConstans.AimableLayerName), ball.Layer);
        Assert.False(Overlay(orb).ActiveSelf);
        Assert.True(Overlay(orb).Transform.LocalScale.X > 1f);
        Assert.True(Overlay(orb).GetComponent<MeshRenderer>()!.SharedMaterial.Transparent);
        Assert.Same(defaultSkin, Skin(orb));
        Assert.Equal(-1, orb.id);
        Assert.Equal(20f, orb.sphereDiameter);

        // The marker has no parent, so it does not follow the ball through the hierarchy. The ball
        // has to place, hide and destroy it itself, which later tests check.
        var marker = orb.mySelector!;
        Assert.Null(marker.Transform.Parent);
        Assert.All(marker.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.SharedMaterial.Unlit));

        // Balls of one template share their looks, so the ones not green cannot be told apart.
        var other = EngineObject.Instantiate(template, field.Transform).GetComponent<TrackerOrb>()!;
        Assert.Same(orb.trackSkin, other.trackSkin);
        Assert.NotSame(orb.mySelector, other.mySelector);
    }

    [Fact]
    public void The_first_frame_undoes_part_of_the_creation_messages_a_target_stays_green_without_marker_and_unselected()
    {
        GameRandom.Seed(11);
        // Three points are drawn and the source is then seeded again, so the ball meets the same
        // sequence: the first is its start, the second its wander point after the messages, the
        // third the wander point its first frame takes. One extra draw anywhere in between breaks
        // the equalities.
        var start = GameRandom.InsideUnitSphere() * 20;
        var firstWanderPoint = GameRandom.InsideUnitSphere() * 20;
        var wanderPoint = GameRandom.InsideUnitSphere() * 20;
        GameRandom.Seed(11);

        var ball = EngineObject.Instantiate(template, field.Transform);
        ball.SendMessage("SetInitialPosition");
        ball.SendMessage("SetForce", 8f);
        ball.SendMessage("SetPlayerCamera", eye);
        ball.SendMessage("SelectObject", false);
        ball.SendMessage("SetTargetState", true);
        ball.SendMessage("HighlightObject", true);
        var orb = ball.GetComponent<TrackerOrb>()!;

        // State before any frame has run: the ball counts as selected and shows its marker,
        // although SelectObject was sent false.
        Assert.Equal(start, ball.Transform.LocalPosition);
        Assert.Equal(firstWanderPoint, orb.targetPos);
        Assert.Equal(8f, orb.orbForce);
        Assert.Same(eye, orb.cameraReference);
        Assert.True(orb.isTargetObject);
        Assert.True(orb.selected);
        Assert.True(orb.mySelector!.ActiveSelf);

        host.RunFrame();

        // The first frame replaces the wander point and drops selection and marker, but leaves the
        // place and the green look alone. The marker is kept 0.3 above the ball even while hidden.
        Assert.Equal(wanderPoint, orb.targetPos);
        Assert.Equal(start, ball.Transform.LocalPosition);
        Assert.False(orb.selected);
        Assert.False(orb.mySelector.ActiveSelf);
        Assert.Same(trackSkin, Skin(orb));
        Assert.False(Overlay(orb).ActiveSelf);
        Assert.Equal(ball.Transform.Position + new Vector3(0, 0.3f, 0), orb.mySelector.Transform.Position);

        // Moving turns the target back to the normal look.
        ball.SendMessage("MoveObject", 5f);
        Assert.Same(defaultSkin, Skin(orb));
        Assert.Equal(5f, orb.movementTimeLeft);
        Assert.Equal(orb.rampUpTime, orb.rampUpTimeLeft);
    }

    /// <summary>
    /// The last column is force / 120 times the share of the push left once this frame's time is
    /// taken off. In the first row that is 12 / 120 = 0.1 times (1 - 0.02) / 1 = 0.98, in the
    /// second 24 / 120 = 0.2 times (0.5 - 0.02) / 0.5 = 0.96.
    /// </summary>
    [Theory]
    [InlineData(1f, 12f, 0.1f * 0.98f)]
    [InlineData(0.5f, 24f, 0.2f * 0.96f)]
    [InlineData(2f, 6f, 0.05f * 0.99f)]
    public void The_first_frame_of_movement_pushes_with_the_pull_times_a_120th_of_the_force_times_the_push_left(float rampUpTime, float force, float expectedFactor)
    {
        var orb = Ball(new Vector3(1, 2, 3));
        orb.rampUpTime = rampUpTime;
        orb.targetPos = new Vector3(6, -3, 13);
        orb.SetForce(force);
        orb.MoveObject(5f);

        host.RunFrame();
        Assert.Equal(rampUpTime - Frame, orb.rampUpTimeLeft, 5);
        Assert.Equal(5f - Frame, orb.movementTimeLeft, 5);
        Assert.True(orb.checkIfBlocking);

        // A frame's forces act at the next physics step: speed = force × step / mass.
        host.RunFrame();
        // The pull is the way from the ball to its wander point, (6, -3, 13) - (1, 2, 3) = (5, -5,
        // 10), not a unit vector, so a point further off pulls harder.
        Near(new Vector3(5, -5, 10) * expectedFactor * Frame / BallTemplate.Mass, Body(orb).Velocity);
    }

    /// <summary>
    /// Mode 0 pulls once per frame, mode 1 twice at this distance of 10, and mode 2 stands for an
    /// unknown mode. In mode 0 the pull is (0, 6, 8) × 12 × 0.02 = (0, 1.44, 1.92), which one step
    /// of 0.02 turns into a velocity of (0, 0.0288, 0.0384).
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 2f)]
    [InlineData(2, 0f)]
    public void After_the_push_the_pull_is_the_distance_times_the_force_times_the_frame_time_doubled_far_from_a_single_ball_s_point(int mode, float pullsPerFrame)
    {
        var orb = Ball(Vector3.Zero, mode);
        orb.targetPos = new Vector3(0, 6, 8);
        orb.SetForce(12f);
        // With no ramp-up time MoveObject leaves no push to run down, so the first frame already
        // uses the plain pull.
        orb.rampUpTime = 0;
        orb.MoveObject(5f);

        // Only the first frame's pull has reached the velocity after two frames, while the
        // movement time has gone down twice, from 5 to 4.96.
        host.RunFrame();
        host.RunFrame();

        Near(new Vector3(0, 6, 8) * 12f * Frame * pullsPerFrame * Frame, Body(orb).Velocity);
        // In a mode it does not know the ball neither moves nor runs down its movement time.
        Assert.Equal(mode == 2 ? 5f : 5f - 2 * Frame, orb.movementTimeLeft, 4);
    }

    /// <summary>
    /// At 2.5 units a new point is taken in both modes, at 4 units in neither. In mode 1 the near
    /// ball loses all its speed, while the far one keeps nine tenths per frame, so three frames
    /// leave 0.9 × 0.9 × 0.9 = 0.729.
    /// </summary>
    [Theory]
    [InlineData(0, 2.5f, 1, true, 1f)]
    [InlineData(1, 2.5f, 1, true, 0f)]
    [InlineData(0, 4f, 3, false, 1f)]
    [InlineData(1, 4f, 1, false, 0.9f)]
    [InlineData(1, 4f, 3, false, 0.729f)]
    public void Near_its_wander_point_a_ball_takes_a_new_one_and_a_single_ball_stops_dead_or_brakes(int mode, float distance, int frames, bool newPoint, float speedKept)
    {
        var orb = Ball(new Vector3(2, 0, 0), mode);
        var point = new Vector3(2 + distance, 0, 0);
        orb.targetPos = point;
        // Without force, braking is the one thing left that can change the velocity. The ball
        // moves sideways by 0.01 a frame, too little to alter its distance to the point
        // noticeably.
        orb.SetForce(0f);
        orb.rampUpTime = 0;
        orb.MoveObject(5f);
        var speed = new Vector3(0, 0.5f, 0);
        Body(orb).Velocity = speed;

        host.RunFrames(frames);

        Assert.Equal(newPoint, orb.targetPos != point);
        Near(speed * speedKept, Body(orb).Velocity);
    }

    /// <summary>
    /// At speed 5 the ball drifts 0.1 a frame along x. The line to the camera passes the blocker's
    /// depth at two thirds of the ball's x, so the drift itself clears the view after some frames.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_its_movement_time_a_ball_drifts_until_nothing_stands_between_it_and_the_camera_then_stops(bool blocked)
    {
        var orb = Ball(Vector3.Zero);
        if (blocked)
        {
            // Another ball, standing still, between it and the camera.
            Ball(new Vector3(0, 0, -10));
        }

        orb.SetForce(0f);
        orb.MoveObject(2 * Frame);
        Body(orb).Velocity = new Vector3(5, 0, 0);

        var drifting = 0;
        // The limit of 200 frames keeps a ball that never stops waiting from hanging the test; the
        // check after the loop then fails instead.
        for (var frame = 0; frame < 200 && (orb.movementTimeLeft > 0 || orb.checkIfBlocking); frame++)
        {
            // Read before the frame runs, so the checks below cover just the frames that began
            // with the movement time used up.
            var moving = orb.movementTimeLeft > 0;
            host.RunFrame();
            var lineBlocked = Tarvolen.Engine.Physics.Linecast(orb.Transform.Position, eye.Transform.Position);
            if (!moving)
            {
                // It waits exactly while the line is blocked; its own collider never counts.
                Assert.Equal(lineBlocked, orb.checkIfBlocking);
                // The speed is still 5 in the very frame that clears the flag. The stop shows one
                // frame later, hence the extra frame after the loop.
                Assert.Equal(5f, Body(orb).Velocity.Length(), 1);
                drifting += orb.checkIfBlocking ? 1 : 0;
            }
        }

        Assert.False(orb.checkIfBlocking);
        if (blocked)
        {
            Assert.InRange(drifting, 5, 100);
        }
        else
        {
            Assert.Equal(0, drifting);
        }

        host.RunFrame();
        Assert.Equal(Vector3.Zero, Body(orb).Velocity);
        var stopped = orb.Transform.Position;
        host.RunFrames(10);
        Assert.Equal(stopped, orb.Transform.Position);
    }

    /// <summary>
    /// A look that is none of the ball's own makes "unchanged" visible. As markedCorrect starts out
    /// true, the two false rows prove a write, and the last row proves that an unpicked ball which
    /// is no target is left alone.
    /// </summary>
    [Theory]
    [InlineData(true, true, "track", true)]
    [InlineData(true, false, "track", false)]
    [InlineData(false, true, "incorrect", false)]
    [InlineData(false, false, "unchanged", true)]
    public void Marking_shows_every_target_green_and_every_wrong_pick_in_the_incorrect_look(bool target, bool selected, string look, bool markedCorrect)
    {
        var orb = Ball(Vector3.Zero);
        var before = new Material(Look.Background);
        orb.renderObj!.SharedMaterial = before;
        orb.isTargetObject = target;
        orb.selected = selected;
        orb.lookingAt = true;
        // Set beforehand, so the table shows which cases write it.
        orb.markedCorrect = true;

        orb.MarkObject();

        Assert.Same(look switch { "track" => trackSkin, "incorrect" => incorrectSkin, _ => before }, Skin(orb));
        Assert.Equal(markedCorrect, orb.markedCorrect);
        Assert.False(orb.lookingAt);
    }

    /// <summary>
    /// Both the selecting and the deselecting click are recorded with the ball's id, hence two
    /// events of id 4. Clicks before and after the selectable spell must add none.
    /// </summary>
    [Fact]
    public void A_click_on_a_selectable_ball_toggles_it_and_tells_the_controller_and_a_click_while_not_selectable_is_ignored()
    {
        var controller = new GameObject("Controller").AddComponent<TrainingSceneController>();
        var orb = Ball(Vector3.Zero);
        controller.timed_events = [];
        controller.highlightedObjects = 3;
        orb.id = 4;
        controller.orbs = [orb.GameObject];
        var aimable = orb.GetComponent<Aimable>()!;

        aimable.OnClick();
        Assert.False(orb.selected);
        Assert.Empty(controller.timed_events);

        orb.Selectable = true;
        aimable.OnClick();
        Assert.True(orb.selected);
        Assert.True(orb.mySelector!.ActiveSelf);
        Assert.Same(trackSkin, Skin(orb));
        // The marker is moved to the ball during a frame, so its position can be checked only
        // after one has run.
        host.RunFrame();
        Assert.Equal(orb.Transform.Position + new Vector3(0, 0.3f, 0), orb.mySelector.Transform.Position);

        aimable.OnClick();
        Assert.False(orb.selected);
        Assert.False(orb.mySelector.ActiveSelf);
        Assert.Same(defaultSkin, Skin(orb));

        Assert.Equal([4, 4], controller.timed_events.OfType<TimedEventBallClick>().Select(e => e.id));

        orb.Selectable = false;
        aimable.OnClick();
        Assert.False(orb.selected);
        Assert.Equal(2, controller.timed_events.Count);
    }

    /// <summary>
    /// The pointer alone is not enough: the ball must be selectable and have no movement under way.
    /// The overlay is updated by the frame, not by OnEnter or OnExit, so a frame is run after each.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void The_overlay_shows_while_the_pointer_rests_on_a_selectable_ball_that_has_stopped(bool selectable, bool moving, bool overlay)
    {
        var orb = Ball(Vector3.Zero);
        orb.SetForce(0f);
        orb.Selectable = selectable;
        if (moving)
        {
            orb.MoveObject(5f);
        }

        var aimable = orb.GetComponent<Aimable>()!;
        aimable.OnEnter();
        host.RunFrame();
        Assert.Equal(overlay, Overlay(orb).ActiveSelf);

        aimable.OnExit();
        host.RunFrame();
        Assert.False(Overlay(orb).ActiveSelf);
    }

    /// <summary>
    /// Destroying the ball would not reach the marker through the hierarchy, since it sits at the
    /// top level. Without the ball's own clean-up, markers would pile up in the scene.
    /// </summary>
    [Fact]
    public void A_destroyed_ball_takes_its_marker_with_it()
    {
        var orb = Ball(Vector3.Zero);
        var marker = orb.mySelector!;

        EngineObject.Destroy(orb.GameObject);
        host.RunFrame();

        Assert.False(EngineObject.IsLive(marker));
    }
}
