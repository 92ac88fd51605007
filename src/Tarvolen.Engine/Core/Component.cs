namespace Tarvolen.Engine;

/// <summary>A part of a scene object. Components without behaviour (a transform, a collider) derive from this directly.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => GameObject.Transform;

    public string Tag => GameObject.Tag;

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        Name = owner.Name;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>Calls the method of that name on every component of this scene object; true when one had it.</summary>
    public bool SendMessage(string methodName) => GameObject.SendMessage(methodName);

    public bool SendMessage(string methodName, object? argument) => GameObject.SendMessage(methodName, argument);

    internal virtual void OnDestroyedByEngine()
    {
    }
}
