using System.Collections;

namespace Tarvolen.Engine;

/// <summary>
/// A component with a lifecycle. The engine calls <see cref="Awake"/> when the component comes to life (once its
/// scene object is active), <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes active and enabled or stops
/// being so, <see cref="Start"/> before its first update, then <see cref="Update"/>, <see cref="FixedUpdate"/> and
/// <see cref="LateUpdate"/> while active and enabled, and <see cref="OnDestroy"/> when it is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>The order the loop learnt of the component in; the per-frame calls run in this order.</summary>
    internal long Sequence { get; set; }

    /// <summary>True between the OnEnable and the OnDisable the engine delivered.</summary>
    internal bool EnabledNotified { get; set; }

    internal BehaviourHooks Hooks { get; }

    /// <summary>Finds once per component type which per-frame calls it overrides, so the loop calls only those.</summary>
    protected Behaviour()
    {
        Hooks = BehaviourHooks.For(GetType());
    }

    /// <summary>Whether the component takes part in the frame; turning it off calls <see cref="OnDisable"/> and stops its updates, turning it on again calls <see cref="OnEnable"/>. A change lays the canvases out again.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (Owner is { } owner)
            {
                owner.Loop.SceneVersion++;
            }

            if (Awoken && !IsDestroyed)
            {
                GameLoop.Current.RefreshEnabled(this);
            }
        }
    }

    /// <summary>True when the component is enabled, not destroyed, awake and its scene object and all its parents are active: exactly when its updates run.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Awoken && GameObject.ActiveInHierarchy;

    /// <summary>Called once when the component comes to life: at once when added to an active object, after the recipe for a template or scene has run, or when its object is first shown.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Called each time the component becomes active and enabled, the first time right after <see cref="Awake"/>.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called once before the component's first update, in the frame it first became active and enabled.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called once per frame while the component is active and enabled, after the fixed steps.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Called once per fixed step of <see cref="Time.FixedDeltaTime"/> seconds (zero or more times a frame) before the physics advances.</summary>
    protected virtual void FixedUpdate()
    {
    }

    /// <summary>Called once per frame after every <see cref="Update"/>, delayed call and frame routine; for what must see where everything ended up, such as a following camera.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Called each time the component stops being active and enabled, and before <see cref="OnDestroy"/> if it still was.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Called once when an awoken component is destroyed, at the end of the frame that asked for it or when its scene is unloaded; a component that never awoke gets no call.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>Called on every awake component when the game loop shuts down, before everything is destroyed; the last chance to save or send something.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    // The engine calls the lifecycle through these, so the steps themselves stay protected.
    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>Calls the method of that name on this component after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) => GameLoop.Current.Scheduler.Invoke(this, methodName, seconds);

    /// <summary>Cancels every call this component scheduled with <see cref="Invoke"/> that has not run yet.</summary>
    public void CancelInvoke() => GameLoop.Current.Scheduler.CancelInvokes(this, null);

    /// <summary>Cancels the calls to the named method this component scheduled with <see cref="Invoke"/> that have not run yet.</summary>
    public void CancelInvoke(string methodName) => GameLoop.Current.Scheduler.CancelInvokes(this, methodName);

    /// <summary>Whether a call to the named method scheduled with <see cref="Invoke"/> is still waiting to run.</summary>
    public bool IsInvoking(string methodName) => GameLoop.Current.Scheduler.IsInvoking(this, methodName);

    /// <summary>
    /// Starts a frame routine: it runs at once up to its first yield. <c>yield return null</c> waits one frame,
    /// a yielded <see cref="IEnumerator"/> runs as a nested routine, <see cref="WaitForSeconds"/> waits game time.
    /// The routine ends with its component or when the scene object is deactivated.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameLoop.Current.Scheduler.Start(this, routine);

    /// <summary>Stops a frame routine started by this component; it does not run again. Null or a routine that already ended is ignored.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
        {
            GameLoop.Current.Scheduler.Stop(routine);
        }
    }

    /// <summary>Stops every frame routine this component started.</summary>
    public void StopAllCoroutines() => GameLoop.Current.Scheduler.StopAll(this);

    internal override void OnDestroyedByEngine()
    {
        var scheduler = GameLoop.Current.Scheduler;
        scheduler.StopAll(this);
        scheduler.CancelInvokes(this, null);
    }
}

/// <summary>Which per-frame calls a component type overrides, found once per type so the loop skips the rest.</summary>
internal sealed class BehaviourHooks
{
    private static readonly Dictionary<Type, BehaviourHooks> cache = [];
    private static readonly Lock gate = new();

    public bool Update { get; private init; }

    public bool FixedUpdate { get; private init; }

    public bool LateUpdate { get; private init; }

    public static BehaviourHooks For(Type type)
    {
        lock (gate)
        {
            if (!cache.TryGetValue(type, out var hooks))
            {
                hooks = new BehaviourHooks
                {
                    Update = Overrides(type, "Update"),
                    FixedUpdate = Overrides(type, "FixedUpdate"),
                    LateUpdate = Overrides(type, "LateUpdate"),
                };
                cache[type] = hooks;
            }

            return hooks;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
