using Tarvolen.Engine;

namespace Tarvolen.Tests.Support;

/// <summary>
/// A game of its own for each test: a fresh context over a private data folder of its own, quiet console output,
/// and a captured log. The context is entered here, in the constructor, so the test method and everything it starts
/// run in it.
/// </summary>
public abstract class ServiceTest : IDisposable
{
    protected ServiceTest()
    {
        Log.ToConsole = false;
        DataFolder = Path.Combine(Path.GetTempPath(), "tarvolen-tests-" + Guid.NewGuid().ToString("N"));
        AppPaths.EnsurePrivateFolder(DataFolder);
        Context = GameContext.Enter(new GameContext(DataFolder));
        LogLines = Log.Capture();
    }

    protected string DataFolder { get; }

    /// <summary>This test's game.</summary>
    protected GameContext Context { get; private set; }

    /// <summary>This test's game's sign-in: its stores, its service address and its outbox.</summary>
    protected SignIn Account => Context.SignIn;

    protected LogCapture LogLines { get; }

    protected string PathOf(string fileName) => Path.Combine(DataFolder, fileName);

    /// <summary>The settings as the next run of the program would read them from the file.</summary>
    protected GameSettings SettingsOnDisk => GameSettings.Load(Context.Settings.FilePath);

    /// <summary>
    /// A later start of the program on the same computer: a new game over the same data folder, its service where the
    /// last one's was, nothing of the last one's memory left. Call it from the test method itself, not from an async
    /// helper, so the rest of the test plays in the new game.
    /// </summary>
    protected GameContext Restart()
    {
        var address = Account.Service.BaseAddress;
        Context = GameContext.Enter(new GameContext(DataFolder));
        Account.Service.BaseAddress = address;
        return Context;
    }

    /// <summary>
    /// Another computer of the same player: a new game over a data folder of its own, its service where this one's is.
    /// Call it from the test method itself, as <see cref="Restart"/>.
    /// </summary>
    protected GameContext OnAnotherComputer()
    {
        var address = Account.Service.BaseAddress;
        var folder = Path.Combine(DataFolder, "another-computer");
        AppPaths.EnsurePrivateFolder(folder);
        Context = GameContext.Enter(new GameContext(folder));
        Account.Service.BaseAddress = address;
        return Context;
    }

    /// <summary>Saves both authorisation records to their files through fresh stores.</summary>
    protected void SignedInAs(AuthData user, AuthData player)
    {
        LocalDataServices.InitServices();
        LocalDataServices.UserAuthDataService!.Data = user;
        LocalDataServices.UserAuthDataService.SaveData();
        LocalDataServices.PlayerAuthDataService!.Data = player;
        LocalDataServices.PlayerAuthDataService.SaveData();
    }

    /// <summary>The record a new store finds in the file.</summary>
    protected static AuthData Stored(string fileName) => new LocalDataService<AuthData>(fileName).Data!;

    public virtual void Dispose()
    {
        LogLines.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
