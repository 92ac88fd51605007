using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Creates the map the player chose in the start menu.</summary>
public class ScenePropLoader : Behaviour
{
    /// <summary>One map per index; index 1 is the Assessment map.</summary>
    public Template[] scenes = [];

    /// <summary>The map this loader created, once it has.</summary>
    public GameObject? LoadedMap { get; private set; }

    protected override void Start()
    {
        var index = GlobalVariables.scenePropIndex;
        if (scenes.Length == 0)
        {
            Log.Warning($"ScenePropLoader: map {index} was chosen but this scene has no maps; playing without one");
            return;
        }

        if (index < 0 || index >= scenes.Length)
        {
            // A stale or bad index must not leave the player in an empty void: the first map is always there.
            Log.Warning($"ScenePropLoader: map {index} is outside this scene's {scenes.Length} maps (0 to {scenes.Length - 1}); loading map 0 instead");
            index = 0;
        }

        LoadedMap = Instantiate(scenes[index], Transform);
    }
}
