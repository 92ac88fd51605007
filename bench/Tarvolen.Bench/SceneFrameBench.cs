using System.Diagnostics;
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen.Bench;

/// <summary>
/// The real training scene "2D_Tarvolen", headless, played through its menu and whole 10-ball rounds. Every frame is
/// timed and its allocations counted, grouped by the phase of the round it ran in. Paced, the frames start 1/60 s
/// apart as in the window; unpaced they run back to back. Frames within a phase's first half second are left out of
/// the steady figures, and the frames that move the round from one phase to the next are counted on a line of their
/// own, so a phase's one-off set-up (new balls, its messages) does not count as per-frame cost.
/// </summary>
public static class SceneFrameBench
{
    private const float FrameTime = 1f / 60f;
    private const int SettleFrames = 30;

    public static int Run(string[] args)
    {
        var paced = args.Contains("--paced");
        // Waits for the next frame's start by reading the clock only, never sleeping or pausing: the core never idles.
        Pacer.PollOnly = args.Contains("--poll");
        // Counts what each frame does instead of only timing it (the counting runs outside the timed part).
        census = args.Contains("--census") ? new FrameCensus() : null;
        // Back to back, with the caches emptied before every frame by a pass over this many MB: a frame that finds
        // nothing of the scene in the caches, and nothing else changed.
        flush = ArgAfter(args, "--flush", 0) is > 0 and var mb ? new byte[mb << 20] : null;
        // Before every frame, outside the timed part, reads every scene object and component once: what a frame
        // still costs then is what it pays for its code and for memory other than the scene's objects.
        warm = args.Contains("--warm");
        var rounds = ArgAfter(args, "--rounds", 3);
        var balls = ArgAfter(args, "--balls", 10);
        Log.ToConsole = false;
        var folder = Path.Combine(Path.GetTempPath(), "tarvolen-bench-" + Guid.NewGuid().ToString("N"));
        AppPaths.EnsurePrivateFolder(folder);
        // A game of its own, over a folder of its own: nothing of the player's is read or written.
        GameContext.Enter(new GameContext(folder));
        LocalDataServices.InitServices();
        LocalDataServices.PlayerDataService!.Data = new PlayerData();
        AppSettings.tarvolenCoreTrainingLevels = [new TarvolenLevel(balls, 10f, 10)];
        AppSettings.tarvolenAssessmentTrainingLevels = [new TarvolenLevel(balls, 10f, 10)];
        GlobalVariables.TrainingMode = TrainingMode.Core;

        var figures = new Dictionary<string, Phase>();
        try
        {
            using (var host = new HeadlessHost(Build.Scenes, FrameTime, firstScene: TrainingScene2D.Name, seed: 7))
            {
                var pacer = new Pacer(paced);
                census?.Attach(host.Loop);
                host.RunSeconds(1.3f);
                var controller = TrainingSceneController.Instance ?? throw new InvalidOperationException("The training scene has no controller.");

                // A first session unmeasured, so the figures are of jitted, warm code as in a long-running game.
                PlaySession(host, pacer, controller, rounds: 1, figures: null);
                PlaySession(host, pacer, controller, rounds, figures);
                census?.AddPositions(controller.orbs);
            }

            // The other scenes' menus, with the pointer moving over them; a first pass unmeasured.
            foreach (var menu in new[] { StartupScene.Definition.Name, UiGalleryScene.Definition.Name })
            {
                using var host = new HeadlessHost(Build.Scenes, FrameTime, firstScene: menu);
                var pacer = new Pacer(paced);
                census?.Attach(host.Loop);
                host.RunSeconds(2f);
                for (var pass = 0; pass < 2; pass++)
                {
                    for (var i = 0; i < 600; i++)
                    {
                        host.MoveMouse(new Vector2(640 + 500 * MathF.Sin(i * 0.013f), 360 + 300 * MathF.Cos(i * 0.029f)));
                        Measure(host, pacer, pass == 0 ? null : figures, menu, i);
                    }
                }
            }

            // Bare work under the same pacer: what this machine adds to any paced frame.
            foreach (var (name, work) in new[] { ("bare 10 balls", PacedPeer.TenBalls()), ("bare objects", PacedPeer.ObjectWalk()) })
            {
                var pacer = new Pacer(paced);
                for (var i = 0; i < 1200; i++)
                {
                    pacer.Wait();
                    Flush();
                    var bytes = GC.GetAllocatedBytesForCurrentThread();
                    var start = Stopwatch.GetTimestamp();
                    work();
                    var ticks = Stopwatch.GetTimestamp() - start;
                    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                    if (i >= 600)
                    {
                        Add(figures, name, ticks, bytes, null);
                    }
                }
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        Console.WriteLine($"Training scene 2D_Tarvolen, {balls} balls, {rounds} rounds, and the menus of {StartupScene.Definition.Name} and {UiGalleryScene.Definition.Name}, headless, {(paced ? "paced at 60 FPS" + (Pacer.PollOnly ? ", waiting by polling the clock" : "") : "back to back")}{(flush is null ? "" : $", caches emptied before each frame ({flush.Length >> 20} MB)")}{(warm ? ", every scene object read before each frame" : "")}");
        Console.WriteLine($"{"phase",-12} {"frames",7} {"mean µs",9} {"p50 µs",8} {"p99 µs",8} {"bytes/frame",12} {"max bytes",10} {"allocating",10}");
        foreach (var (name, phase) in figures)
        {
            phase.Print(name);
        }

        Console.WriteLine();
        Console.WriteLine("The same frames by stage of the engine's frame: mean µs, p50 µs, p99 µs / bytes per frame");
        Console.Write($"{"phase",-12}");
        foreach (var stage in Phase.StageNames)
        {
            Console.Write($" {stage,24}");
        }

        Console.WriteLine();
        foreach (var (name, phase) in figures)
        {
            phase.PrintStages(name);
        }

        census?.Print();
        return 0;
    }

    private static void PlaySession(HeadlessHost host, Pacer pacer, TrainingSceneController controller, int rounds, Dictionary<string, Phase>? figures)
    {
        // The menu, with the pointer moving over its controls.
        for (var i = 0; i < 600; i++)
        {
            host.MoveMouse(new Vector2(640 + 400 * MathF.Sin(i * 0.02f), 360 + 250 * MathF.Cos(i * 0.031f)));
            Measure(host, pacer, figures, "menu", i);
        }

        controller.StartTrainingSessions(rounds);
        var phaseFrames = 0;
        var lastPhase = -1;
        for (var frame = 0; frame < 60 * 60 * rounds; frame++)
        {
            var phase = controller.gamePhase;
            if (phase != lastPhase)
            {
                phaseFrames = 0;
                lastPhase = phase;
            }

            if (phase == 2 && frame > 0)
            {
                break;
            }

            if (phase == 5 && phaseFrames == 120)
            {
                ClickTargets(host, controller);
                phaseFrames++;
                continue;
            }

            Measure(host, pacer, figures, PhaseName(phase), phaseFrames++, () => PhaseName(controller.gamePhase));
        }
    }

    private static string PhaseName(int phase) => phase switch
    {
        1 => "start",
        2 => "menu",
        3 => "pre-round",
        4 => "movement",
        5 => "selection",
        6 => "result",
        _ => $"phase {phase}",
    };

    private static void Measure(HeadlessHost host, Pacer pacer, Dictionary<string, Phase>? figures, string phase, int phaseFrame, Func<string>? phaseAfter = null)
    {
        host.Loop.StageMarks ??= new long[2 * GameLoop.StageBoundaries];
        census?.Before(host.Loop);
        pacer.Wait();
        Flush();
        if (warm)
        {
            Warm(host.Loop);
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        host.RunFrame();
        var ticks = Stopwatch.GetTimestamp() - start;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        // The frame that moves the round on (new balls, new messages) is counted apart from the steady ones.
        var name = figures is null ? null : phaseAfter is not null && phaseAfter() != phase ? "phase change" : phaseFrame < SettleFrames ? null : phase;
        census?.After(name);
        if (figures is null || name is null)
        {
            return;
        }

        Add(figures, name, ticks, bytes, host.Loop.StageMarks);
    }

    private static void Add(Dictionary<string, Phase> figures, string name, long ticks, long bytes, long[]? marks)
    {
        if (!figures.TryGetValue(name, out var found))
        {
            figures[name] = found = new Phase();
        }

        found.Add(ticks * 1e6 / Stopwatch.Frequency, bytes, marks);
    }

    /// <summary>Clicks every target ball where the camera shows it (press one frame, release the next).</summary>
    private static void ClickTargets(HeadlessHost host, TrainingSceneController controller)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("The scene has no main camera.");
        var targets = new List<TrackerOrb>();
        foreach (var ball in controller.orbs)
        {
            if (ball.GetComponent<TrackerOrb>() is { isTargetObject: true } orb)
            {
                targets.Add(orb);
            }
        }

        foreach (var orb in targets)
        {
            var screen = camera.WorldToScreenPoint(orb.Transform.Position);
            host.Click(new Vector2(screen.X, screen.Y));
        }
    }

    private static FrameCensus? census;
    private static bool warm;
    private static long warmSum;

    private static void Warm(GameLoop loop)
    {
        var objects = loop.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            warmSum += o.Layer;
            var components = o.ComponentList;
            for (var k = 0; k < components.Count; k++)
            {
                warmSum += components[k].IsDestroyed ? 1 : 0;
            }

            warmSum += (long)o.Transform.LocalPosition.X;
        }
    }

    private static byte[]? flush;

    private static void Flush()
    {
        if (flush is null)
        {
            return;
        }

        // One write per cache line, so every line the frame had is gone from every level.
        for (var i = 0; i < flush.Length; i += 64)
        {
            flush[i]++;
        }
    }

    private static int ArgAfter(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var value) ? value : fallback;
    }

