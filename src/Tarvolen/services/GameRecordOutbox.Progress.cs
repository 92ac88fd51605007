using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The progress record that did not reach the service waits like a game record, per account; only the newest one
/// matters, as each replaces the whole record on the service. It is sent before the progress is fetched again, so a
/// level unlocked while the service was away is not replaced by the service's older record.
/// </summary>
public static partial class GameRecordOutbox
{
    private const string ProgressFileName = "progress.json";

    /// <summary>The signed-in account's progress record the service does not have yet; absent when none waits.</summary>
    public static PlayerData? PendingProgress
    {
        get
        {
            lock (gate)
            {
                return ReadProgressLocked(Path.Combine(AccountFolderLocked(), ProgressFileName), out _);
            }
        }
    }

    /// <summary>Keeps the progress record until it can be sent, in place of any older one of the same account.</summary>
    public static void KeepProgress(PlayerData progress)
    {
        lock (gate)
        {
            KeepProgressLocked(progress);
        }
    }

    /// <summary>
    /// Sends the progress record now, keeping it until the service has it. A failure is raised to the caller, and the
    /// record waits for <see cref="SendPendingProgressAsync"/>.
    /// </summary>
    public static async Task SendProgressAsync(ApiService api, PlayerData progress)
    {
        (string Path, string Json)? kept;
        lock (gate)
        {
            kept = TryKeepLocked(() => KeepProgressLocked(progress), "progress record");
        }

        try
        {
            await api.updateGameData(progress);
        }
        catch (Exception)
        {
            Log.Warning("GameRecordOutbox: the progress record was not delivered and waits for the next sign-in.");
            throw;
        }

        if (kept is { } delivered)
        {
            ProgressDelivered(delivered.Path, delivered.Json);
        }
    }

    /// <summary>
    /// Sends the signed-in account's waiting progress record, if there is one; call it just before fetching the
    /// progress record. Never fails: true when a waiting record was delivered.
    /// </summary>
    public static async Task<bool> SendPendingProgressAsync(ApiService api)
    {
        try
        {
            var (path, progress, json) = await Task.Run(() =>
            {
                lock (gate)
                {
                    var file = Path.Combine(AccountFolderLocked(), ProgressFileName);
                    return (file, ReadProgressLocked(file, out var text), text);
                }
            });
            if (progress is null)
            {
                return false;
            }

            await api.updateGameData(progress);
            ProgressDelivered(path, json);
            Log.Info("GameRecordOutbox: the waiting progress record delivered.");
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"GameRecordOutbox: the waiting progress record was not delivered and keeps waiting: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    private static (string Path, string Json) KeepProgressLocked(PlayerData progress)
    {
        var folder = AccountFolderLocked();
        var json = WireJson.Serialize(progress);
        EnsureFolder(folder);
        var path = Path.Combine(folder, ProgressFileName);
        AppPaths.WritePrivateFile(path, Utf8.GetBytes(json));
        return (path, json);
    }

    private static PlayerData? ReadProgressLocked(string path, out string json)
    {
        json = "";
        switch (LocalFile.TryRead(path, MaxRecordBytes, out var bytes, out var problem))
        {
            case LocalFile.Outcome.Read:
                json = Utf8.GetString(bytes);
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

        SetAsideProgressLocked(path, problem);
        return null;
    }

    // A newer record kept meanwhile stays: it is the one that matters now.
    private static void ProgressDelivered(string path, string json)
    {
        lock (gate)
        {
            if (LocalFile.TryRead(path, MaxRecordBytes, out var bytes, out _) == LocalFile.Outcome.Read && Utf8.GetString(bytes) == json)
            {
                TryDelete(path);
            }
        }
    }

    private static void SetAsideUnclaimedProgressLocked()
    {
        var path = Path.Combine(FolderPath, ProgressFileName);
        if (File.Exists(path) || Directory.Exists(path))
        {
            SetAsideProgressLocked(path, "it was kept while no account was known");
        }
    }

    private static void SetAsideProgressLocked(string path, string reason)
    {
        try
        {
            var refused = Path.Combine(Path.GetDirectoryName(path)!, RefusedFolderName);
            AppPaths.EnsurePrivateFolder(refused);
            var aside = Path.Combine(refused, ProgressFileName);
            if (Directory.Exists(path))
            {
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
}
