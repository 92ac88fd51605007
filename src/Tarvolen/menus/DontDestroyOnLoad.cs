using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Keeps its scene object (with its whole tree) alive across every later scene load.</summary>
public class DontDestroyOnLoad : Behaviour
{
    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);
}
