using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Game records the service does not have yet, one private file each, kept per account in a folder of the data
/// folder. A record is put here before its first attempt and taken out once the service has it, so neither a failed
/// upload nor a program that ends mid-upload loses it; what is left is sent, oldest first, after the next successful
/// upload or sign-in check of the same account. Signing out or in with another account keeps the records where they
/// are, for that account's next sign-in; a record is only ever sent with the token of the account that played it.
/// Each record carries a key of its own, the same on every attempt, so the service can tell a resend from a new record.
/// Safe to use from any thread.
/// </summary>
public static partial class GameRecordOutbox
{
    public const string FolderName = "game_record_outbox";

    /// <summary>How often the service may refuse a record (answer with an error text) before it is set aside for good.</summary>
    public const int MaxRefusals = 5;

    /// <summary>The largest record the service takes; a larger one is set aside at once instead of being retried.</summary>
    public const int MaxRecordBytes = 1024 * 1024;

    private const string OwnerFileName = "owner";
    private const string RefusedFolderName = "refused";
    private const string Extension = ".json";
    private const int NumberDigits = 10;
    private const int KeyLength = 32;
    private const int OwnerLength = 64;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly Lock gate = new();

    // The keys of the records on their way to the service now.
    private static readonly HashSet<string> sending = [];
    private static readonly Dictionary<string, long> lastNumbers = [];
    private static string? ownerReadFrom;
    private static string? owner;
    private static int generation;

    /// <summary>The folder, under the data folder.</summary>
    public static string FolderPath => Path.Combine(GlobalVariables.LocalDataFilePath, FolderName);

    /// <summary>Records of the account signed in last waiting to be sent (while none is known, those played meanwhile).</summary>
    public static int Count
    {
        get
        {
            lock (gate)
            {
                return ListLocked(AccountFolderLocked()).Count;
            }
        }
    }

    /// <summary>The records <see cref="Count"/> counts, oldest first, as they will be sent.</summary>
    public static IReadOnlyList<string> Pending
    {
        get
        {
            lock (gate)
            {
                var texts = new List<string>();
                foreach (var entry in ListLocked(AccountFolderLocked()))
                {
                    if (LocalFile.TryRead(entry.Path, MaxRecordBytes, out var bytes, out _) == LocalFile.Outcome.Read)
                    {
                        texts.Add(Utf8.GetString(bytes));
                    }
                }

                return texts;
            }
        }
    }

    /// <summary>Keeps one record (a JSON object) to be sent later; answers its number in the outbox.</summary>
    public static long Enqueue(string recordJson)
    {
        _ = new GameRecordJson(recordJson);
        lock (gate)
        {
            return WriteLocked(recordJson).Number;
        }
    }

    /// <summary>
    /// Sends one record now, keeping it in the outbox until the service has it; after a success the records left from
    /// earlier attempts follow. A failure is raised to the caller, and the record stays for the next attempt.
    /// </summary>
    public static async Task SendAsync(ApiService api, string recordJson)
    {
        var record = new GameRecordJson(recordJson);
        Entry? kept;
        lock (gate)
        {
            kept = TryKeepLocked(() => WriteLocked(recordJson), "game record");
            if (kept is { SetAside: true })
            {
                return;
            }

            if (kept is { } entry)
            {
                sending.Add(entry.Key);
            }
        }

        await PostKeptAsync(api, record, kept, kept?.Key ?? NewKey());
    }

    // A record kept as an entry (none when it could not be kept) leaves the outbox once the service has it; then the
    // waiting ones follow. A failure is raised, and the entry stays for the next attempt.
    private static async Task PostKeptAsync(ApiService api, GameRecordJson record, Entry? kept, string key)
    {
        try
        {
            await PostAsync(api, record, key);
        }
        catch (Exception)
        {
            if (kept is { } failed)
            {
                Release(failed.Key);
                Log.Warning($"GameRecordOutbox: game record {failed.Number} was not delivered and stays in the outbox.");
            }

            throw;
        }

        if (kept is { } delivered)
        {
            Delivered(delivered);
            Release(delivered.Key);
        }

        await SendPendingAsync(api);
    }

