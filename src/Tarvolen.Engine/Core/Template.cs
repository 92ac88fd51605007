namespace Tarvolen.Engine;

/// <summary>
/// A recipe for a scene object. The recipe adds components and sets what an editor would set; awakening waits
/// until the recipe has run, so Awake sees every value the recipe set.
/// </summary>
public sealed class Template(string name, Action<GameObject> build)
{
    public string Name { get; } = name;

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
