namespace Tarvolen;

/// <summary>The payload of operations whose answer carries nothing the game uses.</summary>
[Serializable]
public sealed class NoData
{
}
