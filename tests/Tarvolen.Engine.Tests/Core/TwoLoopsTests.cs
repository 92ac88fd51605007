/*
 * Shows that the engine's static entry points (Time, GameRandom, RenderWorld, Canvas, XRSettings,
 * Input) answer for the current loop. Game builds a host with a distinct setup and a Sampler that
 * notes those values each frame, and the tests compare the notes with what that setup should give.
 * Making a host or running its frames makes its loop current, so the order of these calls decides
 * which loop a static read reaches. One test checks the same separation for log captures.
 */
namespace Tarvolen.Engine.Tests.Core;

/// <summary>Two games in one process: each loop keeps its own clock, random draws, render lists, canvases, headset and input.</summary>
public sealed class TwoLoopsTests
{
    private sealed class Sampler : Behaviour
    {
        public List<(int Frame, float Delta, int Draw, int Cameras, int Canvases, bool Stereo, bool Fire)> Seen { get; } = [];

        /// <summary>
        /// Takes exactly one random number per frame, so the Draw values in order are the loop's
        /// random sequence.
        /// </summary>
        protected override void Update() => Seen.Add((Time.FrameCount, Time.DeltaTime, GameRandom.Range(0, 1000), RenderWorld.Cameras.Count,
            Canvas.All.Count, XRSettings.IsStereo, Engine.Input.GetButton("Fire1")));
    }

    private static (HeadlessHost Host, Sampler Sampler) Game(float frameTime, int seed, int cameras, bool stereo)
    {
        // Has to come first: the seed, objects and headset settings below go to the loop this
        // makes current.
        var host = new HeadlessHost(frameTime);
        GameRandom.Seed(seed);
        for (var i = 0; i < cameras; i++)
        {
            new GameObject($"camera {i}").AddComponent<Camera>();
        }

        new GameObject("canvas").AddComponent<Canvas>();
        if (stereo)
        {
            XRSettings.LoadDeviceByName(XRSettings.CardboardDevice);
            XRSettings.Enabled = true;
        }

        return (host, new GameObject("sampler").AddComponent<Sampler>());
    }

    private static List<int> Draws(int seed, int count)
    {
        // The expected draws come from a plain Random with the same seed, untouched by any loop.
        var random = new Random(seed);
        return [.. Enumerable.Range(0, count).Select(_ => random.Next(0, 1000))];
    }

    [Fact]
    public void Two_loops_run_side_by_side_on_two_threads_and_neither_sees_the_other()
    {
        const int frames = 200;
        var results = new (HeadlessHost Host, Sampler Sampler)[2];
        // Holds each thread after its setup until the other is ready, so the 200 frames of both
        // overlap and shared state would show.
        var start = new Barrier(2);
        var threads = new[]
        {
            new Thread(() => results[0] = Play(1f / 60f, seed: 1, cameras: 1, stereo: false, fire: false)),
            new Thread(() => results[1] = Play(1f / 30f, seed: 2, cameras: 3, stereo: true, fire: true)),
        };
        foreach (var t in threads)
        {
            t.Start();
        }

        foreach (var t in threads)
        {
            // After the joins both slots of results are filled; each thread writes only its own.
            t.Join();
        }

        var (first, second) = (results[0].Sampler.Seen, results[1].Sampler.Seen);
        Assert.Equal(Enumerable.Range(1, frames), first.Select(s => s.Frame));
        Assert.Equal(Enumerable.Range(1, frames), second.Select(s => s.Frame));
        Assert.All(first, s => Assert.Equal((1f / 60f, 1, 1, false, false), (s.Delta, s.Cameras, s.Canvases, s.Stereo, s.Fire)));
        // The second loop's first frame is left out here, though its number and draw are checked
        // with the rest.
        Assert.All(second.Skip(1), s => Assert.Equal((1f / 30f, 3, 1, true, true), (s.Delta, s.Cameras, s.Canvases, s.Stereo, s.Fire)));
        Assert.Equal(Draws(1, frames), first.Select(s => s.Draw));
        Assert.Equal(Draws(2, frames), second.Select(s => s.Draw));

        (HeadlessHost, Sampler) Play(float frameTime, int seed, int cameras, bool stereo, bool fire)
        {
            var game = Game(frameTime, seed, cameras, stereo);
            if (fire)
            {
                // Never released, so the sampler finds Fire1 down for the rest of the run.
                game.Host.Press(MouseButton.Left);
            }

            start.SignalAndWait();
            game.Host.RunFrames(frames);
            return game;
        }
    }

    [Fact]
    public void A_new_loop_starts_from_nothing_and_the_old_one_keeps_its_state_when_it_runs_again()
    {
        var (old, oldSampler) = Game(0.02f, seed: 5, cameras: 2, stereo: true);
        old.RunFrames(3);

        var (fresh, freshSampler) = Game(0.05f, seed: 5, cameras: 0, stereo: false);
        // The new loop is current as soon as it is made, so these reads no longer reach the old
        // one with its three frames.
        Assert.Equal(0, Time.FrameCount);
        Assert.Empty(RenderWorld.Cameras);
        fresh.RunFrame();

        // Running the old loop makes it current again, and it goes on to frame 4 with its own
        // cameras and headset.
        old.RunFrame();
        Assert.Equal((4, 0.02f, 2, true), (Time.FrameCount, Time.DeltaTime, RenderWorld.Cameras.Count, XRSettings.IsStereo));
        Assert.Equal((1, 0.05f, 0, false), (freshSampler.Seen[0].Frame, freshSampler.Seen[0].Delta, freshSampler.Seen[0].Cameras, freshSampler.Seen[0].Stereo));
        // Both games use seed 5. The old one's fourth draw continues its sequence despite the
        // frame run in between, and the new one's only draw equals the old one's first.
        Assert.Equal(Draws(5, 4), oldSampler.Seen.Select(s => s.Draw));
        Assert.Equal(Draws(5, 1), freshSampler.Seen.Select(s => s.Draw));
    }

    [Fact]
    public async Task A_log_capture_hears_its_own_test_and_the_tasks_it_starts_but_not_another_flow()
    {
        using var host = new HeadlessHost();
        using var mine = Log.Capture();
        var other = new Thread(() => Log.Info("another test's line"));
        // A new thread normally inherits the execution context, and with it the capture.
        // Suppressing the flow makes this thread a stranger to the test; the finally block
        // restores it so that the task below inherits again.
        ExecutionContext.SuppressFlow();
        try
        {
            other.Start();
        }
        finally
        {
            ExecutionContext.RestoreFlow();
        }

        // Waits until the foreign line has been written, so its absence from the capture is not a
        // matter of timing.
        other.Join();
        await Task.Run(() => Log.Info("a task of mine"));
        Log.Info("my line");

        Assert.Equal(["a task of mine", "my line"], mine.Texts(LogLevel.Info));
    }

    [Fact]
    public void A_loop_made_and_run_aside_leaves_the_callers_loop_current()
    {
        using var mine = new HeadlessHost(0.02f);
        mine.RunFrames(2);

        // The loop made in the callback is current only there, so the callback reads 5 frames
        // while the caller gets its own loop back with 2.
        var frames = GameLoop.Aside(() =>
        {
            using var other = new HeadlessHost(0.05f);
            other.RunFrames(5);
            return Time.FrameCount;
        });

        Assert.Equal(5, frames);
        Assert.Same(mine.Loop, GameLoop.Current);
        Assert.Equal((2, 0.02f), (Time.FrameCount, Time.DeltaTime));
    }
}
