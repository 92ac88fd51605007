using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Marks the Custom panel of the pre-session menu.</summary>
public class CustomTrainingPanel : Behaviour
{
}