    /// <summary>
    /// Sends the signed-in account's waiting records, oldest first, in the background; stops at the first one that
    /// cannot be delivered (no network, a rejected token) and leaves it and the later ones for the next time. A record
    /// that cannot be read is set aside. Never fails: answers how many were delivered.
    /// </summary>
    public static async Task<int> SendPendingAsync(ApiService api)
    {
        var delivered = 0;
        try
        {
            // Thousands of waiting records take a while to list; the frame that asked must not wait for that.
            var (entries, passOf) = await Task.Run(() =>
            {
                lock (gate)
                {
                    return (ListLocked(AccountFolderLocked()), generation);
                }
            });

            foreach (var entry in entries)
            {
                lock (gate)
                {
                    // Another account signed in: its token must not carry this account's records.
                    if (passOf != generation)
                    {
                        break;
                    }

                    if (!sending.Add(entry.Key))
                    {
                        continue;
                    }
                }

                try
                {
                    var found = LocalFile.TryRead(entry.Path, MaxRecordBytes, out var bytes, out var problem);
                    if (found == LocalFile.Outcome.Missing)
                    {
                        // Delivered by another pass since the listing.
                        continue;
                    }

                    if (found == LocalFile.Outcome.Unusable || !TryParse(bytes, out var record))
                    {
                        SetAside(entry, found == LocalFile.Outcome.Unusable ? problem : "it is not a readable game record");
                        continue;
                    }

                    await PostAsync(api, record, entry.Key);
                    Delivered(entry);
                    delivered++;
                }
                catch (Exception e) when (ApiService.IsRefusal(e))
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
    public static void SignedIn(string email)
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
                    SetAsideUnclaimedLocked();
                }

                owner = account;
                generation++;
                AppPaths.EnsurePrivateFolder(FolderPath);
                AppPaths.WritePrivateFile(Path.Combine(FolderPath, OwnerFileName), Utf8.GetBytes(account));
                var waiting = ListLocked(AccountFolderLocked()).Count;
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

    /// <summary>Signing out: the account's waiting records stay, kept for its next sign-in. Never fails.</summary>
    public static void SignedOut()
    {
        lock (gate)
        {
            try
            {
                if (OwnerLocked() is null)
                {
                    SetAsideUnclaimedLocked();
                }

                owner = null;
                generation++;
                TryDelete(Path.Combine(FolderPath, OwnerFileName));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"GameRecordOutbox.SignedOut: {e.Message}");
            }
        }
    }

    // Better sent once without a copy than not at all.
    private static T? TryKeepLocked<T>(Func<T> keep, string what)
        where T : struct
    {
        try
        {
            return keep();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"GameRecordOutbox: the {what} cannot be kept until the service has it ({e.Message}); it is sent without a copy.");
            return null;
        }
    }

    private static async Task PostAsync(ApiService api, GameRecordJson record, string key)
    {
        var user = LocalDataServices.UserAuthDataService?.Data
            ?? throw new InvalidOperationException("No user is signed in: there is no access token to send.");
        var headers = api.getAuthorizedHeaders(user);
        headers[ApiEndpoint<NoData>.IdempotencyKeyHeader] = key;
        await api.CreateGameRecordEndpoint.AsyncRequest(WireJson.Serialize(record), headers);
    }

    private static bool TryParse(byte[] bytes, out GameRecordJson record)
    {
        try
        {
            record = new GameRecordJson(Utf8.GetString(bytes));
            return true;
        }
        catch (ArgumentException)
        {
            record = null!;
            return false;
        }
    }

