namespace Tarvolen.Engine;

/// <summary>
/// The engine's state and its frame: input → Start → fixed steps (FixedUpdate, then the systems) → Start/Update →
/// delayed calls and frame routines → LateUpdate → async continuations → destruction → pending scene load →
/// canvas layout.
/// A host (headless or windowed) drives it one frame at a time and draws afterwards.
/// </summary>
public sealed partial class GameLoop
{
    // The loop of this flow of control: a test (or a second game in one process) has its own, and an await in game
    // code comes back to the loop it left.
    private static readonly AsyncLocal<GameLoop?> current = new();

    // The loop whose frame is running on this thread: inside a frame, the engine's state is found without asking the
    // flow (components ask for the time, the input and the render lists many times a frame).
    [ThreadStatic]
    private static GameLoop? running;

    // Each system type's place in every loop's slots, given on first use, so a lookup is an index, not a hash.
    private static int slotTypes;

    private readonly List<GameObject> objects = [];
    private readonly List<Behaviour> behaviours = [];

    // Each per-frame call walks only the active and enabled components that override it, in the order they were made.
    private readonly BehaviourCallList updating = new();
    private readonly BehaviourCallList lateUpdating = new();
    private readonly BehaviourCallList fixedUpdating = new();
    private long nextSequence;
    private readonly List<Behaviour> pendingStart = [];
    private readonly List<Behaviour> startBuffer = [];
    private readonly List<EngineObject> destroyQueue = [];
    private readonly List<IFixedStepSystem> fixedSystems = [];
    private readonly List<IFrameSystem> frameSystems = [];
    private object?[] systems = new object?[16];
    private readonly Predicate<Behaviour> isDestroyedBehaviour = static b => b.IsDestroyed;
    private readonly Predicate<GameObject> isDestroyedObject = static o => o.IsDestroyed;
    private double fixedAccumulator;
    private double clock;
    private int buildDepth;
    private readonly List<Behaviour> awaitingAwake = [];
    private SceneDefinition? pendingScene;
    private bool anyDestroyed;

    static GameLoop()
    {
        // A task nobody awaited and nobody handed to Forget still gets its failure into the log.
        TaskScheduler.UnobservedTaskException += static (_, e) =>
        {
            Log.Exception("Unhandled error in a background task", e.Exception.GetBaseException());
            e.SetObserved();
        };
    }

    /// <summary>
    /// Makes a loop for a build with these scenes (in build order) and makes it the current one of the calling flow.
    /// Everything the engine keeps while a game runs (the clock, the random generator, the render lists, the
    /// canvases, the input, the headset) belongs to the loop, so a new loop starts from nothing and two loops in one
    /// process never see each other's.
    /// </summary>
    public GameLoop(IReadOnlyList<SceneDefinition> buildList)
    {
        BuildList = buildList;
        current.Value = this;
        // Made inside another loop's frame (a replay run from the game), it is the current one from here on too.
        if (running is not null)
        {
            running = this;
        }
    }

    /// <summary>The loop that game code talks to: the one made or last run in this flow of control.</summary>
    public static GameLoop Current => running ?? current.Value ?? throw new InvalidOperationException("No game loop is running.");

    /// <summary>Whether this flow has a loop; code that may run outside the game (tests, tools) checks it before <see cref="Current"/>.</summary>
    public static bool HasCurrent => running is not null || current.Value is not null;

    /// <summary>Makes this loop the current one of the calling flow (a frame does so by itself).</summary>
    public void MakeCurrent() => current.Value = this;

