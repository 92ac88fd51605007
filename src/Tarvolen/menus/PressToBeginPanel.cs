using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Marks the start menu's press-to-begin panel; it has no behaviour of its own.</summary>
public class PressToBeginPanel : Behaviour
{
}
