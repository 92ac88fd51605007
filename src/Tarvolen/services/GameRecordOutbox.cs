using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Game records the service does not have yet, one private file each in a folder of the data folder. A record is put
/// here before its first attempt and taken out once the service has it, so neither a failed upload nor a program that
/// ends mid-upload loses it; what is left is sent, oldest first, after the next successful upload or sign-in check.
/// The records belong to the account that played them: signing out empties the outbox, and signing in with another
/// account drops what the previous one left, so no record is ever sent with another user's token.
/// Safe to use from any thread.
/// </summary>
public static class GameRecordOutbox
{
    public const string FolderName = "game_record_outbox";

    private const string OwnerFileName = "owner";
    private const string RefusedFolderName = "refused";
    private const string Extension = ".json";
    private const int NumberDigits = 10;

    /// <summary>How often the service may refuse a record (answer with an error text) before it is set aside for good.</summary>
    public const int MaxRefusals = 5;

    private static readonly Lock gate = new();
    private static readonly HashSet<long> sending = [];
    private static long lastNumber;
    private static int generation;

    /// <summary>The folder, under the data folder.</summary>
    public static string FolderPath => Path.Combine(GlobalVariables.LocalDataFilePath, FolderName);

    /// <summary>Records waiting to be sent.</summary>
    public static int Count
    {
        get
        {
            lock (gate)
            {
                return Entries().Count;
            }
        }
    }

    /// <summary>The records waiting to be sent, oldest first, as they will be sent.</summary>
    public static IReadOnlyList<string> Pending
    {
        get
        {
            lock (gate)
            {
                return [.. Entries().Select(e => File.ReadAllText(e.Path, Encoding.UTF8))];
            }
        }
    }

    /// <summary>Keeps one record (a JSON object) to be sent later; answers its number in the outbox.</summary>
    public static long Enqueue(string recordJson)
    {
        _ = new GameRecordJson(recordJson);
        lock (gate)
        {
            return Write(recordJson);
        }
    }

    /// <summary>
    /// Sends one record now, keeping it in the outbox until the service has it; after a success the records left from
    /// earlier attempts follow. A failure is raised to the caller, and the record stays for the next attempt.
    /// </summary>
    public static async Task SendAsync(ApiService api, string recordJson)
    {
        var record = new GameRecordJson(recordJson);
        long number;
        int claimedIn;
        lock (gate)
        {
            number = Write(recordJson);
            sending.Add(number);
            claimedIn = generation;
        }

        try
        {
            await api.postGameRecord(record);
        }
        catch (Exception)
        {
            Release(number);
            Log.Warning($"GameRecordOutbox: game record {number} was not delivered and stays in the outbox.");
            throw;
        }

        Delivered(number, claimedIn);
        await SendPendingAsync(api);
    }

    /// <summary>
    /// Sends the records waiting, oldest first, with the signed-in user's token; stops at the first one that cannot be
    /// delivered (no network, a rejected token) and leaves it and the later ones for the next time. Never fails:
    /// answers how many were delivered.
    /// </summary>
    public static async Task<int> SendPendingAsync(ApiService api)
    {
        int passOf;
        lock (gate)
        {
            passOf = generation;
        }

        var tried = new HashSet<long>();
        var delivered = 0;
        while (true)
        {
            long number;
            string json;
            lock (gate)
            {
                if (passOf != generation)
                {
                    break;
                }

                var next = Entries().FirstOrDefault(e => !sending.Contains(e.Number) && !tried.Contains(e.Number));
                if (next.Path is null)
                {
                    break;
                }

                number = next.Number;
                tried.Add(number);
                try
                {
                    json = File.ReadAllText(next.Path, Encoding.UTF8);
                }
                catch (IOException)
                {
                    // Removed by another pass since the listing; nothing to send.
                    continue;
                }

                sending.Add(number);
            }

            try
            {
                GameRecordJson record;
                try
                {
                    record = new GameRecordJson(json);
                }
                catch (ArgumentException)
                {
                    SetAside(number, passOf, "it is not a readable game record");
                    continue;
                }

                await api.postGameRecord(record);
                Delivered(number, passOf);
                delivered++;
            }
            catch (Exception e) when (IsRefusal(e))
            {
                Refused(number, passOf, e.Message);
            }
            catch (Exception e)
            {
                Log.Warning($"GameRecordOutbox: sending the waiting game records stopped at record {number}: {e.GetType().Name}: {e.Message}");
                break;
            }
            finally
            {
                Release(number);
            }
        }

        if (delivered > 0)
        {
            Log.Info($"GameRecordOutbox: {delivered} waiting game record(s) delivered.");
        }

        return delivered;
    }

