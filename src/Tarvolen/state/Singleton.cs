using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Base of components of which one instance per type is registered process-wide, so other components reach it
/// without a scene reference. A second instance created while the first is live removes its own scene object.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    protected static T? instance;

    /// <summary>One-shot: subscribers are called at the next registration, then dropped.</summary>
    public static event Action? OnInstanceSetEvent;

    public static T? Instance => instance;

    /// <summary>The creation step.</summary>
    protected override void Awake()
    {
        if (instance is not null && IsLive(instance) && IsLive(instance.GameObject))
        {
            Destroy(GameObject);
            return;
        }

        instance = (T)this;
        var subscribers = OnInstanceSetEvent;
        if (subscribers is not null)
        {
            // Dropped before the call, so a subscriber that signs up again waits for the next registration.
            OnInstanceSetEvent = null;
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

    /// <summary>Forgets the registration and its subscribers (a fresh process, for tests).</summary>
    internal static void ResetRegistration()
    {
        instance = null;
        OnInstanceSetEvent = null;
    }
}