    /// <summary>
    /// Runs <paramref name="work"/>, which may make and run loops of its own (a replay, a tool), and gives the caller
    /// back the loop that was current before, so the caller's game goes on as if nothing had run.
    /// </summary>
    public static T Aside<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var (flow, thread) = (current.Value, running);
        try
        {
            return work();
        }
        finally
        {
            current.Value = flow;
            running = thread;
        }
    }

    /// <summary>The frame clock behind <see cref="Time"/>.</summary>
    internal FrameClock Timing { get; } = new();

    /// <summary>The random generator behind <see cref="GameRandom"/>; seeding it puts a new one here.</summary>
    internal Random Random { get; set; } = new();

    /// <summary>Where the wall clock (<see cref="Clock"/>) reads the time; tests put in a fake one.</summary>
    public TimeProvider WallClock { get; set; } = TimeProvider.System;

    /// <summary>Goes up whenever a transform of this loop changes; a cached pose taken at the same value is still right.</summary>
    internal long TransformVersion { get; set; }

    /// <summary>Goes up whenever a watched transform changes or a collider's shape does; while it stands still, no static collider has moved.</summary>
    internal long WatchedVersion { get; set; }

    /// <summary>
    /// Goes up with everything that can move, show, hide or reorder what is drawn (scale, activation, components
    /// coming and going, destruction; the UI adds its rect and canvas settings), so a layout knows whether it still holds.
    /// </summary>
    public int SceneVersion { get; internal set; }

    /// <summary>Goes up whenever an object moves in the hierarchy.</summary>
    internal int HierarchyVersion { get; set; }

    /// <summary>Goes up whenever an object's layer is set, so what is kept per layer (the ray casts' list) is read again.</summary>
    internal int LayerVersion { get; set; }

    /// <summary>The build's scenes in build order; scene indices refer to this list.</summary>
    public IReadOnlyList<SceneDefinition> BuildList { get; }

    /// <summary>The scene loaded last, or null before the first load.</summary>
    public SceneDefinition? ActiveScene { get; private set; }

    /// <summary>The synchronisation context continuations of game code's awaits come back to.</summary>
    public MainThreadContext Context { get; } = new();

    internal Scheduler Scheduler { get; } = new();

    /// <summary>Set by code that asks the program to end; the host stops after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True while <see cref="RunFrame"/> is running a frame; the clock cannot be restored then.</summary>
    public bool InFrame { get; private set; }

    /// <summary>True once <see cref="Shutdown"/> has run; no further frame can be run.</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>Every scene object the loop knows of, in the order they were made; destroyed ones leave at the end of their frame.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>How many components with a lifecycle the loop holds; destroyed ones leave at the end of their frame.</summary>
    public int BehaviourCount => behaviours.Count;

    /// <summary>Components waiting for their Start; those under hidden objects wait outside, until shown.</summary>
    internal int PendingStartCount => pendingStart.Count;

    /// <summary>Asks the program to end after this frame; see <see cref="QuitRequested"/>.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The frame clock as it stands now, between frames or inside one after its physics steps.</summary>
    public FrameClockState CaptureClock() => new(Timing.SmoothDeltaTime, fixedAccumulator, Timing.SinceStartExact);

    /// <summary>Puts the frame clock where another run's was (see <see cref="CaptureClock"/>); between frames only.</summary>
    public void RestoreClock(FrameClockState state)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("The clock is restored between frames.");
        }

        Timing.Restore(state.SmoothDeltaTime, state.SinceStart);
        fixedAccumulator = state.FixedStepPhase;
        clock = state.SinceStart;
        // A delayed call asked for right after the restore is due as it would have been in the other run.
        Scheduler.Rebase(clock);
    }

    /// <summary>Builds the first scene of the build (before the first frame), unless another is named.</summary>
    public void LoadFirstScene(string? name = null)
    {
        var scene = name is null
            ? BuildList.Count > 0 ? BuildList[0] : throw new InvalidOperationException("The build has no scenes.")
            : BuildList.FirstOrDefault(s => s.Name == name) ?? throw new ArgumentException($"Scene '{name}' is not in the build.", nameof(name));
        RunInContext(() =>
        {
            LoadNow(scene);
            EndFrameSystems();
        });
    }

    /// <summary>Runs one frame of <paramref name="delta"/> seconds (capped at a third of a second).</summary>
    public void RunFrame(float delta)
    {
        if (IsShutDown)
        {
            throw new InvalidOperationException("The game loop has been shut down.");
        }

        var previous = EnterContext();
        try
        {
            Frame(delta);
        }
        finally
        {
            LeaveContext(previous);
        }
    }

    private void Frame(float delta)
    {
        InFrame = true;
        try
        {
            Mark(0);
            var dt = Timing.BeginFrame(delta);
            clock += dt;
            for (var i = 0; i < frameSystems.Count; i++)
            {
                frameSystems[i].BeginFrame();
            }

            // The scheduler learns the new frame first, so a routine started by a Start has taken this frame's step.
            Scheduler.Advance(clock, Timing.FrameCount);

            // Components start before their first fixed step as well as before their first update.
            StartPending();
            Mark(1);
            fixedAccumulator += dt;
            while (fixedAccumulator + 1e-7 >= Time.FixedDeltaTime)
            {
                fixedAccumulator -= Time.FixedDeltaTime;
                FixedStep();
            }

            Mark(2);
            StartPending();
            updating.ForEachStarted(static b => b.CallUpdate(), "Update");
            Mark(3);
            Scheduler.RunDue();
            lateUpdating.ForEachStarted(static b => b.CallLateUpdate(), "LateUpdate");
            Context.RunPending();
            ProcessDestroyQueue();
            if (pendingScene is { } scene)
            {
                pendingScene = null;
                LoadNow(scene);
            }

            Mark(4);

            // Once a frame, on the state the host is about to draw; the event system hits what was drawn.
            EndFrameSystems();
            Mark(5);
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>
    /// When set (a benchmark), each frame writes the timestamp and the thread's allocated bytes at its stage
    /// boundaries: [2i] and [2i + 1] for boundary i = start, after input and starts, after the fixed steps, after
    /// Update, after the late work and destruction, after layout.
    /// </summary>
    internal long[]? StageMarks { get; set; }

    internal const int StageBoundaries = 6;

    private void EndFrameSystems()
    {
        for (var i = 0; i < frameSystems.Count; i++)
        {
            frameSystems[i].EndFrame();
        }
    }

    private void Mark(int boundary)
    {
        if (StageMarks is { } marks)
        {
            marks[2 * boundary] = System.Diagnostics.Stopwatch.GetTimestamp();
            marks[2 * boundary + 1] = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    private void FixedStep()
    {
        Timing.EnterFixedStep(true);
        try
        {
            fixedUpdating.ForEachStarted(static b => b.CallFixedUpdate(), "FixedUpdate");
            foreach (var system in fixedSystems)
            {
                try
                {
                    system.Step(Time.FixedDeltaTime);
                }
                catch (Exception e)
                {
                    Log.Exception($"{system.GetType().Name}.Step", e);
                }
            }
        }
        finally
        {
            Timing.EnterFixedStep(false);
        }
    }

    private void StartPending()
    {
        if (pendingStart.Count == 0)
        {
            return;
        }

        // Only those waiting when the frame reached this point start now; a component created by a Start waits a frame.
        startBuffer.Clear();
        startBuffer.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var b in startBuffer)
        {
            if (b.IsDestroyed || b.Started)
            {
                continue;
            }

            // One waiting under an inactive parent leaves the queue; its OnEnable puts it back when it is shown.
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }

            b.Started = true;
            Guard(b, static x => x.CallStart(), "Start");
        }

        startBuffer.Clear();
    }

    internal static void Guard(Behaviour b, Action<Behaviour> call, string what)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Exception($"{b.GetType().Name}.{what} on '{b.GameObject.Name}'", e);
        }
    }

    private (SynchronizationContext? Context, GameLoop? Running) EnterContext()
    {
        current.Value = this;
        var previous = (SynchronizationContext.Current, running);
        running = this;
        Context.OwnerThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
        return previous;
    }

    private static void LeaveContext((SynchronizationContext? Context, GameLoop? Running) previous)
    {
        SynchronizationContext.SetSynchronizationContext(previous.Context);
        running = previous.Running;
    }

    private void RunInContext(Action action)
    {
        var previous = EnterContext();
        try
        {
            action();
        }
        finally
        {
            LeaveContext(previous);
        }
    }
}
