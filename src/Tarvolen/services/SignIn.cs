using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Who plays in one game: the stores that hold the sign-in's tokens and the progress record, the service they are
/// sent to, the records waiting for that service, and whether the sign-in outlives the program. Components that talk
/// to the service make their own client with <see cref="NewClient"/>.
/// </summary>
public sealed class SignIn
{
    /// <summary>A sign-in whose files lie in <paramref name="localDataFilePath"/> (the data folder followed by "/").</summary>
    public SignIn(string localDataFilePath)
    {
        Stores = new LocalStores(localDataFilePath);
        Outbox = new GameRecordOutbox(Path.Combine(localDataFilePath, GameRecordOutbox.FolderName));
        Programme = new ProgrammeStore(() => Outbox.AccountFolder);
        Teams = new TeamStore(() => Outbox.AccountFolder);
        Practice = new PracticeMark(() => Outbox.AccountFolder);
    }

    public LocalStores Stores { get; }

    public ServiceSettings Service { get; } = new();

    public GameRecordOutbox Outbox { get; }

    /// <summary>The signed-in player's training programme: the plan and every session, kept here and on the service.</summary>
    public ProgrammeStore Programme { get; }

    /// <summary>The signed-in player's teams and studies as the service listed them last.</summary>
    public TeamStore Teams { get; }

    /// <summary>Whether the signed-in player has played or skipped the practice round here.</summary>
    public PracticeMark Practice { get; }

    /// <summary>
    /// The login panel's keep-login switch: on (the default), the token files stay when the program ends and the next
    /// start signs in by itself; off, they are deleted as the program ends, so the next start asks again. The choice
    /// belongs to the running program and is made afresh at each sign-in.
    /// </summary>
    public bool KeepAfterQuit { get; set; } = true;

    /// <summary>A client of the service at <see cref="ServiceSettings.BaseAddress"/>, sending this sign-in's tokens.</summary>
    public ApiService NewClient() => new(this);

    /// <summary>Called once the program's last uploads are done: deletes the token files unless the sign-in is kept.</summary>
    public void ApplyAtQuit()
    {
        if (KeepAfterQuit)
        {
            return;
        }

        Stores.ClearAll();
        Log.Info("SignIn.ApplyAtQuit: the sign-in was not to be kept; the token files are deleted");
    }
}
