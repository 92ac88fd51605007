using Tarvolen.Engine;

namespace Tarvolen.Tests.Support;

/// <summary>
/// A fresh process for each test: the static holders reset, a private data folder of its own, quiet console output,
/// and a captured log.
/// </summary>
public abstract class ServiceTest : IDisposable
{
    protected ServiceTest()
    {
        Log.ToConsole = false;
        GlobalVariables.Reset();
        AppSettings.Reset();
        LocalDataServices.Reset();
        ServiceSettings.Reset();
        KeptSignIn.Reset();
        GameSettings.Reset();
        DataFolder = Path.Combine(Path.GetTempPath(), "tarvolen-tests-" + Guid.NewGuid().ToString("N"));
        AppPaths.EnsurePrivateFolder(DataFolder);
        GlobalVariables.LocalDataFilePath = DataFolder + "/";
        LogLines = Log.Capture();
    }

    protected string DataFolder { get; }

    protected LogCapture LogLines { get; }

    protected string PathOf(string fileName) => Path.Combine(DataFolder, fileName);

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
        LocalDataServices.Reset();
        ServiceSettings.Reset();
        KeptSignIn.Reset();
        GameSettings.Reset();
        GlobalVariables.Reset();
        AppSettings.Reset();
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
