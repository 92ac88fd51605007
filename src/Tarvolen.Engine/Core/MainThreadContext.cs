using System.Collections.Concurrent;

namespace Tarvolen.Engine;

/// <summary>
/// The frame loop's synchronisation context. While a frame runs it is the current context, so an await in
/// game code captures it and its continuation is queued here, to run in a later frame's continuation phase
/// on the thread that runs the loop. Game code therefore never needs a lock.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();

    internal int OwnerThreadId { get; set; } = Environment.CurrentManagedThreadId;

    /// <summary>How many continuations wait for the next continuation phase.</summary>
    public int Pending => queue.Count;

    /// <summary>Queues the callback to run in the next frame's continuation phase, on the loop's thread; safe from any thread.</summary>
    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    /// <summary>Runs the callback on the loop's thread and waits for it: at once when called there, otherwise through the queue. A failure is rethrown wrapped in an <see cref="AggregateException"/>; from another thread this blocks until a frame runs it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == OwnerThreadId)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
        {
            throw new AggregateException(failure);
        }
    }

    /// <summary>The loop has one context, so its copy is itself.</summary>
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the continuations queued before this call. Those they queue in turn wait for the next frame,
    /// so a chain of awaits can never keep one frame from ending.
    /// </summary>
    internal void RunPending()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                // An async void method that throws lands here.
                Log.Exception("Unhandled error in an async continuation", e);
            }
        }
    }
}

/// <summary>Helpers for tasks game code starts and does not await.</summary>
public static class TaskExtensions
{
    /// <summary>Starts no waiting for the task, but logs its failure as an unhandled error.</summary>
    public static void Forget(this Task task, string what)
    {
        if (task.IsCompleted)
        {
            Report(task, what);
            return;
        }

        task.ContinueWith(t => Report(t, what), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task task, string what)
    {
        if (task.IsFaulted && task.Exception is { } aggregate)
        {
            Log.Exception($"Unhandled error in {what}", aggregate.GetBaseException());
        }
    }
}
