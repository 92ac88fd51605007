using System.Numerics;

namespace Tarvolen.Bench;

/// <summary>
/// Bare C# work beside the engine's frame, timed by the same pacer, so the share of a paced frame's cost that comes
/// from the machine (caches, branch history and clocks gone cold between frames) is visible on its own: ten balls
/// moved and bounced in a box (a trivial amount of work), and a walk over objects scattered through the heap calling
/// one small virtual method on each (the shape of an engine's per-frame pass over its components).
/// </summary>
internal static class PacedPeer
{
    private const int Objects = 1500;

    public static Action TenBalls()
    {
        var position = new Vector3[10];
        var velocity = new Vector3[10];
        var random = new Random(7);
        for (var i = 0; i < position.Length; i++)
        {
            position[i] = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 8 - new Vector3(4);
            velocity[i] = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 4 - new Vector3(2);
        }

        return () =>
        {
            for (var i = 0; i < position.Length; i++)
            {
                var p = position[i] + velocity[i] * (1f / 60f);
                var v = velocity[i];
                v.X = MathF.Abs(p.X) > 4 ? -v.X : v.X;
                v.Y = MathF.Abs(p.Y) > 4 ? -v.Y : v.Y;
                v.Z = MathF.Abs(p.Z) > 4 ? -v.Z : v.Z;
                position[i] = Vector3.Clamp(p, new Vector3(-4), new Vector3(4));
                velocity[i] = v;
            }
        };
    }

    public static Action ObjectWalk()
    {
        var random = new Random(7);
        var nodes = new Node[Objects];
        var padding = new List<byte[]>();
        for (var i = 0; i < nodes.Length; i++)
        {
            nodes[i] = (i % 3) switch
            {
                0 => new Mover(),
                1 => new Follower(),
                _ => new Damper(),
            };

            // Other objects made in between, as a scene's are, so the walked ones do not share cache lines.
            padding.Add(new byte[random.Next(64, 512)]);
        }

        random.Shuffle(nodes);
        GC.KeepAlive(padding);
        return () =>
        {
            foreach (var node in nodes)
            {
                node.Step(1f / 60f);
            }
        };
    }

    private abstract class Node
    {
        protected float x;
        protected float v = 1;

        public abstract void Step(float dt);
    }

    private sealed class Mover : Node
    {
        public override void Step(float dt) => x += v * dt;
    }

    private sealed class Follower : Node
    {
        private float target = 3;

        public override void Step(float dt)
        {
            x += (target - x) * dt;
            target = -target * 0.999f;
        }
    }

    private sealed class Damper : Node
    {
        public override void Step(float dt)
        {
            v *= 1 - 0.1f * dt;
            x += v * dt;
        }
    }
}
