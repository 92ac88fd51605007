/*
 * Plays small scenes of rigid bodies in a headless host and checks the velocities and positions
 * that come out. Frames last 0.01 s and physics steps 0.02 s, so a step comes every second frame
 * and 100 frames make one second. Tests build their bodies with Ball, set velocities or switches,
 * run frames, then read the result. The test class is created anew for each case, so each gets its
 * own host and world.
 */
using System.Numerics;

namespace Tarvolen.Engine.Tests.Physics;

public class BodyTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.01f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Bounciness 1 and mass 1 by default, so that collisions lose no speed and the expected
    /// velocities can be worked out by hand.
    /// </summary>
    private static Rigidbody Ball(Vector3 at, float bounciness = 1f, float mass = 1f)
    {
        var o = new GameObject("ball");
        o.Transform.Position = at;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = mass;
        o.AddComponent<SphereCollider>().Bounciness = bounciness;
        return body;
    }

    public sealed class Pusher : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame runs, as Update uses it without a null check.
        /// </summary>
        public Rigidbody? Body { get; set; }

        protected override void Update() => Body!.AddForce(new Vector3(1, 0, 0));
    }

    [Fact]
    public void Forces_added_by_several_updates_act_together_at_the_next_step()
    {
        // 0.01 s frames: two updates add a force each before every 0.02 s step.
        var body = Ball(Vector3.Zero);
        new GameObject("pusher").AddComponent<Pusher>().Body = body;

        // No step has run yet, so the force of frame 1 is only stored. The step of frame 2 comes
        // before that frame's Update and applies this one force: 1 × 0.02 s / mass 1 = 0.02.
        host.RunFrames(1);
        Assert.Equal(Vector3.Zero, body.Velocity);
        host.RunFrames(1);
        Assert.Equal(0.02f, body.Velocity.X, 5);
        // Two stored forces add 2 × 0.02 = 0.04 to the 0.02 already there.
        host.RunFrames(2);
        // The step at frame 4 applies the forces of the updates of frames 2 and 3 together.
        Assert.Equal(0.06f, body.Velocity.X, 5);
    }

    [Fact]
    public void A_body_without_gravity_keeps_its_velocity_until_it_is_set_to_zero()
    {
        var body = Ball(Vector3.Zero);
        body.Velocity = new Vector3(0, 0, 2);
        // One second at speed 2 moves the body 2 units along Z.
        host.RunFrames(100);
        Assert.Equal(2f, body.Transform.Position.Z, 3);
        Assert.Equal(0f, body.Transform.Position.Y);

        body.Velocity = Vector3.Zero;
        host.RunFrames(50);
        Assert.Equal(2f, body.Transform.Position.Z, 3);
    }

    [Fact]
    public void Drag_slows_a_body_and_gravity_pulls_only_when_asked()
    {
        var dragged = Ball(new Vector3(-10, 0, 0));
        dragged.Drag = 1f;
        dragged.Velocity = new Vector3(1, 0, 0);
        var falling = Ball(new Vector3(10, 0, 0));
        falling.UseGravity = true;

        // After one second, drag 1 leaves about e^-1 = 0.37 of the speed; damping in 50 steps of
        // 0.02 gives about 0.36, so the range admits either way of integrating. The falling ball
        // gains 9.81 in the same second. They start 20 units apart and cannot touch.
        host.RunFrames(100);

        Assert.InRange(dragged.Velocity.X, 0.3f, 0.4f);
        Assert.Equal(-9.81f, falling.Velocity.Y, 1);
    }

    [Fact]
    public void Two_equal_elastic_balls_meeting_head_on_exchange_velocities_and_keep_the_momentum()
    {
        var left = Ball(new Vector3(-2, 0, 0));
        var right = Ball(new Vector3(2, 0, 0));
        left.Velocity = new Vector3(3, 0, 0);
        right.Velocity = new Vector3(-1, 0, 0);

        // The balls touch when their centres are 1 apart, so they close 3 units at a joint speed
        // of 4 and meet after 0.75 s of the 2 s run.
        host.RunFrames(200);

        Assert.Equal(-1f, left.Velocity.X, 3);
        Assert.Equal(3f, right.Velocity.X, 3);
        Assert.Equal(2f, left.Velocity.X + right.Velocity.X, 3);
        Assert.True(right.Transform.Position.X - left.Transform.Position.X >= 1f - 1e-3f);
    }

    /// <summary>A ball rolls at a resting one; before they meet, the resting one is changed in a way that makes it a wall, a ball again, or nothing.</summary>
    [Theory]
    [InlineData("", -0f, 4f)]
    [InlineData("kinematic", -4f, 0f)]
    [InlineData("body off", -4f, 0f)]
    [InlineData("collider off", 4f, 0f)]
    [InlineData("kinematic, dynamic", -0f, 4f)]
    [InlineData("body off, body on", -0f, 4f)]
    [InlineData("collider off, collider on", -0f, 4f)]
    public void A_ball_changed_while_the_world_runs_is_met_as_what_it_now_is(string changes, float rollerAfter, float restingAfter)
    {
        var roller = Ball(new Vector3(0, 0, 0));
        var resting = Ball(new Vector3(3, 0, 0));
        // Lets the world run with both balls as plain bodies first, so the changes reach a world
        // that already knows them.
        host.RunFrames(10);
        foreach (var change in changes.Split(", ", StringSplitOptions.RemoveEmptyEntries))
        {
            switch (change)
            {
                case "kinematic" or "dynamic":
                    resting.IsKinematic = change == "kinematic";
                    break;
                case "body off" or "body on":
                    resting.Enabled = change == "body on";
                    break;
                default:
                    resting.GetComponent<SphereCollider>()!.Enabled = change == "collider on";
                    break;
            }

            // Each change stands for a few steps, so the world has run with it.
            host.RunFrames(5);
        }

        // The gap between the surfaces is 2, so the roller arrives after 0.5 s of the second that
        // follows. It stops and passes on its speed of 4, turns back at -4 from a wall, or rolls
        // on at 4 through a switched-off collider.
        roller.Velocity = new Vector3(4, 0, 0);
        host.RunFrames(100);

        Assert.Equal(rollerAfter, roller.Velocity.X, 3);
        Assert.Equal(restingAfter, resting.Velocity.X, 3);
        // Exact on purpose: a resting ball that was not set moving must not have been nudged at
        // all.
        Assert.Equal(restingAfter == 0, resting.Transform.Position.X == 3f);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(60f)]
    [InlineData(400f)]
    public void Fast_balls_never_pass_through_each_other_or_through_a_wall(float speed)
    {
        var a = Ball(new Vector3(-3, 0, 0));
        var b = Ball(new Vector3(3, 0, 0));
        // At speed 400 a ball covers 8 units in one step, more than the 6 between a and b and far
        // more than the wall's 0.2, so a check of end positions alone would miss both hits.
        a.Velocity = new Vector3(speed, 0, 0);
        b.Velocity = new Vector3(-speed, 0, 0);
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 3);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 0.2f);
        // Ball c leaves along Z while a and b close in along X at the same speed; on the way in it
        // passes them at about 2.1 units, too far to touch.
        var c = Ball(new Vector3(0, 0, 0));
        c.Velocity = new Vector3(0, 0, speed);

        var minGap = float.MaxValue;
        for (var i = 0; i < 100; i++)
        {
            host.RunFrame();
            // The gap is signed, b minus a, so balls that had swapped sides would make it
            // negative. Centres 1 apart are touching, and 0.9 leaves slack for a slight overlap.
            minGap = MathF.Min(minGap, b.Transform.Position.X - a.Transform.Position.X);
            Assert.True(c.Transform.Position.Z < 3f, $"the ball went through the wall at frame {i}");
        }

        Assert.True(minGap > 0.9f, $"the balls overlapped down to {minGap}");
        Assert.True(a.Velocity.X < 0 && b.Velocity.X > 0, $"a {a.Velocity} at {a.Transform.Position}, b {b.Velocity} at {b.Transform.Position}, c {c.Velocity} at {c.Transform.Position}");
        Assert.True(c.Velocity.Z < 0);
    }
}
