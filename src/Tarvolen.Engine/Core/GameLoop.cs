namespace Tarvolen.Engine;

/// <summary>A system that advances with the fixed physics step (the physics world registers one).</summary>
public interface IFixedStepSystem
{
    /// <summary>Advances the system by one fixed step of <paramref name="fixedDeltaTime"/> seconds; called after every component's FixedUpdate of that step.</summary>
    void Step(float fixedDeltaTime);
}

/// <summary>
/// The engine's state and its frame: input → Start → fixed steps (FixedUpdate, then the systems) → Start/Update →
/// delayed calls and frame routines → LateUpdate → async continuations → destruction → pending scene load →
/// canvas layout.
/// A host (headless or windowed) drives it one frame at a time and draws afterwards.
/// </summary>
public sealed partial class GameLoop
{
    private static GameLoop? current;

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
    private readonly Dictionary<Type, object> systems = [];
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

    /// <summary>Makes a loop for a build with these scenes (in build order) and makes it the current one, resetting the clock, the render world and the other engine-wide state of a previous loop.</summary>
    public GameLoop(IReadOnlyList<SceneDefinition> buildList)
    {
        BuildList = buildList;
        current = this;
        Time.Reset();
        RenderWorld.Clear();
        XRSettings.Reset();
        HeadTracker.Reset();
        Application.Reset();
        Input = new InputState();
    }

    /// <summary>The loop that game code talks to; one runs at a time.</summary>
    public static GameLoop Current => current ?? throw new InvalidOperationException("No game loop is running.");

    /// <summary>Whether a loop has been made; code that may run outside the game (tests, tools) checks it before <see cref="Current"/>.</summary>
    public static bool HasCurrent => current is not null;

    /// <summary>The build's scenes in build order; scene indices refer to this list.</summary>
    public IReadOnlyList<SceneDefinition> BuildList { get; }

    /// <summary>The scene loaded last, or null before the first load.</summary>
    public SceneDefinition? ActiveScene { get; private set; }

    /// <summary>The synchronisation context continuations of game code's awaits come back to.</summary>
    public MainThreadContext Context { get; } = new();

    /// <summary>The device state of the current frame; its <see cref="InputState.Next"/> is what the host or a test fills for the next one.</summary>
    public InputState Input { get; }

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

    /// <summary>The loop's one instance of a system (the physics world, say), made on first use; a fixed-step system joins the step.</summary>
    public T GetSystem<T>() where T : class, new()
    {
        if (systems.TryGetValue(typeof(T), out var found))
        {
            return (T)found;
        }

        var made = new T();
        systems[typeof(T)] = made;
        if (made is IFixedStepSystem stepped)
        {
            fixedSystems.Add(stepped);
        }

        return made;
    }

    /// <summary>Adds a system to the fixed step, after those already there; systems made by <see cref="GetSystem{T}"/> join by themselves.</summary>
    public void AddFixedStepSystem(IFixedStepSystem system) => fixedSystems.Add(system);

    /// <summary>Takes a system out of the fixed step; nothing happens if it was not in it.</summary>
    public void RemoveFixedStepSystem(IFixedStepSystem system) => fixedSystems.Remove(system);

    /// <summary>Asks the program to end after this frame; see <see cref="QuitRequested"/>.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The frame clock as it stands now, between frames or inside one after its physics steps.</summary>
    public FrameClockState CaptureClock() => new(Time.SmoothDeltaTime, fixedAccumulator, Time.SinceStartExact);

    /// <summary>Puts the frame clock where another run's was (see <see cref="CaptureClock"/>); between frames only.</summary>
    public void RestoreClock(FrameClockState state)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("The clock is restored between frames.");
        }

        Time.Restore(state.SmoothDeltaTime, state.SinceStart);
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
            Canvas.LayoutAll();
        });
    }

    /// <summary>Runs one frame of <paramref name="delta"/> seconds (capped at a third of a second).</summary>
    public void RunFrame(float delta)
    {
        if (IsShutDown)
        {
            throw new InvalidOperationException("The game loop has been shut down.");
        }

        current = this;
        var previous = EnterContext();
        try
        {
            Frame(delta);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void Frame(float delta)
    {
        InFrame = true;
        try
        {
            Mark(0);
            var dt = Time.BeginFrame(delta);
            clock += dt;
            Input.BeginFrame();
            XRSettings.BeginFrame();
            HeadTracker.BeginFrame(Input);

            // The scheduler learns the new frame first, so a routine started by a Start has taken this frame's step.
            Scheduler.Advance(clock, Time.FrameCount);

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
            Canvas.LayoutAll();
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
        Time.EnterFixedStep(true);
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
            Time.EnterFixedStep(false);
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

    private SynchronizationContext? EnterContext()
    {
        var previous = SynchronizationContext.Current;
        Context.OwnerThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
        return previous;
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
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
