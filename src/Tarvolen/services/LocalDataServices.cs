namespace Tarvolen;

/// <summary>
/// The stores of the current game's sign-in (<see cref="GameContext"/>): the user's and the player's authorisations
/// (each in its file) and the progress record (memory only).
/// </summary>
public static class LocalDataServices
{
    public const string UserAuthFileName = LocalStores.UserAuthFileName;

    public const string PlayerAuthFileName = LocalStores.PlayerAuthFileName;

    public static LocalDataService<AuthData>? UserAuthDataService
    {
        get => Stores.UserAuthDataService;
        set => Stores.UserAuthDataService = value;
    }

    public static LocalDataService<AuthData>? PlayerAuthDataService
    {
        get => Stores.PlayerAuthDataService;
        set => Stores.PlayerAuthDataService = value;
    }

    public static LocalDataService<PlayerData>? PlayerDataService
    {
        get => Stores.PlayerDataService;
        set => Stores.PlayerDataService = value;
    }

    private static LocalStores Stores => GameContext.Current.SignIn.Stores;

    /// <summary>Creates the three stores afresh; the two file-backed ones load their files.</summary>
    public static void InitServices() => Stores.InitServices();

    /// <summary>Deletes the files and starts again with empty stores (signing out).</summary>
    public static void ClearAll() => Stores.ClearAll();
}
