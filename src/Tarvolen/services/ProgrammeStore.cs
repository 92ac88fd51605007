using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The signed-in player's programme on this computer: the copy last fetched from the service with the sessions and
/// plan changes it has not acknowledged yet. Sessions are added as they end and sent with the next sync.
/// </summary>
public sealed class ProgrammeStore
{
    private readonly Lock gate = new();
    private ProgrammeState state = ProgrammeState.Empty;

    /// <summary>The programme as this computer knows it now.</summary>
    public ProgrammeState State
    {
        get
        {
            lock (gate)
            {
                return state;
            }
        }
    }

    /// <summary>The programme as it stands on the player's calendar today.</summary>
    public Programme Today => Programme.Of(State, DateOnly.FromDateTime(Clock.Now.DateTime));

    /// <summary>Keeps a session that has just ended; it goes to the service with the next sync.</summary>
    public void Add(ProgrammeEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        lock (gate)
        {
            state = state with { Entries = [.. state.Entries, entry] };
        }
    }

    /// <summary>The role the programme gives a session of <paramref name="kind"/> ending now.</summary>
    public string RoleForNew(string kind, int? balls) => Today.RoleForNew(kind, balls);
}