    private sealed class Phase
    {
        public static readonly string[] StageNames = ["input, starts", "fixed steps", "update", "late, destroy", "layout"];

        private readonly List<double> micros = [];
        private readonly List<long> bytes = [];
        private readonly List<double>[] stageMicros = [.. StageNames.Select(_ => new List<double>())];
        private readonly long[] stageBytes = new long[StageNames.Length];

        public void Add(double us, long allocated, long[]? marks)
        {
            micros.Add(us);
            bytes.Add(allocated);
            if (marks is null)
            {
                return;
            }

            for (var i = 0; i < StageNames.Length; i++)
            {
                stageMicros[i].Add((marks[2 * i + 2] - marks[2 * i]) * 1e6 / Stopwatch.Frequency);
                stageBytes[i] += marks[2 * i + 3] - marks[2 * i + 1];
            }
        }

        public void Print(string name)
        {
            var sorted = micros.Order().ToArray();
            var p50 = sorted[sorted.Length / 2];
            Console.WriteLine($"{name,-12} {micros.Count,7} {micros.Average(),9:0.0} {p50,8:0.0} {P99(sorted),8:0.0} {bytes.Average(),12:0.0} {bytes.Max(),10} {bytes.Count(b => b > 0),10}");
        }

        public void PrintStages(string name)
        {
            // The bare peers have no engine stages.
            if (stageMicros[0].Count == 0)
            {
                return;
            }

            Console.Write($"{name,-12}");
            for (var i = 0; i < StageNames.Length; i++)
            {
                var sorted = stageMicros[i].Order().ToArray();
                var cell = $"{sorted.Average():0.0} {sorted[sorted.Length / 2]:0.0} {P99(sorted):0.0} / {(double)stageBytes[i] / sorted.Length:0}";
                Console.Write($" {cell,24}");
            }

            Console.WriteLine();
        }

        private static double P99(double[] sorted) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
    }

    /// <summary>Starts frames on a 60 Hz grid, sleeping most of the gap and spinning the last part, as a window's vertical sync would (or, polling only, reading the clock throughout).</summary>
    private sealed class Pacer(bool on)
    {
        private readonly long period = Stopwatch.Frequency / 60;
        private long next = Stopwatch.GetTimestamp();

        public static bool PollOnly { get; set; }

        public void Wait()
        {
            if (!on)
            {
                return;
            }

            next += period;
            while (true)
            {
                var left = next - Stopwatch.GetTimestamp();
                if (left <= 0)
                {
                    break;
                }

                if (PollOnly)
                {
                    continue;
                }

                if (left > Stopwatch.Frequency / 500)
                {
                    Thread.Sleep(1);
                }
                else
                {
                    Thread.SpinWait(50);
                }
            }
        }
    }
}
