using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The signed-in player's programme on this computer: the copy last answered by the service, with the sessions and
/// the plan change it has not acknowledged yet. Both are kept in the account's own file, so a session played offline
/// or just before the program ends is sent with a later sync and never lost; the service merges sessions by their id,
/// so a resend after a lost answer changes nothing.
/// </summary>
public sealed class ProgrammeStore
{
    public const string FileName = "programme.json";

    // Far above what a plan of twenty sessions and its tests write in years; a damaged file stops here.
    private const int MaxFileBytes = 4 * 1024 * 1024;

    // The service takes at most this many sessions in one request.
    private const int EntriesPerRequest = 100;

    private readonly Func<string?> folder;
    private readonly Lock gate = new();
    private readonly SemaphoreSlim syncing = new(1, 1);
    private string? loadedFrom;
    private Kept kept = new();

    /// <summary>A store whose file lies in the folder <paramref name="folder"/> names now (the signed-in account's; none: memory only).</summary>
    public ProgrammeStore(Func<string?> folder)
    {
        this.folder = folder;
    }

    /// <summary>A store in memory only.</summary>
    public ProgrammeStore()
        : this(() => null)
    {
    }

    /// <summary>Grows with every change, so a panel can tell that it shows an older programme.</summary>
    public int Version { get; private set; }

    /// <summary>The programme as this computer knows it now: the service's copy with what it has not acknowledged yet.</summary>
    public ProgrammeState State
    {
        get
        {
            lock (gate)
            {
                var current = CurrentLocked();
                var known = current.Service.Entries.Select(e => e.Id).ToHashSet(StringComparer.Ordinal);
                return new ProgrammeState
                {
                    Plan = Later(current.Service.Plan, current.PendingPlan),
                    Entries = [.. current.Service.Entries, .. current.PendingEntries.Where(e => !known.Contains(e.Id))],
                };
            }
        }
    }

    /// <summary>Sessions and plan changes the service has not acknowledged yet.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                var current = CurrentLocked();
                return current.PendingEntries.Count + (current.PendingPlan is null ? 0 : 1);
            }
        }
    }

    /// <summary>The programme as it stands on the player's calendar today.</summary>
    public Programme Today => Programme.Of(State, LocalToday);

    /// <summary>The player's own calendar day now, by the loop's wall clock: the programme's days and weeks count by it.</summary>
    public static DateOnly LocalToday => DateOnly.FromDateTime(Clock.Now.DateTime);

    /// <summary>Keeps a session that has just ended; it goes to the service with the next sync.</summary>
    public void Add(ProgrammeEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        Change(current => current with { PendingEntries = [.. current.PendingEntries, entry] });
    }

    /// <summary>Keeps a new or changed plan; it goes to the service with the next sync.</summary>
    public void SetPlan(ProgrammePlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        Change(current => current with { PendingPlan = plan });
    }

    /// <summary>
    /// Sends what the service has not acknowledged and takes its merged answer as the copy. An unreachable service
    /// leaves everything as it was, to go with a later sync; a refusal is raised.
    /// </summary>
    public async Task SyncAsync(ApiService api)
    {
        ArgumentNullException.ThrowIfNull(api);
        await syncing.WaitAsync().ConfigureAwait(false);
        try
        {
            Kept sent;
            lock (gate)
            {
                sent = CurrentLocked();
            }

            var batches = sent.PendingEntries.Chunk(EntriesPerRequest).ToList();
            ProgrammeState? answer;
            if (batches.Count == 0 && sent.PendingPlan is null)
            {
                answer = await api.GetProgramme().ConfigureAwait(false);
            }
            else
            {
                answer = null;
                var plan = sent.PendingPlan;
                foreach (var batch in batches.DefaultIfEmpty([]))
                {
                    answer = await api.UpdateProgramme(plan, batch).ConfigureAwait(false);
                    plan = null;
                }
            }

            // An answer without the programme acknowledges nothing: what waits here goes with a later sync.
            if (answer is null)
            {
                throw new InvalidDataException("The service's answer carried no programme.");
            }

            var ids = sent.PendingEntries.Select(e => e.Id).ToHashSet(StringComparer.Ordinal);
            Change(current => current with
            {
                Service = answer,
                // What was added while the answer was on its way stays to be sent.
                PendingEntries = [.. current.PendingEntries.Where(e => !ids.Contains(e.Id))],
                PendingPlan = ReferenceEquals(current.PendingPlan, sent.PendingPlan) ? null : current.PendingPlan,
            });
        }
        finally
        {
            syncing.Release();
        }
    }

    /// <summary>Syncs, logging a failure instead of raising it: the programme waits here for the next try.</summary>
    public async Task TrySyncAsync(ApiService api)
    {
        try
        {
            await SyncAsync(api).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info($"ProgrammeStore.SyncAsync: {e.Message}; {PendingCount} change(s) wait for the next sync.");
        }
    }

    /// <summary>Starts a sync of <paramref name="game"/>'s programme among its uploads, which the program waits for when it quits.</summary>
    public static void SyncSoon(GameContext game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var signIn = game.SignIn;
        if (signIn.Service.BaseAddress is null)
        {
            return;
        }

        var api = signIn.NewClient();
        game.Uploads.Start("ProgrammeStore.SyncAsync", () => signIn.Programme.TrySyncAsync(api));
    }

    private void Change(Func<Kept, Kept> change)
    {
        lock (gate)
        {
            kept = change(CurrentLocked());
            Version++;
            Save(kept);
        }
    }

    // Another account signed in since: its own file, read once.
    private Kept CurrentLocked()
    {
        var now = folder();
        if (now == loadedFrom)
        {
            return kept;
        }

        loadedFrom = now;
        kept = now is null ? new Kept() : Load(Path.Combine(now, FileName));
        Version++;
        return kept;
    }

    private static Kept Load(string path)
    {
        switch (LocalFile.TryRead(path, MaxFileBytes, out var bytes, out var problem))
        {
            case LocalFile.Outcome.Read:
                try
                {
                    return WireJson.Deserialize<Kept>(Encoding.UTF8.GetString(bytes)) ?? new Kept();
                }
                catch (JsonException e)
                {
                    Log.Warning($"ProgrammeStore: {path} cannot be read ({e.Message}); the programme comes from the service again.");
                    return new Kept();
                }

            case LocalFile.Outcome.Unusable:
                Log.Warning($"ProgrammeStore: {path} is not used, as {problem}; the programme comes from the service again.");
                return new Kept();
            default:
                return new Kept();
        }
    }

    private void Save(Kept value)
    {
        if (loadedFrom is null)
        {
            return;
        }

        var path = Path.Combine(loadedFrom, FileName);
        try
        {
            AppPaths.EnsurePrivateFolder(loadedFrom);
            AppPaths.WritePrivateFile(path, Encoding.UTF8.GetBytes(WireJson.Serialize(value)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ProgrammeStore: {path} cannot be written ({e.Message}); the programme's last change is kept in memory only.");
        }
    }

    private static ProgrammePlan? Later(ProgrammePlan? service, ProgrammePlan? pending) =>
        pending is null || (service is not null && service.ChangedAt > pending.ChangedAt) ? service : pending;

    /// <summary>What the file keeps.</summary>
    internal sealed record Kept
    {
        [JsonPropertyName("service")]
        public ProgrammeState Service { get; init; } = ProgrammeState.Empty;

        [JsonPropertyName("pending_plan")]
        public ProgrammePlan? PendingPlan { get; init; }

        [JsonPropertyName("pending_entries")]
        public IReadOnlyList<ProgrammeEntry> PendingEntries { get; init; } = [];
    }
}
