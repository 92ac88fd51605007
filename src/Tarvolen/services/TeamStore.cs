using System.Text;
using System.Text.Json;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The player's teams and studies as the service listed them last, kept in the account's folder beside the
/// programme, so a study's protocol still applies to a session started offline.
/// </summary>
public sealed class TeamStore
{
    public const string FileName = "teams.json";

    private const int MaxFileBytes = 1024 * 1024;

    private readonly Func<string?> folder;
    private readonly Lock gate = new();
    private string? loadedFrom;
    private IReadOnlyList<TeamMembership> teams = [];

    /// <summary>A store whose file lies in the folder <paramref name="folder"/> names now (none: memory only).</summary>
    public TeamStore(Func<string?> folder)
    {
        this.folder = folder;
    }

    /// <summary>Grows with every change, so a panel can tell that it shows an older list.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<TeamMembership> Teams
    {
        get
        {
            lock (gate)
            {
                return CurrentLocked();
            }
        }
    }

    /// <summary>The study whose protocol the start menu's sessions follow: the one joined first, when the player is in several.</summary>
    public TeamMembership? Study => Teams.Where(t => t.IsStudy && t.Protocol is not null).OrderBy(t => t.JoinedAt).FirstOrDefault();

    /// <summary>Takes the service's list as the one known.</summary>
    public void Set(IReadOnlyList<TeamMembership> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        lock (gate)
        {
            CurrentLocked();
            teams = [.. list];
            Version++;
            Save();
        }
    }

    /// <summary>Counts a session of the study played here, until the service's next list says how many it stored.</summary>
    public void CountStudySession(long teamId)
    {
        lock (gate)
        {
            var list = CurrentLocked();
            teams = [.. list.Select(t => t.TeamId == teamId ? t with { StudySessionsDone = t.StudySessionsDone + 1 } : t)];
            Version++;
            Save();
        }
    }

    /// <summary>Fetches the list; an unreachable service or a refusal leaves the last one known, logged.</summary>
    public async Task TryRefreshAsync(TeamClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        try
        {
            Set(await client.ListAsync().ConfigureAwait(false));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info($"TeamStore.TryRefreshAsync: {e.Message}; the teams known last stay.");
        }
    }

    private IReadOnlyList<TeamMembership> CurrentLocked()
    {
        var now = folder();
        if (now == loadedFrom)
        {
            return teams;
        }

        loadedFrom = now;
        teams = now is null ? [] : Load(Path.Combine(now, FileName));
        Version++;
        return teams;
    }

    private static IReadOnlyList<TeamMembership> Load(string path)
    {
        switch (LocalFile.TryRead(path, MaxFileBytes, out var bytes, out var problem))
        {
            case LocalFile.Outcome.Read:
                try
                {
                    return WireJson.Deserialize<TeamList>(Encoding.UTF8.GetString(bytes))?.Teams ?? [];
                }
                catch (JsonException e)
                {
                    Log.Warning($"TeamStore: {path} cannot be read ({e.Message}); the teams come from the service again.");
                    return [];
                }

            case LocalFile.Outcome.Unusable:
                Log.Warning($"TeamStore: {path} is not used, as {problem}; the teams come from the service again.");
                return [];
            default:
                return [];
        }
    }

    private void Save()
    {
        if (loadedFrom is null)
        {
            return;
        }

        var path = Path.Combine(loadedFrom, FileName);
        try
        {
            AppPaths.EnsurePrivateFolder(loadedFrom);
            AppPaths.WritePrivateFile(path, Encoding.UTF8.GetBytes(WireJson.Serialize(new TeamList { Teams = teams })));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"TeamStore: {path} cannot be written ({e.Message}); the list is kept in memory only.");
        }
    }
}
