namespace Tarvolen.Engine;

/// <summary>A part of a scene object. Components without behaviour (a transform, a collider) derive from this directly.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    /// <summary>The scene object this component is part of; throws <see cref="InvalidOperationException"/> before it is attached.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>The transform of this component's scene object.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The tag of this component's scene object.</summary>
    public string Tag => GameObject.Tag;

    /// <summary>The scene object, or null before the component is attached.</summary>
    internal GameObject? Owner => gameObject;

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        Name = owner.Name;
    }

    /// <summary>The first live component of type T on the same scene object, or null when there is none.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>The first component of type T on this scene object or below it, depth first; inactive objects are searched only when <paramref name="includeInactive"/> is set. Null when there is none.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Whether this component's scene object carries exactly that tag (ordinal comparison).</summary>
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>Calls the method of that name on every component of this scene object; true when one had it.</summary>
    public bool SendMessage(string methodName) => GameObject.SendMessage(methodName);

    /// <summary>Calls the method of that name with one argument (or none, if it takes none) on every component of this scene object; true when one had it.</summary>
    public bool SendMessage(string methodName, object? argument) => GameObject.SendMessage(methodName, argument);

    internal virtual void OnDestroyedByEngine()
    {
    }
}