    /// <summary>
    /// Claims the outbox for the account that has just signed in with its e-mail and password. Records left by
    /// another account, or by one the outbox cannot tell, are dropped.
    /// </summary>
    public static void SignedIn(string email)
    {
        var owner = OwnerKey(email);
        lock (gate)
        {
            var ownerFile = Path.Combine(FolderPath, OwnerFileName);
            var previous = File.Exists(ownerFile) ? File.ReadAllText(ownerFile).Trim() : null;
            if (previous == owner)
            {
                return;
            }

            var dropped = DeleteRecords();
            if (dropped > 0)
            {
                Log.Info($"GameRecordOutbox: {dropped} game record(s) of the previous account dropped at sign-in.");
            }

            WritePrivate(ownerFile, owner);
        }
    }

    /// <summary>Empties the outbox (signing out): the records, those set aside and the owner.</summary>
    public static void Clear()
    {
        lock (gate)
        {
            DeleteRecords();
            TryDelete(Path.Combine(FolderPath, OwnerFileName));
        }
    }

    // The service said no in words; a broken connection, a rejected token or a missing sign-in is not the record's fault.
    private static bool IsRefusal(Exception e) => e.GetType() == typeof(Exception);

    private static string OwnerKey(string email)
    {
        // The service looks accounts up by the trimmed, lower-case address.
        var normalized = email.Trim().ToLowerInvariant();
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(normalized)));
    }

    private static long Write(string recordJson)
    {
        var entries = Entries();
        var number = Math.Max(lastNumber, entries.Count > 0 ? entries[^1].Number : 0) + 1;
        lastNumber = number;
        WritePrivate(Path.Combine(FolderPath, Name(number, 0)), recordJson);
        return number;
    }

    private static void Delivered(long number, int claimedIn)
    {
        lock (gate)
        {
            // After a sign-out the file is gone already, and the number may not be this record's any more.
            if (claimedIn == generation && Find(number) is { } path)
            {
                TryDelete(path);
            }
        }
    }

    private static void Refused(long number, int claimedIn, string reason)
    {
        lock (gate)
        {
            if (claimedIn != generation || Find(number) is not { } path)
            {
                return;
            }

            var refusals = RefusalsOf(path) + 1;
            if (refusals >= MaxRefusals)
            {
                SetAsideLocked(path, number, $"the service refused it {refusals} times: {reason}");
                return;
            }

            File.Move(path, Path.Combine(FolderPath, Name(number, refusals)));
            Log.Warning($"GameRecordOutbox: the service refused game record {number} ({reason}); it stays in the outbox.");
        }
    }

    private static void SetAside(long number, int claimedIn, string reason)
    {
        lock (gate)
        {
            if (claimedIn == generation && Find(number) is { } path)
            {
                SetAsideLocked(path, number, reason);
            }
        }
    }

    // Kept on disk where nothing sends it again, so it can still be looked at.
    private static void SetAsideLocked(string path, long number, string reason)
    {
        var refused = Path.Combine(FolderPath, RefusedFolderName);
        AppPaths.EnsurePrivateFolder(refused);
        File.Move(path, Path.Combine(refused, Name(number, 0)), overwrite: true);
        Log.Warning($"GameRecordOutbox: game record {number} is set aside and will not be sent again: {reason}.");
    }

    private static void Release(long number)
    {
        lock (gate)
        {
            sending.Remove(number);
        }
    }

    private static int DeleteRecords()
    {
        generation++;
        var entries = Entries();
        foreach (var entry in entries)
        {
            TryDelete(entry.Path);
        }

        var refused = Path.Combine(FolderPath, RefusedFolderName);
        if (Directory.Exists(refused))
        {
            try
            {
                Directory.Delete(refused, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        return entries.Count;
    }

    private static string? Find(long number) =>
        Entries().FirstOrDefault(e => e.Number == number).Path;

    // Oldest first. A name is the record's number, then the service's refusals so far when there were any.
    private static List<(long Number, string Path)> Entries()
    {
        if (!Directory.Exists(FolderPath))
        {
            return [];
        }

        var entries = new List<(long Number, string Path)>();
        foreach (var path in Directory.EnumerateFiles(FolderPath, "*" + Extension))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var numberPart = name.Split('.')[0];
            if (numberPart.Length == NumberDigits && long.TryParse(numberPart, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            {
                entries.Add((number, path));
            }
        }

        entries.Sort((a, b) => a.Number.CompareTo(b.Number));
        return entries;
    }

    private static int RefusalsOf(string path)
    {
        var parts = Path.GetFileNameWithoutExtension(path).Split('.');
        return parts.Length > 1 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var refusals) ? refusals : 0;
    }

    private static string Name(long number, int refusals) =>
        number.ToString("D" + NumberDigits, CultureInfo.InvariantCulture)
        + (refusals > 0 ? "." + refusals.ToString(CultureInfo.InvariantCulture) : "")
        + Extension;

    private static void WritePrivate(string path, string text)
    {
        AppPaths.EnsurePrivateFolder(FolderPath);
        AppPaths.WritePrivateFile(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text));
    }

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
            lastNumber = 0;
            generation++;
        }
    }
}
