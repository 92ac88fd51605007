/*
 * Compares physics runs with and without the grid of static colliders, and counts how often the
 * grid is built and how many statics a ball is tested against. Play builds the same seeded room
 * twice, changing only UseStaticGrid, so differing results can come only from the grid. The other
 * tests move, re-parent or resize a wall and then send a ball at it, which shows whether the grid
 * followed the change. Frames last 0.02 s, the length of one physics step.
 */
using System.Numerics;

namespace Tarvolen.Engine.Tests.Physics;

/// <summary>The grid of static colliders changes which statics a sphere is tested against, never the contacts.</summary>
public class StaticGridTests
{
    /// <summary>A closed wall of tilted slabs round a sphere of <paramref name="radius"/> about the origin.</summary>
    private static void Slabs(float radius, int slabs)
    {
        // The golden angle, about 2.4 radians. Turning by it while y falls in even steps spreads
        // the slabs evenly over the sphere without lining them up in columns.
        var golden = MathF.PI * (3 - MathF.Sqrt(5));
        var wall = new GameObject("wall");
        for (var i = 0; i < slabs; i++)
        {
            // The half keeps slabs off the exact poles: with 64 of them y runs from 0.984 down to
            // -0.984. The ring is the radius left at that height, which makes the normal a unit
            // vector.
            var y = 1 - 2 * (i + 0.5f) / slabs;
            var ring = MathF.Sqrt(1 - y * y);
            var normal = new Vector3(MathF.Cos(golden * i) * ring, y, MathF.Sin(golden * i) * ring);
            var slab = new GameObject("slab");
            slab.Transform.SetParent(wall.Transform, worldPositionStays: false);
            // A slab 6 thick with its centre 3 beyond the radius has its inner face on the sphere,
            // at 10 for a radius of 10. The thickness gives fast balls plenty of wall to be caught
            // in.
            slab.Transform.LocalPosition = normal * (radius + 3);
            // The up vector must not be parallel to the normal, so near the poles X replaces Y.
            // That takes more than 100 slabs; with 64 Y serves throughout.
            slab.Transform.Rotation = Rotations.LookRotation(normal, MathF.Abs(normal.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
            slab.Transform.LocalScale = new Vector3(radius, radius, 6);
            slab.AddComponent<BoxCollider>().Bounciness = 0.9f;
        }
    }

    /// <summary>The slab wall, plus a floor box, a tilted post and a static ball inside it.</summary>
    private static void BuildRoom(float radius, int slabs)
    {
        Slabs(radius, slabs);
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0, -radius * 0.6f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(radius, 0.5f, radius);
        var post = new GameObject("post");
        post.Transform.Rotation = Rotations.Euler(20, 30, 0);
        post.AddComponent<BoxCollider>().Size = new Vector3(0.6f, radius, 0.6f);
        var bumper = new GameObject("bumper");
        bumper.Transform.Position = new Vector3(radius * 0.4f, 0, 0);
        bumper.AddComponent<SphereCollider>().Radius = 1.5f;
    }

    /// <summary>
    /// Plays one room and returns where each ball ended and how fast it moved. The host must exist
    /// before PhysicsWorld.Current is used, and the seed is set before the first random draw so
    /// that two calls with the same arguments start alike.
    /// </summary>
    private static List<(Vector3 Position, Vector3 Velocity)> Play(bool grid, int seed, int balls, float speed)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        PhysicsWorld.Current.UseStaticGrid = grid;
        GameRandom.Seed(seed);
        BuildRoom(radius: 10f, slabs: 64);
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < balls; i++)
        {
            var ball = new GameObject($"ball {i}");
            // Position is drawn before velocity for each ball, in the same order in both runs. A
            // reach of 8 plus the ball's radius keeps it inside the wall at 10.
            ball.Transform.Position = GameRandom.InsideUnitSphere() * 8f;
            ball.AddComponent<SphereCollider>().Bounciness = 0.8f;
            var body = ball.AddComponent<Rigidbody>();
            body.Velocity = GameRandom.InsideUnitSphere() * speed;
            bodies.Add(body);
        }

        host.RunFrames(400);
        return bodies.ConvertAll(b => (b.Transform.Position, b.Velocity));
    }

