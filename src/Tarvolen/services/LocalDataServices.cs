namespace Tarvolen;

/// <summary>The process-wide stores: the user's and the player's authorisations (each in its file) and the progress record (memory only).</summary>
public static class LocalDataServices
{
    public const string UserAuthFileName = "user_auth.data";

    public const string PlayerAuthFileName = "player_auth.data";

    public static LocalDataService<AuthData>? UserAuthDataService;

    public static LocalDataService<AuthData>? PlayerAuthDataService;

    public static LocalDataService<PlayerData>? PlayerDataService;

    /// <summary>Creates the three stores afresh; the two file-backed ones load their files.</summary>
    public static void InitServices()
    {
        UserAuthDataService = new LocalDataService<AuthData>(UserAuthFileName);
        PlayerAuthDataService = new LocalDataService<AuthData>(PlayerAuthFileName);
        PlayerDataService = new LocalDataService<PlayerData>();
    }

    /// <summary>Deletes the files and starts again with empty stores (signing out).</summary>
    public static void ClearAll()
    {
        // Before the first InitServices there are no store objects, but there may be files.
        (UserAuthDataService ?? new LocalDataService<AuthData>(UserAuthFileName)).ClearData();
        (PlayerAuthDataService ?? new LocalDataService<AuthData>(PlayerAuthFileName)).ClearData();
        PlayerDataService?.ClearData();
        InitServices();
    }

    /// <summary>Forgets both access tokens (the service rejected them) and saves the records; the roles stay.</summary>
    internal static void WipeTokens()
    {
        WipeToken(UserAuthDataService ?? new LocalDataService<AuthData>(UserAuthFileName));
        WipeToken(PlayerAuthDataService ?? new LocalDataService<AuthData>(PlayerAuthFileName));
    }

    private static void WipeToken(LocalDataService<AuthData> store)
    {
        store.Data ??= new AuthData();
        store.Data.token = null;
        store.SaveData();
    }

    /// <summary>Back to a fresh process: no stores yet.</summary>
    internal static void Reset()
    {
        UserAuthDataService = null;
        PlayerAuthDataService = null;
        PlayerDataService = null;
    }
}
