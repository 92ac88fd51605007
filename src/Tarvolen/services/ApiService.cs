using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The client of the account and game-data service for one sign-in: one endpoint per operation, the request bodies,
/// the user's token on the authorised operations, and the authorisations of a sign-in stored in its local stores.
/// Every operation resumes on the main thread when started there.
/// </summary>
public sealed class ApiService
{
    private const string AppName = "tarvolen";
    private const string AppDataName = "tarvolen_mobile";
    private const string NotSignedIn = "No user is signed in: there is no access token to send.";

    /// <summary>The entries the service takes in one programme update.</summary>
    public const int MaxProgrammeEntriesPerRequest = 100;

    /// <summary>The service's base address, without a trailing "/"; absent when none is set.</summary>
    public readonly string? server_url;

    public readonly ApiEndpoint<AuthData?[]> UserLoginEndpoint;
    public readonly ApiEndpoint<AuthData?[]> RegisterEndpoint;
    public readonly ApiEndpoint<AuthData?[]> RenewAuthEndpoint;
    public readonly ApiEndpoint<NoData> SignOutEverywhereEndpoint;
    public readonly ApiEndpoint<NoData> CreateGameRecordEndpoint;
    public readonly ApiEndpoint<PlayerData> GetGameDataEndpoint;
    public readonly ApiEndpoint<NoData> UpdateGameDataEndpoint;
    public readonly ApiEndpoint<GameRecordPage> ListGameRecordsEndpoint;
    public readonly ApiEndpoint<ProgrammeState> GetProgrammeEndpoint;
    public readonly ApiEndpoint<ProgrammeState> UpdateProgrammeEndpoint;
    public readonly ApiEndpoint<List<TarvolenLevel>> GetGameSettingsEndpoint;

    private readonly LocalStores stores;

    /// <summary>A client of <paramref name="signIn"/>'s service (<see cref="ServiceSettings.BaseAddress"/>).</summary>
    public ApiService(SignIn signIn)
        : this(signIn.Service.BaseAddress, signIn)
    {
    }

    /// <summary>A client of the service at <paramref name="serverUrl"/> that sends and keeps <paramref name="signIn"/>'s tokens.</summary>
    public ApiService(string? serverUrl, SignIn signIn)
    {
        server_url = serverUrl is null ? null : ServiceSettings.CheckBaseAddress(serverUrl);
        stores = signIn.Stores;
        var origin = server_url ?? "";
        UserLoginEndpoint = new("POST", origin + "/api/auth", signIn);
        RegisterEndpoint = new("POST", origin + "/api/user/register", signIn);
        RenewAuthEndpoint = new("POST", origin + "/api/user/renew_auth_token", signIn);
        SignOutEverywhereEndpoint = new("POST", origin + "/api/user/sign_out_everywhere", signIn);
        CreateGameRecordEndpoint = new("POST", origin + "/api/game/create_record", signIn);
        GetGameDataEndpoint = new("POST", origin + "/api/game/get_app_data", signIn);
        UpdateGameDataEndpoint = new("POST", origin + "/api/game/update_app_data", signIn);
        ListGameRecordsEndpoint = new("POST", origin + "/api/game/list_records", signIn);
        GetProgrammeEndpoint = new("POST", origin + "/api/game/get_programme", signIn);
        UpdateProgrammeEndpoint = new("POST", origin + "/api/game/update_programme", signIn);
        GetGameSettingsEndpoint = new("POST", origin + "/api/app_settings", signIn);
    }

    /// <summary>The Core level table; the caller stores it.</summary>
    public Task<List<TarvolenLevel>?> getCoreTrainingLevels() =>
        GetGameSettingsEndpoint.AsyncRequest(WireJson.Serialize(new { app_name = AppName, settings_name = "core_training_levels" }));

    /// <summary>The Assessment level table; the caller stores it.</summary>
    public Task<List<TarvolenLevel>?> getAssessmentTrainingLevels() =>
        GetGameSettingsEndpoint.AsyncRequest(WireJson.Serialize(new { app_name = AppName, settings_name = "assessment_training_levels" }));

    /// <summary>Signs in and stores the authorisations the service hands out.</summary>
    public async Task login(string email, string password, CancellationToken cancellationToken = default)
    {
        var roles = await UserLoginEndpoint.AsyncRequest(WireJson.Serialize(new { email, password }), cancellationToken: cancellationToken);
        process_roles(roles ?? throw new InvalidDataException("The service answered the sign-in without any authorisations."));
    }

    /// <summary>Creates an account and stores the authorisations of its first sign-in, as <see cref="login"/> does.</summary>
    public async Task register(string email, string password, CancellationToken cancellationToken = default)
    {
        var roles = await RegisterEndpoint.AsyncRequest(WireJson.Serialize(new { email, password }), cancellationToken: cancellationToken);
        process_roles(roles ?? throw new InvalidDataException("The service answered the registration without any authorisations."));
    }

