using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Base of components of which one instance per type is registered in each game loop, so other components of that
/// loop reach it without a scene reference. A second instance created while the first is live removes its own scene
/// object.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    /// <summary>One-shot: subscribers are called at the next registration in the running loop, then dropped.</summary>
    public static event Action? OnInstanceSetEvent
    {
        add => Registered.Waiting += value;
        remove => Registered.Waiting -= value;
    }

    public static T? Instance => instance;

    /// <summary>The registered instance of the running loop; none while no loop runs.</summary>
    protected static T? instance
    {
        get => GameLoop.HasCurrent ? GameLoop.Current.GetSystem<Registration>().Instance : null;
        set => Registered.Instance = value;
    }

    private static Registration Registered => GameLoop.Current.GetSystem<Registration>();

    /// <summary>The creation step.</summary>
    protected override void Awake()
    {
        if (instance is not null && IsLive(instance) && IsLive(instance.GameObject))
        {
            Destroy(GameObject);
            return;
        }

        instance = (T)this;
        var registration = Registered;
        var subscribers = registration.Waiting;
        if (subscribers is not null)
        {
            // Dropped before the call, so a subscriber that signs up again waits for the next registration.
            registration.Waiting = null;
            subscribers();
        }
    }

    /// <summary>The destruction step.</summary>
    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The registration of T in one loop; the loop makes it at first use.</summary>
    private sealed class Registration
    {
        public T? Instance { get; set; }

        public Action? Waiting { get; set; }
    }
}
