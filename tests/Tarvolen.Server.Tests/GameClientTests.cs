/*
 * Runs the game's own ApiService against a service started for the test and checks what the game
 * ends up holding, such as tokens, role, levels and records. Each test registers an account over
 * the API, builds a game with GameIn and logs in through it; the later calls rely on the token
 * that login leaves in the game's stores. The service renews that token along the way, and the
 * first and last tests depend on this.
 */
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

/// <summary>The game's own service client against this service, end to end.</summary>
public sealed class GameClientTests : ServiceTestBase
{
    public GameClientTests()
        : base(Backend.Sqlite)
    {
        // A static setting, so it stays off for whatever else runs in the same process.
        Engine.Log.ToConsole = false;
    }

    // A game of its own, its files in the database's folder.
    private static SignIn GameIn(string folder)
    {
        var signIn = new SignIn(folder + "/");
        signIn.Stores.InitServices();
        return signIn;
    }

    /// <summary>
    /// The calls follow a game's first session, and their order matters: the progress must be read
    /// once before it is written, to see that a new account has none.
    /// </summary>
    [Fact]
    public async Task The_game_signs_in_renews_fetches_and_uploads_through_its_ApiService()
    {
        var service = await StartAsync();
        (await service.RegisterAsync("gamer@example.org")).Ok();
        var game = GameIn((await DatabaseAsync()).Folder);
        // A Uri for a bare host prints with a slash at its end, which is taken off before the
        // client gets the address.
        var api = new ApiService(service.Service.Address.ToString().TrimEnd('/'), game);

        var wrong = await Assert.ThrowsAnyAsync<Exception>(() => api.login("gamer@example.org", "not the password"));
        await api.login("gamer@example.org", TestService.Password);
        // Copies the values now, because get_user_roles replaces the token in the store. The later
        // comparison of the two tokens is what proves the renewal.
        var signedIn = (game.Stores.UserAuthDataService!.Data!.token, game.Stores.PlayerAuthDataService!.Data!.role);
        await api.get_user_roles();
        var core = await api.getCoreTrainingLevels();
        var assessment = await api.getAssessmentTrainingLevels();
        var fresh = await api.getGameData();
        await api.updateGameData(new PlayerData { HighestCoreTrainingLevelUnlocked = 3, HighestAssessmentLevelUnlocked = 1 });
        var progress = await api.getGameData();
        await api.postGameRecord(new Dictionary<string, object> { ["game_name"] = "Tarvolen", ["duration"] = 50.0f });

        Assert.Equal(Accounts.AccountEndpoints.WrongCredentialsText, wrong.Message);
        Assert.NotNull(signedIn.token);
        Assert.Equal("SoloPlayer", signedIn.role);
        Assert.NotEqual(signedIn.token, game.Stores.UserAuthDataService.Data!.token);
        Assert.True(core!.Count >= 30);
        Assert.Equal((4, 2f), (core[0].numberOfBalls, core[0].speedOfBalls));
        Assert.Equal(10, assessment!.Count);
        Assert.Null(fresh);
        Assert.Equal((3, 1), (progress!.HighestCoreTrainingLevelUnlocked, progress.HighestAssessmentLevelUnlocked));
        Assert.Equal(1, await service.CountRecordsAsync());
    }

    /// <summary>
    /// Three records read two at a time come newest first: 3 and 2, then 1 with no further cursor.
    /// The other player's records carry 99 rounds, so one that slipped in would show at once.
    /// </summary>
    [Fact]
    public async Task The_game_pages_through_its_own_records_only()
    {
        var service = await StartAsync();
        var (_, other) = await service.NewPlayerAsync();
        (await service.RegisterAsync("gamer@example.org")).Ok();
        var game = GameIn((await DatabaseAsync()).Folder);
        var api = new ApiService(service.Service.Address.ToString().TrimEnd('/'), game);
        await api.login("gamer@example.org", TestService.Password);
        var empty = await api.ListRecords();
        for (var i = 1; i <= 3; i++)
        {
            await api.postGameRecord(new Dictionary<string, object> { ["game_name"] = "Tarvolen", ["total_rounds"] = i });
            (await service.PostAsync("/api/game/create_record", """{"game_name":"Tarvolen","total_rounds":99}""", other.User)).Ok();
        }

        var first = await api.ListRecords(limit: 2);
        // NextBefore of the first page is handed back as the starting point of the second.
        var second = await api.ListRecords(first!.NextBefore, 2);

        Assert.Empty(empty!.records);
        Assert.Null(empty.NextBefore);
        Assert.Equal([3, 2], first.records.Select(r => r.record.GetProperty("total_rounds").GetInt32()));
        Assert.Equal([1], second!.records.Select(r => r.record.GetProperty("total_rounds").GetInt32()));
        Assert.Null(second.NextBefore);
        Assert.Equal(new DateTimeOffset(2026, 3, 14, 9, 26, 53, TimeSpan.Zero), second.records[0].ReceivedAt);
        // A limit that is too large is refused with a message naming the field, not quietly cut
        // down.
        var refused = await Assert.ThrowsAnyAsync<Exception>(() => api.ListRecords(limit: 500));
        Assert.Contains("\"limit\"", refused.Message);
    }

    /// <summary>
    /// Getting the roles renews the token, so putting the earlier one back gives the game a token
    /// the service has dropped. The failed call must then clear both stores, or the game would go
    /// on as if signed in.
    /// </summary>
    [Fact]
    public async Task A_token_the_service_no_longer_knows_signs_the_game_out()
    {
        var service = await StartAsync();
        (await service.RegisterAsync("gamer@example.org")).Ok();
        var game = GameIn((await DatabaseAsync()).Folder);
        var api = new ApiService(service.Service.Address.ToString().TrimEnd('/'), game);
        await api.login("gamer@example.org", TestService.Password);
        var stale = game.Stores.UserAuthDataService!.Data!.token!;
        await api.get_user_roles();
        game.Stores.UserAuthDataService.Data!.token = stale;

        await Assert.ThrowsAsync<AuthenticationFailureException>(() => api.getGameData());

        Assert.Null(game.Stores.UserAuthDataService.Data!.token);
        Assert.Null(game.Stores.PlayerAuthDataService!.Data!.token);
    }
}
