using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Game records the service does not have yet, one private file each, kept per account in a folder of the data
/// folder. A record is put here before its first attempt and taken out once the service has it, so neither a failed
/// upload nor a program that ends mid-upload loses it; what is left is sent, oldest first, after the next successful
/// upload or sign-in check of the same account. Signing out or in with another account keeps the records where they
/// are, for that account's next sign-in; a record is only ever sent with the token of the account that played it.
/// Each record carries a key of its own, the same on every attempt, so the service can tell a resend from a new record.
/// One outbox belongs to one sign-in; safe to use from any thread.
/// </summary>
public sealed class GameRecordOutbox
{
    public const string FolderName = "game_record_outbox";

    /// <summary>How often the service may refuse a record (answer with an error text) before it is set aside for good.</summary>
    public const int MaxRefusals = 5;

    /// <summary>The largest record the service takes; a larger one is set aside at once instead of being retried.</summary>
    public const int MaxRecordBytes = 1024 * 1024;

    private readonly OutboxFiles files;
    private readonly OutboxAccounts accounts;
    private readonly OutboxRetry retry = new(MaxRefusals, MaxRecordBytes);
    private readonly Lock gate = new();

    // The keys of the records on their way to the service now.
    private readonly HashSet<string> sending = [];

    /// <summary>An outbox in <paramref name="folderPath"/>; nothing is read or written until it is used.</summary>
    public GameRecordOutbox(string folderPath)
    {
        files = new OutboxFiles(folderPath);
        accounts = new OutboxAccounts(files);
        Progress = new ProgressOutbox(files, accounts, MaxRecordBytes);
    }

    /// <summary>The folder, under the data folder.</summary>
    public string FolderPath => files.Root;

    /// <summary>The folder of the account signed in last (while none is known, the outbox folder itself).</summary>
    internal string AccountFolder => accounts.Folder;

    /// <summary>Changes whenever <see cref="AccountFolder"/> may have: a cheap test of whether to look at it again.</summary>
    internal int AccountPass => accounts.Pass;

    /// <summary>The progress record waiting for the service beside the game records.</summary>
    public ProgressOutbox Progress { get; }

    /// <summary>Records of the account signed in last waiting to be sent (while none is known, those played meanwhile).</summary>
    public int Count => files.List(accounts.Folder).Count;

    /// <summary>The records <see cref="Count"/> counts, oldest first, as they will be sent.</summary>
    public IReadOnlyList<string> Pending
    {
        get
        {
            var texts = new List<string>();
            foreach (var entry in files.List(accounts.Folder))
            {
                if (OutboxFiles.TryRead(entry.Path, MaxRecordBytes, out var text, out _) == LocalFile.Outcome.Read)
                {
                    texts.Add(text);
                }
            }

            return texts;
        }
    }

    /// <summary>Keeps one record to be sent later; answers its number in the outbox.</summary>
    public long Enqueue(GameRecordJson record) => Write(record, OutboxFiles.NewKey()).Number;

    /// <summary>
    /// Sends one record now through <paramref name="api"/>, keeping it in the outbox until the service has it; after a
    /// success the records left from earlier attempts follow. A failure is raised to the caller, and the record stays
    /// for the next attempt.
    /// </summary>
    public async Task SendAsync(ApiService api, GameRecordJson record)
    {
        var key = Claim();
        var kept = TryKeep(record, key);
        if (kept is { SetAside: true })
        {
            Release(key);
            return;
        }

        await PostKeptAsync(api, record, kept, key);
    }

    /// <summary>
    /// Sends the signed-in account's waiting records, oldest first, in the background; stops at the first one that
    /// cannot be delivered (no network, a rejected token) and leaves it and the later ones for the next time. A record
    /// that cannot be read is set aside. Never fails: answers how many were delivered.
    /// </summary>
    public async Task<int> SendPendingAsync(ApiService api)
    {
        var delivered = 0;
        try
        {
            // Thousands of waiting records take a while to list; the frame that asked must not wait for that.
            var (entries, pass) = await Task.Run(() =>
            {
                var (folder, passNow) = accounts.FolderAndPass;
                return (files.List(folder), passNow);
            });

            foreach (var entry in entries)
            {
                // Another account signed in: its token must not carry this account's records.
                if (!accounts.IsPass(pass))
                {
                    break;
                }

                lock (gate)
                {
                    if (!sending.Add(entry.Key))
                    {
                        continue;
                    }
                }

                try
                {
                    var found = OutboxFiles.TryRead(entry.Path, MaxRecordBytes, out var text, out var problem);
                    if (found == LocalFile.Outcome.Missing)
                    {
                        // Delivered by another pass since the listing.
                        continue;
                    }

                    if (found == LocalFile.Outcome.Unusable || !TryParse(text, out var record))
                    {
                        files.SetAside(entry, found == LocalFile.Outcome.Unusable ? problem : "it is not a readable game record");
                        continue;
                    }

                    await api.postGameRecord(record, entry.Key);
                    files.Delete(entry.Path);
                    delivered++;
                }
                catch (ServiceRefusalException e)
                {
                    Refused(entry, e.Message);
                }
                catch (Exception e)
                {
                    Log.Warning($"GameRecordOutbox: sending the waiting game records stopped at record {entry.Number}: {e.GetType().Name}: {e.Message}");
                    break;
                }
                finally
                {
                    Release(entry.Key);
                }
            }
        }
        catch (Exception e)
        {
            Log.Warning($"GameRecordOutbox: the waiting game records cannot be looked at now: {e.GetType().Name}: {e.Message}");
        }

        if (delivered > 0)
        {
            Log.Info($"GameRecordOutbox: {delivered} waiting game record(s) delivered.");
        }

        return delivered;
    }

