/*
 * Runs delayed method calls and frame routines against a game clock held here. Advance sets the
 * time and frame number, and RunDue then runs the due calls and steps the routines that are ready,
 * so Advance has to come first in a frame. Start also steps a new routine at once, outside that
 * pass. Step drives a routine until it yields a wait, ends or throws, and leaves in the Coroutine
 * what Ready checks before the next step.
 */
using System.Collections;

namespace Tarvolen.Engine;

/// <summary>A running frame routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Behaviour Owner { get; }

    /// <summary>
    /// The innermost routine is on top; those below it wait for it to end.
    /// </summary>
    internal Stack<IEnumerator> Stack { get; } = new();

    internal double ResumeAt { get; set; }

    internal Coroutine? WaitingFor { get; set; }

    /// <summary>
    /// Keeps a routine to one step per frame: one that Start has already stepped in this frame is
    /// passed over by RunDue.
    /// </summary>
    internal int LastStepFrame { get; set; } = -1;

    /// <summary>True until the routine runs to its end, is stopped, or its component is destroyed.</summary>
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Yielded from a frame routine: resume once this much game time has passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>How long the routine waits, in seconds of game time.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Delayed calls by name and frame routines, stepped once per frame after the updates.</summary>
internal sealed class Scheduler
{
    private readonly List<PendingCall> invokes = [];
    private readonly List<PendingCall> due = [];
    private readonly List<Coroutine> routines = [];
    private double now;
    private int frame;
    private long sequence;

    /// <summary>
    /// Stopped routines stay in the list until the end of RunDue, so they are filtered out here.
    /// </summary>
    public int RoutineCount => routines.Count(r => r.IsRunning);

    /// <summary>
    /// A negative delay counts as zero. The sequence number records the order of asking, which
    /// settles ties in due time.
    /// </summary>
    public void Invoke(Behaviour target, string methodName, float seconds) =>
        invokes.Add(new PendingCall(target, methodName, now + Math.Max(0f, seconds), sequence++));

    public void CancelInvokes(Behaviour target, string? methodName)
    {
        foreach (var call in invokes)
        {
            if (call.Target == target && (methodName is null || call.Method == methodName))
            {
                call.Cancelled = true;
            }
        }

        invokes.RemoveAll(static c => c.Cancelled);
    }

    public bool IsInvoking(Behaviour target, string methodName) => invokes.Exists(i => i.Target == target && i.Method == methodName);

    /// <summary>
    /// The first step runs before this returns, so a routine that never yields has already ended
    /// when the caller gets it.
    /// </summary>
    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.GameObject.Name}' cannot start a routine while its scene object is inactive.");
        }

        var coroutine = new Coroutine(owner, routine);
        routines.Add(coroutine);
        Step(coroutine);
        return coroutine;
    }

    /// <summary>
    /// Leaves the routine in the list, because StopAll or RunDue may be going over it; RunDue
    /// removes it after its pass.
    /// </summary>
    public void Stop(Coroutine routine)
    {
        routine.IsRunning = false;
        routine.Stack.Clear();
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner)
            {
                Stop(r);
            }
        }
    }

    public void Advance(double time, int frameNumber)
    {
        now = time;
        frame = frameNumber;
    }

    /// <summary>Moves the clock to <paramref name="time"/>; what is pending keeps the time it had left.</summary>
    public void Rebase(double time)
    {
        // With now at 100 and a call due at 103, a move to 0 gives a shift of -100 and a due time
        // of 3, so 3 seconds are still left.
        var shift = time - now;
        now = time;
        foreach (var call in invokes)
        {
            call.Due += shift;
        }

        foreach (var routine in routines)
        {
            routine.ResumeAt += shift;
        }
    }

    /// <summary>
    /// Runs the delayed calls that are due, earliest first, then steps the routines. A call asked for while
    /// these run waits for a later frame, even with no delay, so a call that renews itself cannot hang the frame.
    /// </summary>
    public void RunDue()
    {
        if (invokes.Count > 0)
        {
            due.Clear();
            foreach (var call in invokes)
            {
                // The small tolerance absorbs rounding in the sums: a call due at 0.1 + 0.2,
                // slightly above 0.3 as a double, still runs at 0.3.
                if (call.Due <= now + 1e-9)
                {
                    due.Add(call);
                }
            }

            if (due.Count > 0)
            {
                // The due calls leave the list before any of them runs, so a method may call
                // Invoke without disturbing the loop below. The test must match the one above, or
                // calls would be lost or run twice.
                invokes.RemoveAll(c => c.Due <= now + 1e-9);
                // List.Sort is not stable, so calls with equal due times need the sequence number
                // to keep their order.
                due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
                foreach (var call in due)
                {
                    if (!call.Cancelled && !call.Target.IsDestroyed)
                    {
                        Run(call);
                    }
                }

                due.Clear();
            }
        }

        // The count is fixed first because a step may start routines, which are appended and have
        // already had their first step.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsRunning && r.LastStepFrame != frame && Ready(r))
            {
                Step(r);
            }
        }

        routines.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>
    /// Failures are logged here so that one bad call does not keep the remaining calls and the
    /// routines from running.
    /// </summary>
    private static void Run(PendingCall call)
    {
        try
        {
            if (!Messages.Call(call.Target, call.Method, hasArgument: false, null))
            {
                Log.Warning($"{call.Target.GetType().Name}.Invoke: no method '{call.Method}' to call.");
            }
        }
        catch (Exception e)
        {
            Log.Exception($"{call.Target.GetType().Name}.{call.Method}", e);
        }
    }

    /// <summary>
    /// A routine that waits for another goes on once that one is no longer running, whether it
    /// finished or was stopped.
    /// </summary>
    private bool Ready(Coroutine r) =>
        r.WaitingFor is { IsRunning: true } ? false : now + 1e-9 >= r.ResumeAt;

    private void Step(Coroutine r)
    {
        r.LastStepFrame = frame;
        r.WaitingFor = null;
        try
        {
            while (r.IsRunning && r.Stack.Count > 0)
            {
                var top = r.Stack.Peek();
                if (!top.MoveNext())
                {
                    r.Stack.Pop();
                    continue;
                }

                switch (top.Current)
                {
                    case IEnumerator nested:
                        // The nested routine takes its first step in this same pass, and its
                        // parent likewise continues without losing a frame when it ends.
                        r.Stack.Push(nested);
                        continue;
                    case WaitForSeconds wait:
                        // At time 10 a wait of 0.5 sets 10.5, and the routine resumes in the first
                        // frame that reaches it.
                        r.ResumeAt = now + wait.Seconds;
                        return;
                    case Coroutine other:
                        r.WaitingFor = other;
                        return;
                    default:
                        // Any other value, null included, waits only for the next frame.
                        return;
                }
            }
        }
        catch (Exception e)
        {
            Log.Exception($"{r.Owner.GetType().Name} frame routine", e);
        }

        // Reached when the stack runs empty, the routine was stopped during its step, or an
        // exception was logged; an exception in a nested routine thus ends the outer ones too.
        Stop(r);
    }

    private sealed class PendingCall(Behaviour target, string method, double due, long sequence)
    {
        public Behaviour Target { get; } = target;

        public string Method { get; } = method;

        public double Due { get; set; } = due;

        public long Sequence { get; } = sequence;

        public bool Cancelled { get; set; }
    }
}
