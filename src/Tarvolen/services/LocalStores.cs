namespace Tarvolen;

/// <summary>
/// One sign-in's stores: the user's and the player's authorisations (each in its file in the data folder) and the
/// progress record (memory only). Absent until the first <see cref="InitServices"/>.
/// </summary>
public sealed class LocalStores
{
    public const string UserAuthFileName = "user_auth.data";

    public const string PlayerAuthFileName = "player_auth.data";

    private readonly string folder;

    /// <summary>Stores whose files lie in <paramref name="localDataFilePath"/> (the data folder followed by "/").</summary>
    public LocalStores(string localDataFilePath)
    {
        folder = localDataFilePath;
    }

    public LocalDataService<AuthData>? UserAuthDataService { get; set; }

    public LocalDataService<AuthData>? PlayerAuthDataService { get; set; }

    public LocalDataService<PlayerData>? PlayerDataService { get; set; }

    /// <summary>Creates the three stores afresh; the two file-backed ones load their files.</summary>
    public void InitServices()
    {
        UserAuthDataService = new LocalDataService<AuthData>(folder, UserAuthFileName);
        PlayerAuthDataService = new LocalDataService<AuthData>(folder, PlayerAuthFileName);
        PlayerDataService = new LocalDataService<PlayerData>(folder, null);
    }

    /// <summary>Deletes the files and starts again with empty stores (signing out).</summary>
    public void ClearAll()
    {
        // Before the first InitServices there are no store objects, but there may be files.
        (UserAuthDataService ?? new LocalDataService<AuthData>(folder, UserAuthFileName)).ClearData();
        (PlayerAuthDataService ?? new LocalDataService<AuthData>(folder, PlayerAuthFileName)).ClearData();
        PlayerDataService?.ClearData();
        InitServices();
    }

    /// <summary>Forgets both access tokens (the service rejected them) and saves the records; the roles stay.</summary>
    /// <summary>Whether <paramref name="token"/> is one of the two tokens held now, as the stores or their files have them.</summary>
    internal bool Holds(string token)
    {
        var user = (UserAuthDataService ?? new LocalDataService<AuthData>(folder, UserAuthFileName)).Data?.token;
        var player = (PlayerAuthDataService ?? new LocalDataService<AuthData>(folder, PlayerAuthFileName)).Data?.token;
        return token == user || token == player;
    }

    internal void WipeTokens()
    {
        WipeToken(UserAuthDataService ?? new LocalDataService<AuthData>(folder, UserAuthFileName));
        WipeToken(PlayerAuthDataService ?? new LocalDataService<AuthData>(folder, PlayerAuthFileName));
    }

    private static void WipeToken(LocalDataService<AuthData> store)
    {
        store.Data ??= new AuthData();
        store.Data.token = null;
        store.SaveData();
    }
}
