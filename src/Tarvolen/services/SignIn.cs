using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Who plays in one game: the stores that hold the sign-in's tokens and the progress record, the service they are
/// sent to, the records waiting for that service, and whether the sign-in outlives the program. Components that talk
/// to the service make their own client with <see cref="NewClient"/>.
/// </summary>
public sealed class SignIn
{
    /// <summary>The file beside the token files that names the signed-in account's e-mail address, for the settings.</summary>
    public const string EmailFileName = "signed_in_as.txt";

    private const int MaxEmailBytes = 1024;

    private readonly string emailPath;
    private string? email;
    private bool emailRead;

    /// <summary>A sign-in whose files lie in <paramref name="localDataFilePath"/> (the data folder followed by "/").</summary>
    public SignIn(string localDataFilePath)
    {
        Stores = new LocalStores(localDataFilePath);
        Outbox = new GameRecordOutbox(Path.Combine(localDataFilePath, GameRecordOutbox.FolderName));
        Programme = new ProgrammeStore(() => Outbox.AccountFolder);
        Teams = new TeamStore(() => Outbox.AccountFolder);
        Practice = new PracticeMark(() => Outbox.AccountFolder);
        emailPath = Path.Combine(localDataFilePath, EmailFileName);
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

    /// <summary>
    /// The service's own way of setting a new password, without the old one: the e-mail address and the new password
    /// in, what stood in the way out (null once it is set, every session of the account ended). Only a service that
    /// runs inside this program, as the owner of the computer, offers it; a service elsewhere leaves it absent, and
    /// its operator sets passwords.
    /// </summary>
    public Func<string, string, Task<string?>>? SetPasswordHere { get; set; }

    /// <summary>
    /// The e-mail address the account signed in with, kept beside the tokens so a later start still shows it; absent
    /// when signed out, or when the sign-in was kept by an earlier version that did not note it.
    /// </summary>
    public string? Email
    {
        get
        {
            if (!emailRead)
            {
                emailRead = true;
                email = ReadEmail();
            }

            return email;
        }
    }

    /// <summary>Notes the address of the account that has just signed in. A file that cannot be written costs only the line in the settings.</summary>
    public void NoteEmail(string address)
    {
        email = address.Trim();
        emailRead = true;
        try
        {
            AppPaths.WritePrivateFile(emailPath, System.Text.Encoding.UTF8.GetBytes(email));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SignIn.NoteEmail: the address cannot be kept for the next start ({e.Message})");
        }
    }

    /// <summary>Forgets the signed-in address with the tokens.</summary>
    public void ForgetEmail()
    {
        email = null;
        emailRead = true;
        try
        {
            File.Delete(emailPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SignIn.ForgetEmail: {e.Message}");
        }
    }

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
        ForgetEmail();
        Log.Info("SignIn.ApplyAtQuit: the sign-in was not to be kept; the token files are deleted");
    }

    private string? ReadEmail()
    {
        switch (LocalFile.TryRead(emailPath, MaxEmailBytes, out var bytes, out var problem))
        {
            case LocalFile.Outcome.Read:
                var text = System.Text.Encoding.UTF8.GetString(bytes).Trim();
                return text.Length > 0 && !text.Any(char.IsControl) ? text : null;
            case LocalFile.Outcome.Unusable:
                Log.Warning($"SignIn: {EmailFileName} is not used: {problem}");
                return null;
            default:
                return null;
        }
    }
}
