using Tarvolen.Engine;

namespace Tarvolen.Bench;

/// <summary>
/// Counts what one engine frame does and walks (fixed steps, physics sub-steps, calls, routines, layout), taken on
/// the scene as it stands before the frame and from counters the frame leaves behind, so two runs (back to back
/// and paced) can be shown to do the same work. A digest of every frame's counts and of the balls' places says
/// whether two runs played exactly the same game.
/// </summary>
internal sealed class FrameCensus
{
    public static readonly string[] Names =
    [
        "objects", "active objs", "components", "behaviours", "upd overrides", "upd called", "fixed overr.",
        "fixed called", "late overr.", "late called", "routines", "fixed steps", "sub-steps", "colliders",
        "statics", "canvases", "layout walked", "layout skipped", "ui elements",
    ];

    private readonly Dictionary<string, (long[] Sums, int Frames)> phases = [];
    private readonly StepCounter steps = new();
    private long digest = 17;
    private long subStepsBefore;
    private long[]? pending;

    public void Attach(GameLoop loop) => loop.AddFixedStepSystem(steps);

    /// <summary>Counts the scene before the frame runs; <see cref="After"/> adds what the frame itself counted.</summary>
    public void Before(GameLoop loop)
    {
        var c = new long[Names.Length];
        steps.Steps = 0;
        subStepsBefore = PhysicsWorld.Current.SubStepsRun;
        foreach (var o in loop.Objects)
        {
            c[0]++;
            if (o.ActiveInHierarchy)
            {
                c[1]++;
            }

            foreach (var component in o.Components)
            {
                c[2]++;
                if (component is not Behaviour b)
                {
                    continue;
                }

                c[3]++;
                var called = b.Started && b.IsActiveAndEnabled;
                Count(c, b.Hooks.Update, called, 4);
                Count(c, b.Hooks.FixedUpdate, called, 6);
                Count(c, b.Hooks.LateUpdate, called, 8);
            }
        }

        c[10] = loop.Scheduler.RoutineCount;
        var world = PhysicsWorld.Current;
        c[13] = world.Colliders.Count;
        foreach (var collider in world.Colliders)
        {
            if (collider.AttachedRigidbody is null or { IsKinematic: true })
            {
                c[14]++;
            }
        }

        foreach (var canvas in Canvas.LaidOut(RenderMode.ScreenSpaceOverlay).Concat(Canvas.LaidOut(RenderMode.WorldSpace)))
        {
            c[15]++;
            c[18] += canvas.Elements.Count;
            foreach (var child in canvas.Transform.Children)
            {
                Walk(child.GameObject, c);
            }
        }

        pending = c;
    }

    public void After(string? phase)
    {
        var c = pending!;
        c[11] = steps.Steps;
        c[12] = PhysicsWorld.Current.SubStepsRun - subStepsBefore;
        foreach (var v in c)
        {
            digest = digest * 31 + v;
        }

        if (phase is null)
        {
            return;
        }

        if (!phases.TryGetValue(phase, out var found))
        {
            found = (new long[Names.Length], 0);
        }

        for (var i = 0; i < c.Length; i++)
        {
            found.Sums[i] += c[i];
        }

        phases[phase] = (found.Sums, found.Frames + 1);
    }

    /// <summary>Mixes the balls' places into the digest, so a run that played differently shows.</summary>
    public void AddPositions(IEnumerable<GameObject> balls)
    {
        foreach (var b in balls)
        {
            var p = b.Transform.Position;
            digest = digest * 31 + BitConverter.SingleToInt32Bits(p.X) + 7L * BitConverter.SingleToInt32Bits(p.Z);
        }
    }

    public void Print()
    {
        Console.WriteLine();
        Console.WriteLine("What a frame does, per frame (mean over the phase's counted frames)");
        Console.Write($"{"phase",-12}");
        foreach (var n in Names)
        {
            Console.Write($" {n,13}");
        }

        Console.WriteLine();
        foreach (var (name, (sums, frames)) in phases)
        {
            Console.Write($"{name,-12}");
            foreach (var s in sums)
            {
                Console.Write($" {(double)s / frames,13:0.#}");
            }

            Console.WriteLine();
        }

        Console.WriteLine($"digest of every frame's counts and the balls' places: {digest:X16}");
    }

    private static void Count(long[] c, bool listed, bool called, int at)
    {
        if (listed)
        {
            c[at]++;
            if (called)
            {
                c[at + 1]++;
            }
        }
    }

    // The layout's own rule: an object switched off is left with everything under it, a nested canvas lays itself out.
    private static void Walk(GameObject obj, long[] c)
    {
        if (!obj.ActiveSelf || obj.GetComponent<Canvas>() is not null)
        {
            c[17] += 1 + Below(obj);
            return;
        }

        c[16]++;
        foreach (var child in obj.Transform.Children)
        {
            Walk(child.GameObject, c);
        }
    }

    private static int Below(GameObject obj)
    {
        var n = 0;
        foreach (var child in obj.Transform.Children)
        {
            n += 1 + Below(child.GameObject);
        }

        return n;
    }

    private sealed class StepCounter : IFixedStepSystem
    {
        public long Steps { get; set; }

        public void Step(float fixedDeltaTime) => Steps++;
    }
}
