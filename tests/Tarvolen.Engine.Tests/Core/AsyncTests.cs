/*
 * Pins down where code after an await runs in a component, and what becomes of failures that
 * nobody awaits. Awaiter notes thread, frame state and frame number after three awaits; the test
 * compares them with the thread that ran Start. The second test lets one async Start throw and
 * hands two failing tasks to Forget, then looks for all three messages in the captured log.
 */
namespace Tarvolen.Engine.Tests.Core;

public class AsyncTests
{
    public sealed class Awaiter : Behaviour
    {
        public int LoopThread { get; private set; }

        public List<(int Thread, bool InFrame, int Frame)> Resumptions { get; } = [];

        protected override async void Start()
        {
            // Read before the first await, so it holds the thread on which the loop called Start.
            LoopThread = Environment.CurrentManagedThreadId;
            await Task.Run(() => Thread.Sleep(5));
            Note();
            await Task.Delay(5);
            Note();
            await Task.Yield();
            Note();
        }

        private void Note() => Resumptions.Add((Environment.CurrentManagedThreadId, GameLoop.Current.InFrame, Time.FrameCount));
    }

    [Fact]
    public void Awaits_in_game_code_resume_on_the_loop_thread_inside_a_frame()
    {
        using var host = new HeadlessHost();
        var awaiter = new GameObject("a").AddComponent<Awaiter>();

        // The sleep and the delay pass in real time, so the wait is bounded by the wall clock and
        // not by a number of frames.
        host.RunUntilReal(() => awaiter.Resumptions.Count == 3, TimeSpan.FromSeconds(10));

        Assert.All(awaiter.Resumptions, r =>
        {
            Assert.Equal(awaiter.LoopThread, r.Thread);
            Assert.True(r.InFrame);
        });
        // Each resumption waits for a later frame's continuation phase.
        Assert.True(awaiter.Resumptions[0].Frame < awaiter.Resumptions[1].Frame);
        Assert.True(awaiter.Resumptions[1].Frame < awaiter.Resumptions[2].Frame);
    }

    public sealed class FailingAwaiter : Behaviour
    {
        protected override async void Start()
        {
            await Task.Yield();
            throw new InvalidOperationException("lost upload");
        }
    }

    [Fact]
    public async Task A_failing_async_call_or_forgotten_task_is_logged_not_lost()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        new GameObject("a").AddComponent<FailingAwaiter>();
        // Start runs up to its yield in frame 1; the frames after it let the continuation run and
        // throw.
        host.RunFrames(3);

        var failed = Task.FromException(new IOException("no network"));
        failed.Forget("postGameRecord");
        var later = Task.Run(async () =>
        {
            await Task.Delay(1);
            throw new IOException("late failure");
        });
        later.Forget("updateGameData");
        await Assert.ThrowsAsync<IOException>(() => later);
        // Awaiting the task proves it has failed, not that Forget has already written its entry,
        // so the log gets a moment to fill.
        await Task.Delay(50);

        var errors = log.Texts(LogLevel.Error).ToList();
        Assert.Contains(errors, e => e.Contains("lost upload"));
        Assert.Contains(errors, e => e.Contains("postGameRecord") && e.Contains("no network"));
        Assert.Contains(errors, e => e.Contains("updateGameData") && e.Contains("late failure"));
    }
}
