namespace Tarvolen;

/// <summary>
/// The player's side of teams, studies and norms on the service: one endpoint per operation, each sent with the
/// signed-in player's user token in the service's usual envelope. A rejected token, a refusal in the service's own
/// words and an unreachable service surface as they do for every other operation.
/// </summary>
public sealed class TeamClient
{
    private const string NotSignedIn = "No user is signed in: there is no access token to send.";

    private readonly LocalStores stores;
    private readonly ApiEndpoint<TeamPreview> previewEndpoint;
    private readonly ApiEndpoint<TeamMembership> joinEndpoint;
    private readonly ApiEndpoint<TeamList> listEndpoint;
    private readonly ApiEndpoint<NoData> leaveEndpoint;
    private readonly ApiEndpoint<NormsAnswer> getNormsEndpoint;
    private readonly ApiEndpoint<NormsAnswer> updateNormsEndpoint;

    /// <summary>A client of <paramref name="signIn"/>'s service, sending its tokens.</summary>
    public TeamClient(SignIn signIn)
    {
        ArgumentNullException.ThrowIfNull(signIn);
        stores = signIn.Stores;
        var address = signIn.Service.BaseAddress;
        var origin = address is null ? "" : ServiceSettings.CheckBaseAddress(address);
        previewEndpoint = new("POST", origin + "/api/game/preview_team", signIn);
        joinEndpoint = new("POST", origin + "/api/game/join_team", signIn);
        listEndpoint = new("POST", origin + "/api/game/list_teams", signIn);
        leaveEndpoint = new("POST", origin + "/api/game/leave_team", signIn);
        getNormsEndpoint = new("POST", origin + "/api/game/get_norms", signIn);
        updateNormsEndpoint = new("POST", origin + "/api/game/update_norms", signIn);
    }

    /// <summary>What joining the team with <paramref name="code"/> would mean, before the player agrees.</summary>
    public async Task<TeamPreview> PreviewAsync(string code) =>
        await previewEndpoint.AsyncRequest(WireJson.Serialize(new { code }), UserHeaders()) ?? throw NoAnswer("preview_team");

    /// <summary>Joins the team with <paramref name="code"/>; joining again answers the same membership.</summary>
    public async Task<TeamMembership> JoinAsync(string code) =>
        await joinEndpoint.AsyncRequest(WireJson.Serialize(new { code }), UserHeaders()) ?? throw NoAnswer("join_team");

    /// <summary>The teams and studies the player is in now.</summary>
    public async Task<IReadOnlyList<TeamMembership>> ListAsync()
    {
        var answer = await listEndpoint.AsyncRequest("{}", UserHeaders()) ?? throw NoAnswer("list_teams");
        return answer.Teams;
    }

    /// <summary>Leaves the team; its coach no longer sees the player's figures from then on.</summary>
    public async Task LeaveAsync(long teamId) =>
        await leaveEndpoint.AsyncRequest(WireJson.Serialize(new { team_id = teamId }), UserHeaders());

    /// <summary>The player's consent, band and level, and where their latest Speed test stands among their peers.</summary>
    public async Task<NormsAnswer> GetNormsAsync() =>
        await getNormsEndpoint.AsyncRequest("{}", UserHeaders()) ?? throw NoAnswer("get_norms");

    /// <summary>Changes the consent, band and level (absent: not given) and answers as <see cref="GetNormsAsync"/>.</summary>
    public async Task<NormsAnswer> UpdateNormsAsync(bool consent, string? ageBand, string? level) =>
        await updateNormsEndpoint.AsyncRequest(WireJson.Serialize(new { consent, age_band = ageBand, level }), UserHeaders())
            ?? throw NoAnswer("update_norms");

    private static InvalidDataException NoAnswer(string operation) => new($"The service's answer to {operation} carried no data.");

    // Read when the request is built, so a renewal that lands in between is used at once.
    private Dictionary<string, string> UserHeaders() =>
        new() { ["Authorization"] = stores.UserAuthDataService?.Data?.token ?? throw new InvalidOperationException(NotSignedIn) };
}
