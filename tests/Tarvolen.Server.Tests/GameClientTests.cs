/*
 * Runs the game's ApiService against a live service and checks both what it returns and what it
 * keeps in LocalDataServices. Each test registers a player, points GlobalVariables at the test's
 * data folder, calls InitServices and then logs in. That path and the local data services are
 * static and shared by the whole process, so Dispose clears the services and puts the old path
 * back.
 */
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

/// <summary>The game's own service client against this service, end to end.</summary>
public sealed class GameClientTests : ServiceTestBase, IDisposable
{
    /// <summary>
    /// Taken in the constructor, before a test changes the static path, so that Dispose can restore
    /// it.
    /// </summary>
    private readonly string? previousDataPath;

    public GameClientTests()
        : base(Backend.Sqlite)
    {
        previousDataPath = GlobalVariables.LocalDataFilePath;
        Engine.Log.ToConsole = false;
    }

    [Fact]
    public async Task The_game_signs_in_renews_fetches_and_uploads_through_its_ApiService()
    {
        var service = await StartAsync();
        (await service.RegisterAsync("gamer@example.org")).Ok();
        GlobalVariables.LocalDataFilePath = (await DatabaseAsync()).Folder + "/";
        LocalDataServices.InitServices();
        var api = new ApiService(service.Service.Address.ToString().TrimEnd('/'));

        var wrong = await Assert.ThrowsAnyAsync<Exception>(() => api.login("gamer@example.org", "not the password"));
        await api.login("gamer@example.org", TestService.Password);
        // Copied now because get_user_roles replaces the stored token, and the later comparison
        // needs the one from the login.
        var signedIn = (LocalDataServices.UserAuthDataService!.Data!.token, LocalDataServices.PlayerAuthDataService!.Data!.role);
        await api.get_user_roles();
        var core = await api.getCoreTrainingLevels();
        var assessment = await api.getAssessmentTrainingLevels();
        // A player without saved progress gets null, not an empty object. The same call after the
        // update must return the saved levels.
        var fresh = await api.getGameData();
        await api.updateGameData(new PlayerData { HighestCoreTrainingLevelUnlocked = 3, HighestAssessmentLevelUnlocked = 1 });
        var progress = await api.getGameData();
        await api.postGameRecord(new Dictionary<string, object> { ["game_name"] = "Tarvolen", ["duration"] = 50.0f });

        Assert.Equal(Accounts.AccountEndpoints.WrongCredentialsText, wrong.Message);
        Assert.NotNull(signedIn.token);
        Assert.Equal("SoloPlayer", signedIn.role);
        // The token must have changed since the login, which shows that the renewed one was
        // stored.
        Assert.NotEqual(signedIn.token, LocalDataServices.UserAuthDataService.Data!.token);
        Assert.True(core!.Count >= 30);
        Assert.Equal((4, 2f), (core[0].numberOfBalls, core[0].speedOfBalls));
        Assert.Equal(10, assessment!.Count);
        Assert.Null(fresh);
        Assert.Equal((3, 1), (progress!.HighestCoreTrainingLevelUnlocked, progress.HighestAssessmentLevelUnlocked));
        Assert.Equal(1, await service.CountRecordsAsync());
    }

    [Fact]
    public async Task The_game_pages_through_its_own_records_only()
    {
        var service = await StartAsync();
        var (_, other) = await service.NewPlayerAsync();
        (await service.RegisterAsync("gamer@example.org")).Ok();
        GlobalVariables.LocalDataFilePath = (await DatabaseAsync()).Folder + "/";
        LocalDataServices.InitServices();
        var api = new ApiService(service.Service.Address.ToString().TrimEnd('/'));
        await api.login("gamer@example.org", TestService.Password);
        var empty = await api.list_records();
        for (var i = 1; i <= 3; i++)
        {
            // The other player's records, all with 99 rounds, are stored in between, so a leak
            // across accounts would show up in the pages.
            await api.postGameRecord(new Dictionary<string, object> { ["game_name"] = "Tarvolen", ["total_rounds"] = i });
            (await service.PostAsync("/api/game/create_record", """{"game_name":"Tarvolen","total_rounds":99}""", other.User)).Ok();
        }

        // Records come newest first. With a limit of 2, the three records give a page of 3 and 2,
        // and its next_before leads to a page with 1, where a null next_before marks the end.
        var first = await api.list_records(limit: 2);
        var second = await api.list_records(first!.next_before, 2);

        Assert.Empty(empty!.records);
        Assert.Null(empty.next_before);
        Assert.Equal([3, 2], first.records.Select(r => r.record.GetProperty("total_rounds").GetInt32()));
        Assert.Equal([1], second!.records.Select(r => r.record.GetProperty("total_rounds").GetInt32()));
        Assert.Null(second.next_before);
        // An exact instant can be expected because the service runs on a clock that the tests
        // control.
        Assert.Equal(new DateTimeOffset(2026, 3, 14, 9, 26, 53, TimeSpan.Zero), second.records[0].received_at);
        // A limit of 500 must be refused with a message that names the parameter, not quietly cut
        // down.
        var refused = await Assert.ThrowsAnyAsync<Exception>(() => api.list_records(limit: 500));
        Assert.Contains("\"limit\"", refused.Message);
    }

    [Fact]
    public async Task A_token_the_service_no_longer_knows_signs_the_game_out()
    {
        var service = await StartAsync();
        (await service.RegisterAsync("gamer@example.org")).Ok();
        GlobalVariables.LocalDataFilePath = (await DatabaseAsync()).Folder + "/";
        LocalDataServices.InitServices();
        var api = new ApiService(service.Service.Address.ToString().TrimEnd('/'));
        await api.login("gamer@example.org", TestService.Password);
        var stale = LocalDataServices.UserAuthDataService!.Data!.token!;
        await api.get_user_roles();
        // get_user_roles has renewed the token, so putting back the one from the login leaves the
        // game with a token the service has replaced.
        LocalDataServices.UserAuthDataService.Data!.token = stale;

        await Assert.ThrowsAsync<AuthenticationFailureException>(() => api.getGameData());

        // The failure has to clear both the user's and the player's token, so no half signed-in
        // state remains.
        Assert.Null(LocalDataServices.UserAuthDataService.Data!.token);
        Assert.Null(LocalDataServices.PlayerAuthDataService!.Data!.token);
    }

    public void Dispose()
    {
        // Drops the static services, so that a later test does not start with this player's
        // tokens.
        LocalDataServices.UserAuthDataService = null;
        LocalDataServices.PlayerAuthDataService = null;
        LocalDataServices.PlayerDataService = null;
        GlobalVariables.LocalDataFilePath = previousDataPath!;
    }
}
