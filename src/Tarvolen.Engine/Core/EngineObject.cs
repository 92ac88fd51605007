using System.Diagnostics.CodeAnalysis;

namespace Tarvolen.Engine;

/// <summary>What scene objects and components share: a name and a life that ends with destruction.</summary>
public abstract class EngineObject
{
    private string name = "";

    /// <summary>The name shown in the log and used by <see cref="GameObject.Find"/>; a component takes its object's name when attached. Setting null stores an empty name.</summary>
    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>False once destruction has taken effect (at the end of the frame that asked for it).</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed { get; set; }

    internal bool DestroyRequested { get; set; }

    /// <summary>The liveness test: a reference that is missing or to a destroyed object is not live.</summary>
    public static bool IsLive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a scene object (with its children and components) or one component, at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) => GameLoop.Current.RequestDestroy(obj);

    /// <summary>Builds a new scene object from a template and awakens it.</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    /// <summary>The type and the name, for log lines.</summary>
    public override string ToString() => $"{GetType().Name} '{Name}'";
}
