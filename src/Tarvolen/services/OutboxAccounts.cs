using System.Security.Cryptography;
using System.Text;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Whose records the outbox holds: the account noted at the last e-mail sign-in (in the "owner" file, so a start with
/// a kept token knows it too) has a folder of its own; while none is known, records wait in the outbox folder itself.
/// Each change of account starts a new pass number, so a pass of one account's records never goes on with another's
/// token.
/// </summary>
internal sealed class OutboxAccounts
{
    public const string ProgressFileName = "progress.json";

    private const string OwnerFileName = "owner";
    private const int OwnerLength = 64;

    private readonly Lock gate = new();
    private readonly OutboxFiles files;
    private bool ownerRead;
    private string? owner;
    private int generation;

    public OutboxAccounts(OutboxFiles files)
    {
        this.files = files;
    }

    /// <summary>Where the records of the account signed in last wait (while none is known, those played meanwhile).</summary>
    public string Folder
    {
        get
        {
            lock (gate)
            {
                return FolderLocked();
            }
        }
    }

    /// <summary>The account's folder and the pass number of this moment, read together.</summary>
    public (string Folder, int Pass) FolderAndPass
    {
        get
        {
            lock (gate)
            {
                return (FolderLocked(), generation);
            }
        }
    }

    /// <summary>The pass number of this moment: it changes with the account, and so with <see cref="Folder"/>.</summary>
    public int Pass
    {
        get
        {
            lock (gate)
            {
                return generation;
            }
        }
    }

    /// <summary>Whether the account is still the one of pass <paramref name="pass"/>.</summary>
    public bool IsPass(int pass)
    {
        lock (gate)
        {
            return pass == generation;
        }
    }

    /// <summary>
    /// Claims the outbox for the account that has just signed in with <paramref name="email"/>; records played while
    /// no account was known are set aside, as they cannot be told apart. Never fails.
    /// </summary>
    public void SignedIn(string email)
    {
        var account = OwnerKey(email);
        lock (gate)
        {
            try
            {
                var previous = OwnerLocked();
                if (previous == account)
                {
                    return;
                }

                if (previous is null)
                {
                    SetAsideUnclaimed();
                }

                owner = account;
                generation++;
                files.WriteFile(Path.Combine(files.Root, OwnerFileName), Encoding.UTF8.GetBytes(account));
                var waiting = files.List(FolderLocked()).Count;
                if (waiting > 0)
                {
                    Log.Info($"GameRecordOutbox: {waiting} game record(s) of this account wait from an earlier sign-in.");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"GameRecordOutbox.SignedIn: the outbox cannot note the account ({e.Message}); records of this run wait as not claimed.");
            }
        }
    }

    /// <summary>Signing out: no account is known until the next e-mail sign-in. Never fails.</summary>
    public void SignedOut()
    {
        lock (gate)
        {
            try
            {
                if (OwnerLocked() is null)
                {
                    SetAsideUnclaimed();
                }

                owner = null;
                generation++;
                files.Delete(Path.Combine(files.Root, OwnerFileName));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"GameRecordOutbox.SignedOut: {e.Message}");
            }
        }
    }

    private static string OwnerKey(string email)
    {
        // The service looks accounts up by the trimmed, lower-case address.
        var normalized = email.Trim().ToLowerInvariant();
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(normalized)));
    }

    private string FolderLocked() => OwnerLocked() is { } account ? Path.Combine(files.Root, account) : files.Root;

    // Read from the file once; from then on this outbox keeps it up to date itself.
    private string? OwnerLocked()
    {
        if (ownerRead)
        {
            return owner;
        }

        ownerRead = true;
        owner = null;
        var path = Path.Combine(files.Root, OwnerFileName);
        switch (OutboxFiles.TryRead(path, 1024, out var read, out var problem))
        {
            case LocalFile.Outcome.Read:
                var text = read.Trim();
                if (text.Length == OwnerLength && OutboxFiles.IsHex(text))
                {
                    owner = text;
                    // An older outbox kept the owner's records in the outbox folder itself.
                    files.MoveAll(files.Root, Path.Combine(files.Root, owner));
                }
                else
                {
                    Log.Warning($"GameRecordOutbox: {path} does not name an account; the account counts as not known.");
                }

                break;
            case LocalFile.Outcome.Unusable:
                Log.Warning($"GameRecordOutbox: {path} is not used, as {problem}; the account counts as not known.");
                break;
        }

        return owner;
    }

    // Records played while no account was known could be anyone's: none is sent with the next account's token.
    private void SetAsideUnclaimed()
    {
        files.SetAsideAll(files.Root, "it was played while no account was known");
        files.SetAsideProgress(Path.Combine(files.Root, ProgressFileName), "it was kept while no account was known");
    }
}
