namespace Tarvolen.Engine;

/// <summary>The build's ordered scene list and single-scene loading.</summary>
public static class SceneManager
{
    public static string ActiveSceneName => GameLoop.Current.ActiveScene?.Name ?? "";

    public static int SceneCountInBuildSettings => GameLoop.Current.BuildList.Count;

    public static string GetScenePathByBuildIndex(int index)
    {
        var list = GameLoop.Current.BuildList;
        return index >= 0 && index < list.Count ? list[index].Path : "";
    }

    /// <summary>Replaces the scene at the end of this frame: every object not marked to survive loads is destroyed first.</summary>
    public static void LoadScene(string name) => GameLoop.Current.RequestSceneLoad(
        GameLoop.Current.BuildList.FirstOrDefault(s => s.Name == name)
        ?? throw new ArgumentException($"Scene '{name}' is not in the build.", nameof(name)));

    public static void LoadScene(int buildIndex)
    {
        var list = GameLoop.Current.BuildList;
        if (buildIndex < 0 || buildIndex >= list.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"The build has {list.Count} scenes.");
        }

        GameLoop.Current.RequestSceneLoad(list[buildIndex]);
    }
}
