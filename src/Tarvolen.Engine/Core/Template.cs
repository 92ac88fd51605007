namespace Tarvolen.Engine;

/// <summary>
/// A recipe for a scene object. The recipe adds components and sets what an editor would set; awakening waits
/// until the recipe has run, so Awake sees every value the recipe set.
/// </summary>
public sealed class Template(string name, Action<GameObject> build)
{
    /// <summary>The name every object made from this recipe gets.</summary>
    public string Name { get; } = name;

    /// <summary>Makes a new scene object from the recipe, under <paramref name="parent"/> (keeping its local placement) or at the top when null, and awakens it once the recipe has run.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var loop = GameLoop.Current;
        using var batch = loop.BeginBuild();
        var obj = new GameObject(Name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }

        build(obj);
        return obj;
    }
}