    /// <summary>Renews the authorisations with the stored user token and stores the new ones.</summary>
    public async Task get_user_roles(CancellationToken cancellationToken = default)
    {
        var headers = UserHeaders();
        var roles = await RenewAuthEndpoint.AsyncRequest("", headers, cancellationToken);
        process_roles(roles ?? throw new InvalidDataException("The service answered the token renewal without any authorisations."));
    }

    /// <summary>
    /// Stores the "User" record (the last one wins) and the first "SoloPlayer" or "TeamPlayer" record, after which
    /// nothing more is looked at; other roles are skipped.
    /// </summary>
    public void process_roles(AuthData?[] d)
    {
        foreach (var record in d)
        {
            if (record?.role is "SoloPlayer" or "TeamPlayer")
            {
                Store(stores.PlayerAuthDataService, record);
                return;
            }

            if (record?.role == "User")
            {
                Store(stores.UserAuthDataService, record);
            }
        }
    }

    /// <summary>Ends every session of the signed-in account on the service, this one's included.</summary>
    public async Task SignOutEverywhere() => await SignOutEverywhereEndpoint.AsyncRequest("", UserHeaders());

    /// <summary>Sends one game record, written as it is at the moment of the call.</summary>
    public Task postGameRecord(object record) => postGameRecord(GameRecordJson.Write(record));

    /// <summary>
    /// Sends one game record as it was written. With a <paramref name="key"/> (the same on every attempt at this
    /// record) the service tells a resend from a new record.
    /// </summary>
    public async Task postGameRecord(GameRecordJson record, string? key = null)
    {
        var headers = UserHeaders();
        if (key is not null)
        {
            headers[ApiEndpoint<NoData>.IdempotencyKeyHeader] = key;
        }

        await CreateGameRecordEndpoint.AsyncRequest(record.Json, headers);
    }

    /// <summary>The player's progress record kept by the service; absent when the answer carries none.</summary>
    public async Task<PlayerData?> getGameData()
    {
        var body = WireJson.Serialize(new { app = AppDataName });
        return await GetGameDataEndpoint.AsyncRequest(body, UserHeaders());
    }

    /// <summary>Replaces the progress record kept by the service.</summary>
    public async Task updateGameData(PlayerData gameData)
    {
        var body = WireJson.Serialize(new { app = AppDataName, app_data = gameData });
        await UpdateGameDataEndpoint.AsyncRequest(body, UserHeaders());
    }

    /// <summary>
    /// One page of the signed-in player's own game records, newest first: up to <paramref name="limit"/> (at most
    /// 100) records older than the record <paramref name="before"/>, or the newest when it is absent.
    /// </summary>
    public async Task<GameRecordPage?> ListRecords(long? before = null, int limit = 100)
    {
        var body = WireJson.Serialize(new { before, limit });
        return await ListGameRecordsEndpoint.AsyncRequest(body, UserHeaders());
    }

    /// <summary>The signed-in player's training programme as the service keeps it.</summary>
    public async Task<ProgrammeState?> GetProgramme() =>
        await GetProgrammeEndpoint.AsyncRequest("{}", UserHeaders());

    /// <summary>
    /// Adds <paramref name="entries"/> to the programme kept by the service and offers <paramref name="plan"/>, which
    /// stays unless a plan changed later is kept already; answers the programme as it then stands. Entries the
    /// service holds already may be sent again (after an answer that never came): they are stored once. More entries
    /// than the service takes in one request go in several, the plan with the first; if one fails, those before it
    /// are stored and the rest can simply be sent again.
    /// </summary>
    public async Task<ProgrammeState?> UpdateProgramme(ProgrammePlan? plan, IReadOnlyList<ProgrammeEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        ProgrammeState? answer;
        var start = 0;
        do
        {
            var part = entries.Skip(start).Take(MaxProgrammeEntriesPerRequest).ToList();
            var body = WireJson.Serialize(new ProgrammeState { Plan = start == 0 ? plan : null, Entries = part });
            answer = await UpdateProgrammeEndpoint.AsyncRequest(body, UserHeaders());
            start += part.Count;
        }
        while (start < entries.Count);
        return answer;
    }

    public Dictionary<string, string> getAuthorizedHeaders(AuthData data) =>
        new() { ["Authorization"] = data.token ?? throw new InvalidOperationException(NotSignedIn) };

    // Read when the request is built, so a renewal that lands in between is used at once.
    private Dictionary<string, string> UserHeaders() =>
        getAuthorizedHeaders(stores.UserAuthDataService?.Data ?? throw new InvalidOperationException(NotSignedIn));

    private static void Store(LocalDataService<AuthData>? store, AuthData record)
    {
        if (store is null)
        {
            throw new InvalidOperationException("The local record stores have not been created yet.");
        }

        store.Data = record;
        store.SaveData();
        Log.Info($"ApiService.process_roles stored the {record.role} authorisation");
    }
}
