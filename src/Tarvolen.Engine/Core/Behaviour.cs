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

    /// <summary>True between the OnEnable and the OnDisable the engine delivered.</summary>
    internal bool EnabledNotified { get; set; }

    internal BehaviourHooks Hooks { get; }

    protected Behaviour()
    {
        Hooks = BehaviourHooks.For(GetType());
    }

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
            Canvas.LayoutChanged();
            if (Awoken && !IsDestroyed)
            {
                GameLoop.Current.RefreshEnabled(this);
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Awoken && GameObject.ActiveInHierarchy;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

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

    public void CancelInvoke() => GameLoop.Current.Scheduler.CancelInvokes(this, null);

    public void CancelInvoke(string methodName) => GameLoop.Current.Scheduler.CancelInvokes(this, methodName);

    public bool IsInvoking(string methodName) => GameLoop.Current.Scheduler.IsInvoking(this, methodName);

    /// <summary>
    /// Starts a frame routine: it runs at once up to its first yield. <c>yield return null</c> waits one frame,
    /// a yielded <see cref="IEnumerator"/> runs as a nested routine, <see cref="WaitForSeconds"/> waits game time.
    /// The routine ends with its component or when the scene object is deactivated.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameLoop.Current.Scheduler.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
        {
            GameLoop.Current.Scheduler.Stop(routine);
        }
    }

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