    [Theory]
    [InlineData(1, 10, 12f)]
    [InlineData(2, 30, 25f)]
    [InlineData(3, 4, 60f)]
    public void Balls_in_a_walled_room_move_exactly_as_when_tested_against_every_static(int seed, int balls, float speed)
    {
        var withGrid = Play(grid: true, seed, balls, speed);
        var everyStatic = Play(grid: false, seed, balls, speed);

        // Compared without tolerance: one contact missed, or handled in another order, could grow
        // into quite different paths over 400 frames.
        Assert.Equal(everyStatic, withGrid);
        // The walls were reached, or the comparison would prove little.
        Assert.Contains(withGrid, b => b.Position.Length() > 6f);
        // A ball against a slab's middle has its centre at 9.5. The slabs are flat and touch the
        // sphere only there, so corners reach further out and need the slack up to 10.5.
        Assert.All(withGrid, b => Assert.InRange(b.Position.Length(), 0, 10.5f));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(9f, 1)]
    public void A_ball_far_from_every_wall_is_tested_against_none(float distanceFromCentre, int minimumTests)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        Slabs(radius: 10f, slabs: 64);
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(distanceFromCentre, 0, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        host.RunFrames(50);

        // The count adds up over the run, so 64 slabs in 50 steps give the upper bound of 3200. At
        // 9 the ball's edge reaches 9.5, near enough to be tested but not to touch, so its
        // position must stay exact.
        var tests = PhysicsWorld.Current.StaticPairTests;
        Assert.InRange(tests, minimumTests, minimumTests == 0 ? 0 : 64 * 50);
        Assert.Equal(new Vector3(distanceFromCentre, 0, 0), ball.Transform.Position);
    }

    [Fact]
    public void The_grid_is_built_once_for_still_walls_and_again_when_a_wall_moves_and_the_moved_wall_is_hit()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var world = PhysicsWorld.Current;
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(5, 0, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 10, 10);
        var ball = new GameObject("ball");
        ball.AddComponent<SphereCollider>().Bounciness = 1f;
        var body = ball.AddComponent<Rigidbody>();
        host.RunFrames(20);
        Assert.Equal(1, world.StaticGridBuilds);

        // Moved, by way of a new parent, right in front of the ball: the wall turns it back where it now stands.
        var mount = new GameObject("mount");
        mount.Transform.Position = new Vector3(20, 0, 0);
        wall.Transform.SetParent(mount.Transform, worldPositionStays: false);
        wall.Transform.LocalPosition = Vector3.Zero;
        // This frame costs the second build, though both the parent and the local position
        // changed. The move of the mount costs the third, and the moving ball and the still frames
        // after it cost none.
        host.RunFrame();
        mount.Transform.Position = new Vector3(2, 0, 0);
        body.Velocity = new Vector3(4, 0, 0);
        host.RunFrames(40);
        Assert.Equal(3, world.StaticGridBuilds);
        Assert.True(body.Velocity.X < 0, $"the ball still moves at {body.Velocity}");
        // The wall at 2 has its face at 1.5, so the ball's centre may reach 1; 0.01 is tolerance.
        Assert.True(ball.Transform.Position.X < 1.5f - 0.5f + 0.01f);
    }

    [Fact]
    public void A_wall_put_under_a_new_parent_where_it_stands_moves_with_that_parent_afterwards()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(8, 0, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 10, 10);
        var ball = new GameObject("ball");
        ball.AddComponent<SphereCollider>().Bounciness = 1f;
        var body = ball.AddComponent<Rigidbody>();
        host.RunFrames(5);

        // The wall keeps its place, so nothing of it changed yet; only later does the new parent carry it closer.
        var mount = new GameObject("mount");
        wall.Transform.SetParent(mount.Transform, worldPositionStays: true);
        host.RunFrames(5);
        // The wall goes from 8 to 2 although its own local position is untouched, so the world
        // must notice a move of the new parent.
        mount.Transform.Position = new Vector3(-6, 0, 0);
        host.RunFrames(5);
        body.Velocity = new Vector3(4, 0, 0);
        // In 0.8 s at speed 4 the ball gets to 3.2 at most, short of the old face at 7.5. It can
        // turn back only if the wall is met at its new place.
        host.RunFrames(40);

        Assert.True(body.Velocity.X < 0, $"the ball still moves at {body.Velocity}");
        Assert.True(ball.Transform.Position.X < 1.5f - 0.5f + 0.01f, $"the ball went into the wall, to {ball.Transform.Position}");
    }

    [Fact]
    public void A_wall_that_grows_where_it_stands_is_sorted_in_again_and_hit_where_it_now_reaches()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var world = PhysicsWorld.Current;
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(6, 0, 0);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 10, 10);
        var ball = new GameObject("ball");
        ball.AddComponent<SphereCollider>().Bounciness = 1f;
        var body = ball.AddComponent<Rigidbody>();
        host.RunFrames(10);
        Assert.Equal(1, world.StaticGridBuilds);

        // Only its size changes, not its transform: it now reaches x = 2.
        box.Size = new Vector3(8, 10, 10);
        body.Velocity = new Vector3(4, 0, 0);
        host.RunFrames(40);
        Assert.Equal(2, world.StaticGridBuilds);
        Assert.True(body.Velocity.X < 0, $"the ball still moves at {body.Velocity}");
        Assert.True(ball.Transform.Position.X < 2f - 0.5f + 0.01f, $"the ball went into the wall, to {ball.Transform.Position}");
    }
}
