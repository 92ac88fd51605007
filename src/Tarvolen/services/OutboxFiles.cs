using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The outbox's files on disk: each waiting record one private file, written to an exclusive temporary file and then
/// moved into place, named by its number (the order), its key and the service's refusals so far; the records set aside
/// in a "refused" folder beside them. Numbers only ever grow within a folder.
/// </summary>
internal sealed class OutboxFiles
{
    public const string RefusedFolderName = "refused";

    private const string Extension = ".json";
    private const int NumberDigits = 10;
    private const int KeyLength = 32;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock gate = new();
    private readonly Dictionary<string, long> lastNumbers = [];

    public OutboxFiles(string root)
    {
        Root = root;
    }

    /// <summary>The outbox folder, under which every account's folder lies.</summary>
    public string Root { get; }

    public static string NewKey() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(KeyLength / 2));

    public static bool IsHex(string text)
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

    /// <summary>
    /// The records waiting in <paramref name="folder"/>, oldest first. Records of an older outbox have no key yet:
    /// they are given one here, once.
    /// </summary>
    public List<OutboxEntry> List(string folder)
    {
        lock (gate)
        {
            return ListLocked(folder);
        }
    }

    /// <summary>Writes a new record into <paramref name="folder"/> under the next number and <paramref name="key"/>.</summary>
    public OutboxEntry Write(string folder, byte[] bytes, string key)
    {
        lock (gate)
        {
            var number = NextNumberLocked(folder);
            EnsureFolder(folder);
            var path = Path.Combine(folder, Name(number, key, 0));
            AppPaths.WritePrivateFile(path, bytes);
            return new OutboxEntry(number, key, 0, path);
        }
    }

    /// <summary>Writes a new record straight into the "refused" folder of <paramref name="folder"/>, where nothing sends it.</summary>
    public OutboxEntry WriteAside(string folder, byte[] bytes, string key)
    {
        lock (gate)
        {
            var number = NextNumberLocked(folder);
            var refused = Path.Combine(folder, RefusedFolderName);
            EnsureFolder(refused);
            var path = Path.Combine(refused, Name(number, key, 0));
            AppPaths.WritePrivateFile(path, bytes);
            return new OutboxEntry(number, key, 0, path, SetAside: true);
        }
    }

    /// <summary>Gives a kept record another content in its place (its final form).</summary>
    public void Rewrite(OutboxEntry entry, byte[] bytes)
    {
        lock (gate)
        {
            AppPaths.WritePrivateFile(entry.Path, bytes);
        }
    }

    /// <summary>The text of a kept record, or why it cannot be read; <see cref="LocalFile.Outcome.Missing"/> when it has gone.</summary>
    public static LocalFile.Outcome TryRead(string path, int maxBytes, out string text, out string problem)
    {
        var found = LocalFile.TryRead(path, maxBytes, out var bytes, out problem);
        text = found == LocalFile.Outcome.Read ? Utf8.GetString(bytes) : "";
        return found;
    }

    public static byte[] Bytes(string text) => Utf8.GetBytes(text);

    /// <summary>Takes a delivered record out.</summary>
    public void Delete(string path)
    {
        lock (gate)
        {
            TryDelete(path);
        }
    }

    /// <summary>Deletes the file at <paramref name="path"/> if it still holds <paramref name="text"/> (a newer one kept meanwhile stays).</summary>
    public void DeleteIfStill(string path, string text, int maxBytes)
    {
        lock (gate)
        {
            if (TryRead(path, maxBytes, out var now, out _) == LocalFile.Outcome.Read && now == text)
            {
                TryDelete(path);
            }
        }
    }

    /// <summary>
    /// Notes one more refusal of a record: in its name, or, given <paramref name="setAsideReason"/>, by setting it
    /// aside. False when the record has gone meanwhile.
    /// </summary>
    public bool NoteRefusal(OutboxEntry entry, int refusals, string? setAsideReason)
    {
        lock (gate)
        {
            if (!File.Exists(entry.Path))
            {
                return false;
            }

            if (setAsideReason is not null)
            {
                SetAsideLocked(entry, setAsideReason);
                return true;
            }

            File.Move(entry.Path, Path.Combine(Path.GetDirectoryName(entry.Path)!, Name(entry.Number, entry.Key, refusals)));
            return true;
        }
    }

    /// <summary>Moves a record where nothing sends it again, so it can still be looked at.</summary>
    public void SetAside(OutboxEntry entry, string reason)
    {
        lock (gate)
        {
            SetAsideLocked(entry, reason);
        }
    }

    /// <summary>Sets aside every record waiting in <paramref name="folder"/> itself.</summary>
    public void SetAsideAll(string folder, string reason)
    {
        lock (gate)
        {
            foreach (var entry in ListLocked(folder))
            {
                SetAsideLocked(entry, reason);
            }
        }
    }

    /// <summary>Moves every waiting record of <paramref name="from"/> into <paramref name="to"/>, names kept.</summary>
    public void MoveAll(string from, string to)
    {
        lock (gate)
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
    }

    /// <summary>Writes a file of the outbox's own (the owner, the progress record) at <paramref name="path"/>.</summary>
    public void WriteFile(string path, byte[] bytes)
    {
        lock (gate)
        {
            EnsureFolder(Path.GetDirectoryName(path)!);
            AppPaths.WritePrivateFile(path, bytes);
        }
    }

    /// <summary>
    /// The progress record kept at <paramref name="path"/>, absent when none is; one that cannot be read is set
    /// aside. <paramref name="json"/> is its text as kept.
    /// </summary>
    public PlayerData? ReadProgress(string path, int maxBytes, out string json)
    {
        lock (gate)
        {
            string problem;
            switch (TryRead(path, maxBytes, out json, out problem))
            {
                case LocalFile.Outcome.Read:
                    try
                    {
                        return WireJson.Deserialize<PlayerData>(json);
                    }
                    catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException)
                    {
                        problem = "it is not a readable progress record";
                    }

                    break;
                case LocalFile.Outcome.Missing:
                    return null;
            }

            json = "";
            SetAsideProgressLocked(path, problem);
            return null;
        }
    }

    /// <summary>Sets aside whatever sits where a progress record is kept, if anything does.</summary>
    public void SetAsideProgress(string path, string reason)
    {
        lock (gate)
        {
            if (File.Exists(path) || Directory.Exists(path))
            {
                SetAsideProgressLocked(path, reason);
            }
        }
    }

    private static void SetAsideProgressLocked(string path, string reason)
    {
        try
        {
            var refused = Path.Combine(Path.GetDirectoryName(path)!, RefusedFolderName);
            AppPaths.EnsurePrivateFolder(refused);
            var aside = Path.Combine(refused, Path.GetFileName(path));
            if (Directory.Exists(path))
            {
                // Several may pile up.
                Directory.Move(path, aside + "-" + NewKey());
            }
            else
            {
                File.Move(path, aside, overwrite: true);
            }

            Log.Warning($"GameRecordOutbox: the waiting progress record is set aside and will not be sent: {reason}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"GameRecordOutbox: the waiting progress record cannot be set aside ({e.Message}).");
        }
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

    private static bool IsNumber(string text, out long number)
    {
        number = 0;
        return text.Length is >= 1 and <= 18 && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }

    private static string Name(long number, string key, int refusals) =>
        number.ToString("D" + NumberDigits, CultureInfo.InvariantCulture) + "." + key
        + (refusals > 0 ? "." + refusals.ToString(CultureInfo.InvariantCulture) : "")
        + Extension;

    private void EnsureFolder(string folder)
    {
        AppPaths.EnsurePrivateFolder(Root);
        AppPaths.EnsurePrivateFolder(folder);
    }

    // Listing once per folder and process; numbers only ever grow from there.
    private long NextNumberLocked(string folder)
    {
        if (!lastNumbers.TryGetValue(folder, out var last))
        {
            var entries = ListLocked(folder);
            last = entries.Count > 0 ? entries[^1].Number : 0;
        }

        lastNumbers[folder] = ++last;
        return last;
    }

    private static void SetAsideLocked(OutboxEntry entry, string reason)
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

    // A name is the record's number, its key, then the service's refusals so far when there were any.
    private static List<OutboxEntry> ListLocked(string folder)
    {
        var entries = new List<OutboxEntry>();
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
                entries.Add(new OutboxEntry(number, parts[1], refusals, path));
            }
            else if (parts.Length == 1 || (parts.Length == 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            {
                var refusals = parts.Length == 2 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 0;
                var key = NewKey();
                var named = Path.Combine(folder, Name(number, key, refusals));
                File.Move(path, named);
                entries.Add(new OutboxEntry(number, key, refusals, named));
            }
        }

        entries.Sort((a, b) => a.Number.CompareTo(b.Number));
        return entries;
    }
}

/// <summary>One waiting record: its number (the order), its key, the refusals so far, and where it lies.</summary>
internal readonly record struct OutboxEntry(long Number, string Key, int Refusals, string Path, bool SetAside = false);
