namespace Tarvolen;

/// <summary>The two player-role authorisations side by side.</summary>
[Serializable]
public sealed class RolesAuthData
{
    public AuthData? SoloPlayer;
    public AuthData? TeamPlayer;
}
