using System.Diagnostics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The uploads of progress and game records that scenes of one game have started and that have not finished yet, so
/// the program can give them a short while to reach the service when it quits.
/// </summary>
public sealed class Uploads
{
    /// <summary>How long the program waits, at most, for uploads already started when it quits.</summary>
    public static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(2);

    private readonly Lock gate = new();
    private readonly List<Task> inFlight = [];

    /// <summary>Uploads started and not yet finished.</summary>
    public int InFlight
    {
        get
        {
            lock (gate)
            {
                return inFlight.Count;
            }
        }
    }

    /// <summary>
    /// Starts an upload: the request is built here and now (with the token of this moment); its continuations come
    /// back to the loop's thread, in a later frame or in <see cref="WaitAll"/> while the program closes. A failure is
    /// logged under <paramref name="what"/>.
    /// </summary>
    public void Start(string what, Func<Task> upload)
    {
        Task task;
        try
        {
            task = upload();
        }
        catch (Exception e)
        {
            task = Task.FromException(e);
        }

        task.Forget(what);
        var settled = task.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        lock (gate)
        {
            if (!settled.IsCompleted)
            {
                inFlight.Add(settled);
            }
        }

        settled.ContinueWith(done =>
        {
            lock (gate)
            {
                inFlight.Remove(done);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Waits, at most <paramref name="limit"/>, for the uploads already started to finish; true when none is left.
    /// Meanwhile it runs the frame loop's queued continuations itself, so the program can call it after the loop
    /// has stopped and the uploads still finish on the loop's thread.
    /// </summary>
    public bool WaitAll(TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Task[] running;
            lock (gate)
            {
                running = [.. inFlight];
            }

            if (running.Length == 0)
            {
                return true;
            }

            if (clock.Elapsed >= limit)
            {
                Log.Warning($"Uploads.WaitAll: {running.Length} upload(s) still running after {limit.TotalSeconds:0.#} s.");
                return false;
            }

            if (GameLoop.HasCurrent)
            {
                GameLoop.Current.PumpContinuations();
            }

            // The tracked tasks never fault (failures are logged where they happen), so waiting cannot throw.
            Task.WaitAny(running, TimeSpan.FromMilliseconds(5));
        }
    }
}
