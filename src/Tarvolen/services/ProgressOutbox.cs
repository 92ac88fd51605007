using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The progress record that did not reach the service waits like a game record, per account; only the newest one
/// matters, as each replaces the whole record on the service. It is sent before the progress is fetched again, so a
/// level unlocked while the service was away is not replaced by the service's older record.
/// </summary>
public sealed class ProgressOutbox
{
    private readonly OutboxFiles files;
    private readonly OutboxAccounts accounts;
    private readonly int maxBytes;

    internal ProgressOutbox(OutboxFiles files, OutboxAccounts accounts, int maxBytes)
    {
        this.files = files;
        this.accounts = accounts;
        this.maxBytes = maxBytes;
    }

    /// <summary>The signed-in account's progress record the service does not have yet; absent when none waits.</summary>
    public PlayerData? Pending => files.ReadProgress(PathNow(), maxBytes, out _);

    /// <summary>Keeps the progress record until it can be sent, in place of any older one of the same account.</summary>
    public void Keep(PlayerData progress) => KeepNow(progress);

    /// <summary>
    /// Sends the progress record now through <paramref name="api"/>, keeping it until the service has it. A failure
    /// is raised to the caller, and the record waits for <see cref="SendPendingAsync"/>.
    /// </summary>
    public async Task SendAsync(ApiService api, PlayerData progress)
    {
        (string Path, string Json)? kept;
        try
        {
            kept = KeepNow(progress);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Better sent once without a copy than not at all.
            Log.Warning($"GameRecordOutbox: the progress record cannot be kept until the service has it ({e.Message}); it is sent without a copy.");
            kept = null;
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
            files.DeleteIfStill(delivered.Path, delivered.Json, maxBytes);
        }
    }

    /// <summary>
    /// Sends the signed-in account's waiting progress record, if there is one; call it just before fetching the
    /// progress record. Never fails: true when a waiting record was delivered.
    /// </summary>
    public async Task<bool> SendPendingAsync(ApiService api)
    {
        try
        {
            var (path, progress, json) = await Task.Run(() =>
            {
                var file = PathNow();
                return (file, files.ReadProgress(file, maxBytes, out var text), text);
            });
            if (progress is null)
            {
                return false;
            }

            await api.updateGameData(progress);
            // A newer record kept meanwhile stays: it is the one that matters now.
            files.DeleteIfStill(path, json, maxBytes);
            Log.Info("GameRecordOutbox: the waiting progress record delivered.");
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"GameRecordOutbox: the waiting progress record was not delivered and keeps waiting: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    private string PathNow() => Path.Combine(accounts.Folder, OutboxAccounts.ProgressFileName);

    private (string Path, string Json) KeepNow(PlayerData progress)
    {
        var json = WireJson.Serialize(progress);
        var path = PathNow();
        files.WriteFile(path, OutboxFiles.Bytes(json));
        return (path, json);
    }
}