    /// <summary>
    /// Claims the outbox for the account that has just signed in with its e-mail and password: its records from
    /// before wait for <see cref="SendPendingAsync"/>; those of other accounts stay kept for their own next sign-in.
    /// Records played while no account was known are set aside, as they cannot be told apart. Never fails.
    /// </summary>
    public void SignedIn(string email) => accounts.SignedIn(email);

    /// <summary>Signing out: the account's waiting records stay, kept for its next sign-in. Never fails.</summary>
    public void SignedOut() => accounts.SignedOut();

    /// <summary>
    /// Keeps a record in the outbox as it stands now, without sending it: the file is there (so a program that ends
    /// meanwhile loses nothing, and the next start sends it as it was), but no pass of waiting records takes it until
    /// it is let go with <see cref="SendHeldAsync"/> or <see cref="LetGo"/>, which may give its final form.
    /// </summary>
    public HeldRecord Hold(GameRecordJson record)
    {
        var key = Claim();
        var kept = TryKeep(record, key);
        if (kept is not { SetAside: false })
        {
            Release(key);
        }

        return new HeldRecord(kept, key);
    }

    /// <summary>
    /// Sends a held record in its final form (the same key as the kept one, so the service tells a resend from a
    /// new record), then the other waiting records, as <see cref="SendAsync"/> does. Only the first release of a
    /// record does anything.
    /// </summary>
    public async Task SendHeldAsync(ApiService api, HeldRecord held, GameRecordJson final)
    {
        if (!TryRelease(held, final, out var entry))
        {
            return;
        }

        await PostKeptAsync(api, final, entry, held.Key);
    }

    /// <summary>Lets a held record go in its final form without sending it: it waits like any other for the next pass.</summary>
    public void LetGo(HeldRecord held, GameRecordJson final)
    {
        if (TryRelease(held, final, out var entry) && entry is { } kept)
        {
            Release(kept.Key);
        }
    }

    private static bool TryParse(string text, out GameRecordJson record)
    {
        try
        {
            record = GameRecordJson.Parse(text);
            return true;
        }
        catch (ArgumentException)
        {
            record = null!;
            return false;
        }
    }

    // A key taken before its record is written, so no pass of waiting records can take the record on its way.
    private string Claim()
    {
        var key = OutboxFiles.NewKey();
        lock (gate)
        {
            sending.Add(key);
        }

        return key;
    }

    private OutboxEntry Write(GameRecordJson record, string key)
    {
        var folder = accounts.Folder;
        var bytes = OutboxFiles.Bytes(record.Json);
        if (retry.TooLarge(bytes.Length) is { } why)
        {
            var aside = files.WriteAside(folder, bytes, key);
            Log.Warning($"GameRecordOutbox: game record {aside.Number} is set aside and will not be sent: {why}.");
            return aside;
        }

        return files.Write(folder, bytes, key);
    }

    // Better sent once without a copy than not at all.
    private OutboxEntry? TryKeep(GameRecordJson record, string key)
    {
        try
        {
            return Write(record, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"GameRecordOutbox: the game record cannot be kept until the service has it ({e.Message}); it is sent without a copy.");
            return null;
        }
    }

    // A record kept as an entry (none when it could not be kept) leaves the outbox once the service has it; then the
    // waiting ones follow. A failure is raised, and the entry stays for the next attempt. The key is let go either way.
    private async Task PostKeptAsync(ApiService api, GameRecordJson record, OutboxEntry? kept, string key)
    {
        try
        {
            await api.postGameRecord(record, key);
        }
        catch (Exception)
        {
            Release(key);
            if (kept is { } failed)
            {
                Log.Warning($"GameRecordOutbox: game record {failed.Number} was not delivered and stays in the outbox.");
            }

            throw;
        }

        if (kept is { } delivered)
        {
            files.Delete(delivered.Path);
        }

        Release(key);
        await SendPendingAsync(api);
    }

    private void Refused(OutboxEntry entry, string reason)
    {
        var refusals = entry.Refusals + 1;
        var giveUp = retry.GiveUpAfter(refusals, reason);
        if (files.NoteRefusal(entry, refusals, giveUp) && giveUp is null)
        {
            Log.Warning($"GameRecordOutbox: the service refused game record {entry.Number} ({reason}); it stays in the outbox.");
        }
    }

    // The kept file takes the final form before anything may send it; false when the record was let go already or
    // was set aside at once.
    private bool TryRelease(HeldRecord held, GameRecordJson final, out OutboxEntry? entry)
    {
        entry = held.Entry;
        if (entry is { SetAside: true } || !held.TryMarkReleased())
        {
            return false;
        }

        if (entry is { } kept)
        {
            try
            {
                files.Rewrite(kept, OutboxFiles.Bytes(final.Json));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The file as first kept still goes later; the final form is at least sent now.
                Log.Warning($"GameRecordOutbox: game record {kept.Number} cannot take its final form on disk ({e.Message}).");
            }
        }

        return true;
    }

    private void Release(string key)
    {
        lock (gate)
        {
            sending.Remove(key);
        }
    }

    /// <summary>A record kept in the outbox and held back from sending until it is let go.</summary>
    public sealed class HeldRecord
    {
        private int released;

        internal HeldRecord(OutboxEntry? entry, string key)
        {
            Entry = entry;
            Key = key;
        }

        internal OutboxEntry? Entry { get; }

        internal string Key { get; }

        /// <summary>Sent or let go already.</summary>
        public bool IsReleased => Volatile.Read(ref released) == 1;

        // Only the first release of a record counts.
        internal bool TryMarkReleased() => Interlocked.Exchange(ref released, 1) == 0;
    }
}
