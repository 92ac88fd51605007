namespace Tarvolen.Engine;

/// <summary>A scene object: a name, a tag, a layer, a transform and the components that give it behaviour.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>The tag of an object nobody tagged.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private string tag = Untagged;
    private int activeVersion = -1;
    private bool activeInHierarchy;

    /// <summary>Makes an active, empty object with only a transform, at the top of the hierarchy of the current loop's scene.</summary>
    public GameObject(string name = "GameObject")
    {
        Name = name;
        Loop = GameLoop.Current;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Loop.Register(this);
    }

    internal GameLoop Loop { get; }

    /// <summary>The object's transform, always present and never replaced.</summary>
    public Transform Transform { get; }

    /// <summary>A label game code compares with <see cref="CompareTag"/>; null or empty stores <see cref="Untagged"/>.</summary>
    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>Physics layer index, 0 to 31.</summary>
    public int Layer
    {
        get;
        set
        {
            field = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A layer lies in 0 to 31.");
            Loop.LayerVersion++;
        }
    }

    /// <summary>Whether the object itself is switched on; it is live in the scene only when every parent is too (<see cref="ActiveInHierarchy"/>).</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and every parent up to the top; remembered until any object is shown, hidden or moved to another parent.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (activeVersion == Loop.HierarchyVersion)
            {
                return activeInHierarchy;
            }

            var active = true;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.ActiveSelf)
                {
                    active = false;
                    break;
                }
            }

            activeInHierarchy = active;
            activeVersion = Loop.HierarchyVersion;
            return active;
        }
    }

    /// <summary>Forgets every object's remembered <see cref="ActiveInHierarchy"/> in this loop; called whenever activity or parents change.</summary>
    internal void HierarchyMoved() => Loop.HierarchyVersion++;

    /// <summary>Survives single-scene loads (set on a top-level object).</summary>
    internal bool SurvivesLoads { get; set; }

    /// <summary>Every component of the object, the transform first, in the order they were added; a component leaves when its destruction takes effect.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>The components as the list itself, for loops on the frame path that must not box an enumerator.</summary>
    internal List<Component> ComponentList => components;

    /// <summary>Shows or hides the object and everything below it; components under it get OnEnable or OnDisable as their activity changes.</summary>
    public void SetActive(bool active)
    {
        if (ActiveSelf == active)
        {
            return;
        }

        ActiveSelf = active;
        HierarchyMoved();
        HierarchyChanged();
    }

    internal void HierarchyChanged()
    {
        Loop.SceneVersion++;
        if (!IsDestroyed)
        {
            Loop.RefreshActivation(this);
        }
    }

    /// <summary>Makes a component of type T, adds it and returns it; it is awakened at once unless a template or scene is being built, then when building ends.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>Adds a component; it is awakened at once unless a template or scene is being built, then when building ends.</summary>
    public void AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component is Transform)
        {
            throw new InvalidOperationException("A scene object has exactly one transform.");
        }

        if (IsDestroyed)
        {
            throw new InvalidOperationException($"{Name} has been destroyed.");
        }

        component.Attach(this);
        components.Add(component);
        Loop.SceneVersion++;
        if (component is Behaviour behaviour)
        {
            Loop.Register(behaviour);
        }
    }

    /// <summary>The first live component of type T on this object, or null when there is none.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Every live component of type T on this object, in the order they were added; a new list each call.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                found.Add(match);
            }
        }

        return found;
    }

    /// <summary>The first component of type T on this object or below it, depth first; inactive objects only on request.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            if (child.GameObject.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type T on this object and below it, depth first, parents before children; inactive objects only when <paramref name="includeInactive"/> is set.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Collect(this, found, includeInactive);
        return found;

        static void Collect(GameObject obj, List<T> into, bool includeInactive)
        {
            if (!includeInactive && !obj.ActiveInHierarchy)
            {
                return;
            }

            into.AddRange(obj.GetComponents<T>());
            foreach (var child in obj.Transform.Children)
            {
                Collect(child.GameObject, into, includeInactive);
            }
        }
    }

    /// <summary>Whether this object carries exactly that tag (ordinal comparison).</summary>
    public bool CompareTag(string value) => tag == value;

    /// <summary>Calls the parameterless method of that name on every component; true when at least one had it.</summary>
    public bool SendMessage(string methodName) => Messages.Send(this, methodName, hasArgument: false, null);

    /// <summary>Calls the method of that name with one argument (or none, if it takes none) on every component.</summary>
    public bool SendMessage(string methodName, object? argument) => Messages.Send(this, methodName, hasArgument: true, argument);

    /// <summary>Keeps this top-level object (and everything below it) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        obj.Transform.Root.GameObject.SurvivesLoads = true;
    }

    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        Loop.SceneVersion++;
    }

    /// <summary>A live top-level or nested object with this name, searched over the whole scene; null when there is none.</summary>
    public static GameObject? Find(string name) => GameLoop.Current.FindObject(name);
}