    private static string OwnerKey(string email)
    {
        // The service looks accounts up by the trimmed, lower-case address.
        var normalized = email.Trim().ToLowerInvariant();
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(normalized)));
    }

    private static string NewKey() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(KeyLength / 2));

    // The account noted at the last e-mail sign-in, so a start with a kept token knows it too.
    private static string? OwnerLocked()
    {
        var folder = FolderPath;
        if (ownerReadFrom == folder)
        {
            return owner;
        }

        ownerReadFrom = folder;
        owner = null;
        var path = Path.Combine(folder, OwnerFileName);
        switch (LocalFile.TryRead(path, 1024, out var bytes, out var problem))
        {
            case LocalFile.Outcome.Read:
                var text = Utf8.GetString(bytes).Trim();
                if (text.Length == OwnerLength && IsHex(text))
                {
                    owner = text;
                    // An older outbox kept the owner's records in the outbox folder itself.
                    MoveRecordsLocked(folder, Path.Combine(folder, owner));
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

    // The outbox folder itself holds the records while no account is known.
    private static string AccountFolderLocked() => OwnerLocked() is { } account ? Path.Combine(FolderPath, account) : FolderPath;

    private static Entry WriteLocked(string recordJson)
    {
        var folder = AccountFolderLocked();
        var bytes = Utf8.GetBytes(recordJson);
        var number = NextNumberLocked(folder);
        var key = NewKey();
        if (bytes.Length > MaxRecordBytes)
        {
            var refused = Path.Combine(folder, RefusedFolderName);
            EnsureFolder(refused);
            AppPaths.WritePrivateFile(Path.Combine(refused, Name(number, key, 0)), bytes);
            Log.Warning($"GameRecordOutbox: game record {number} is set aside and will not be sent: it is larger than the service takes ({bytes.Length} bytes, at most {MaxRecordBytes}).");
            return new Entry(number, key, 0, Path.Combine(refused, Name(number, key, 0)), SetAside: true);
        }

        EnsureFolder(folder);
        var path = Path.Combine(folder, Name(number, key, 0));
        AppPaths.WritePrivateFile(path, bytes);
        return new Entry(number, key, 0, path);
    }

    private static void EnsureFolder(string folder)
    {
        AppPaths.EnsurePrivateFolder(FolderPath);
        AppPaths.EnsurePrivateFolder(folder);
    }

    // Listing once per folder and process; numbers only ever grow from there.
    private static long NextNumberLocked(string folder)
    {
        if (!lastNumbers.TryGetValue(folder, out var last))
        {
            var entries = ListLocked(folder);
            last = entries.Count > 0 ? entries[^1].Number : 0;
        }

        lastNumbers[folder] = ++last;
        return last;
    }

    private static void Delivered(Entry entry)
    {
        lock (gate)
        {
            TryDelete(entry.Path);
        }
    }

    private static void Refused(Entry entry, string reason)
    {
        lock (gate)
        {
            if (!File.Exists(entry.Path))
            {
                return;
            }

            var refusals = entry.Refusals + 1;
            if (refusals >= MaxRefusals)
            {
                SetAsideLocked(entry, $"the service refused it {refusals} times: {reason}");
                return;
            }

            File.Move(entry.Path, Path.Combine(Path.GetDirectoryName(entry.Path)!, Name(entry.Number, entry.Key, refusals)));
            Log.Warning($"GameRecordOutbox: the service refused game record {entry.Number} ({reason}); it stays in the outbox.");
        }
    }

    private static void SetAside(Entry entry, string reason)
    {
        lock (gate)
        {
            SetAsideLocked(entry, reason);
        }
    }

    // Kept on disk where nothing sends it again, so it can still be looked at.
    private static void SetAsideLocked(Entry entry, string reason)
    {
        try
        {
            var refused = Path.Combine(Path.GetDirectoryName(entry.Path)!, RefusedFolderName);
            AppPaths.EnsurePrivateFolder(refused);
            File.Move(entry.Path, Path.Combine(refused, Name(entry.Number, entry.Key, 0)), overwrite: true);
            Log.Warning($"GameRecordOutbox: game record {entry.Number} is set aside and will not be sent again: {reason}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"GameRecordOutbox: game record {entry.Number} cannot be set aside ({e.Message}); it is passed over.");
        }
    }

    // Records played while no account was known could be anyone's: none is sent with the next account's token.
    private static void SetAsideUnclaimedLocked()
    {
        var unclaimed = ListLocked(FolderPath);
        foreach (var entry in unclaimed)
        {
            SetAsideLocked(entry, "it was played while no account was known");
        }

        SetAsideUnclaimedProgressLocked();
    }

    private static void MoveRecordsLocked(string from, string to)
    {
        var entries = ListLocked(from);
        if (entries.Count == 0)
        {
            return;
        }

        EnsureFolder(to);
        foreach (var entry in entries)
        {
            File.Move(entry.Path, Path.Combine(to, Path.GetFileName(entry.Path)));
        }

        lastNumbers.Remove(to);
    }

    private static void Release(string key)
    {
        lock (gate)
        {
            sending.Remove(key);
        }
    }

    /// <summary>One waiting record: its number (the order), its key, the refusals so far, and where it lies.</summary>
    internal readonly record struct Entry(long Number, string Key, int Refusals, string Path, bool SetAside = false);

    // Oldest first. A name is the record's number, its key, then the service's refusals so far when there were any.
    // Records of an older outbox have no key yet: they are given one here, once.
    private static List<Entry> ListLocked(string folder)
    {
        var entries = new List<Entry>();
        if (!Directory.Exists(folder))
        {
            return entries;
        }

        foreach (var path in Directory.EnumerateFiles(folder, "*" + Extension))
        {
            var parts = Path.GetFileNameWithoutExtension(path).Split('.');
            if (!IsNumber(parts[0], out var number))
            {
                continue;
            }

            if (parts.Length is 2 or 3 && parts[1].Length == KeyLength && IsHex(parts[1]))
            {
                var refusals = parts.Length == 3 && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var r) ? r : 0;
                entries.Add(new Entry(number, parts[1], refusals, path));
            }
            else if (parts.Length == 1 || (parts.Length == 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            {
                var refusals = parts.Length == 2 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 0;
                var key = NewKey();
                var named = Path.Combine(folder, Name(number, key, refusals));
                File.Move(path, named);
                entries.Add(new Entry(number, key, refusals, named));
            }
        }

        entries.Sort((a, b) => a.Number.CompareTo(b.Number));
        return entries;
    }

    private static bool IsNumber(string text, out long number)
    {
        number = 0;
        return text.Length is >= 1 and <= 18 && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }

    private static bool IsHex(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigitLower(c))
            {
                return false;
            }
        }

        return true;
    }

    private static string Name(long number, string key, int refusals) =>
        number.ToString("D" + NumberDigits, CultureInfo.InvariantCulture) + "." + key
        + (refusals > 0 ? "." + refusals.ToString(CultureInfo.InvariantCulture) : "")
        + Extension;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Forgets the in-process state (a fresh process, for tests); the files stay.</summary>
    internal static void Reset()
    {
        lock (gate)
        {
            sending.Clear();
            lastNumbers.Clear();
            ownerReadFrom = null;
            owner = null;
            generation++;
        }
    }
}
