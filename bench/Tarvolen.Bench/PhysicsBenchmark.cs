/*
 * Times the physics world on its own, apart from the rest of an engine frame. Setup builds the
 * walls and balls under a headless host and runs ten frames before anything is measured. Both
 * benchmarks then advance that one world directly, so each call carries on from where the last
 * left the balls. The gap between their times is roughly the cost of the ray casts.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarvolen.Engine;

namespace Tarvolen.Bench;

/// <summary>One fixed physics step of N wandering balls in a walled room, plus one ray cast per ball.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmark
{
    private HeadlessHost host = null!;
    private PhysicsWorld world = null!;
    private Rigidbody[] balls = [];

    [Params(8, 64, 512)]
    public int Balls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(1f / 60f);
        // Seeded before any ball is placed, so runs with the same ball count draw the same
        // starting places and velocities.
        GameRandom.Seed(7);
        world = PhysicsWorld.Current;
        var room = 12f;
        foreach (var (position, size) in new[]
        {
            (new Vector3(0, -room, 0), new Vector3(2 * room, 1, 2 * room)),
            (new Vector3(0, room, 0), new Vector3(2 * room, 1, 2 * room)),
            (new Vector3(-room, 0, 0), new Vector3(1, 2 * room, 2 * room)),
            (new Vector3(room, 0, 0), new Vector3(1, 2 * room, 2 * room)),
            (new Vector3(0, 0, -room), new Vector3(2 * room, 2 * room, 1)),
            (new Vector3(0, 0, room), new Vector3(2 * room, 2 * room, 1)),
        })
        {
            var wall = new GameObject("wall");
            wall.Transform.Position = position;
            wall.AddComponent<BoxCollider>().Size = size;
        }

        balls = new Rigidbody[Balls];
        for (var i = 0; i < Balls; i++)
        {
            var ball = new GameObject($"ball {i}");
            ball.Transform.Position = GameRandom.InsideUnitSphere() * (room - 2);
            ball.AddComponent<SphereCollider>().Bounciness = 0.8f;
            balls[i] = ball.AddComponent<Rigidbody>();
            balls[i].Velocity = GameRandom.InsideUnitSphere() * 4;
        }

        host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Step() => world.Step(Time.FixedDeltaTime);

    [Benchmark]
    public int StepAndCast()
    {
        world.Step(Time.FixedDeltaTime);
        return CastAll();
    }

    private int CastAll()
    {
        var hits = 0;
        foreach (var ball in balls)
        {
            // The limit of 50 exceeds the room's inner diagonal: walls centred at 12 and 1 thick
            // leave 23 a side, about 40 corner to corner.
            if (Tarvolen.Engine.Physics.Raycast(ball.Transform.Position, ball.Velocity, out _, 50f))
            {
                hits++;
            }
        }

        // Returned so that BenchmarkDotNet consumes the count and the casts cannot be optimised
        // away.
        return hits;
    }
}
