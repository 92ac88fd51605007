using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Creates the map the player chose in the start menu.</summary>
public class ScenePropLoader : Behaviour
{
    public Template[] scenes = [];
}
