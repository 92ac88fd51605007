namespace Tarvolen.Engine;

/// <summary>The build's ordered scene list and single-scene loading.</summary>
public static class SceneManager
{
    /// <summary>The name of the scene loaded last, or "" before the first load.</summary>
    public static string ActiveSceneName => GameLoop.Current.ActiveScene?.Name ?? "";

    /// <summary>How many scenes the build lists.</summary>
    public static int SceneCountInBuildSettings => GameLoop.Current.BuildList.Count;

    /// <summary>The path of the scene at that build index, or "" when the index is out of range.</summary>
    public static string GetScenePathByBuildIndex(int index)
    {
        var list = GameLoop.Current.BuildList;
        return index >= 0 && index < list.Count ? list[index].Path : "";
    }

    /// <summary>Replaces the scene at the end of this frame: every object not marked to survive loads is destroyed first.</summary>
    public static void LoadScene(string name) => GameLoop.Current.RequestSceneLoad(
        GameLoop.Current.BuildList.FirstOrDefault(s => s.Name == name)
        ?? throw new ArgumentException($"Scene '{name}' is not in the build.", nameof(name)));

    /// <summary>Loads the scene at that build index at the end of this frame, like the load by name; an index outside the build throws <see cref="ArgumentOutOfRangeException"/>.</summary>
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
