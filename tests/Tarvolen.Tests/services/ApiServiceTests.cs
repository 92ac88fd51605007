/*
 * Drives ApiService against a scripted HTTP server and checks what goes out, what comes back and
 * what the answers leave in the auth stores. The constructor points the account's service at the
 * server, obtains the client and signs in with two different tokens, so a test starts from known
 * tokens unless it replaces them. A test scripts the answer first, then calls an operation, then
 * looks at the recorded request, the result or the auth files. Network waits are bounded by
 * Patience, so a lost answer fails the test instead of hanging the run.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Services;

public class ApiServiceTests : ServiceTest
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the recorded requests belong
    /// to one case alone.
    /// </summary>
    private readonly ScriptedHttpServer server = new();
    private readonly ApiService api;

    public ApiServiceTests()
    {
        // The trailing slash is deliberate input: request lines such as "POST /api/auth HTTP/1.1"
        // are still expected with a single slash, so joining address and path must not double it.
        Account.Service.BaseAddress = server.BaseAddress + "/";
        api = Account.NewClient();
        // The two tokens differ so that a request carrying the player's token can be told from one
        // carrying the user's.
        SignedInAs(new AuthData("User", "user-token"), new AuthData("SoloPlayer", "player-token"));
    }

    private static Task Run(Func<ApiService, Task> operation, ApiService api) => operation(api).WaitAsync(Patience);

    public static TheoryData<string, string, string, bool> Requests => new()
    {
        { "getCoreTrainingLevels", "/api/app_settings", """{"app_name":"tarvolen","settings_name":"core_training_levels"}""", false },
        { "getAssessmentTrainingLevels", "/api/app_settings", """{"app_name":"tarvolen","settings_name":"assessment_training_levels"}""", false },
        { "login", "/api/auth", """{"email":"zoë@example.org","password":"p\"w\\d ü 😀"}""", false },
        { "get_user_roles", "/api/user/renew_auth_token", "", true },
        { "getGameData", "/api/game/get_app_data", """{"app":"tarvolen_mobile"}""", true },
        { "updateGameData", "/api/game/update_app_data", """{"app":"tarvolen_mobile","app_data":{"HighestCoreTrainingLevelUnlocked":3,"HighestAssessmentLevelUnlocked":1}}""", true },
        { "postGameRecord", "/api/game/create_record", """{"game_name":"Tarvolen","accuracy":0.75,"time_start":"2019-06-03T14:07:21.5-05:00","level_settings":{"numberOfBalls":4,"speedOfBalls":8.0,"timeInSeconds":10}}""", true },
    };

    /// <summary>
    /// The arguments here and the bodies in Requests must change together. The record is an
    /// OrderedDictionary because the expected text depends on the order of insertion. A name
    /// without a case throws, so a mistyped row fails instead of testing nothing.
    /// </summary>
    private Task Call(string operation) => operation switch
    {
        "getCoreTrainingLevels" => api.getCoreTrainingLevels(),
        "getAssessmentTrainingLevels" => api.getAssessmentTrainingLevels(),
        "login" => api.login("zoë@example.org", "p\"w\\d ü 😀"),
        "get_user_roles" => api.get_user_roles(),
        "getGameData" => api.getGameData(),
        "updateGameData" => api.updateGameData(new PlayerData { HighestCoreTrainingLevelUnlocked = 3, HighestAssessmentLevelUnlocked = 1 }),
        "postGameRecord" => api.postGameRecord(new OrderedDictionary<string, object>
        {
            ["game_name"] = "Tarvolen",
            ["accuracy"] = 0.75,
            ["time_start"] = new DateTimeOffset(2019, 6, 3, 14, 7, 21, 500, TimeSpan.FromHours(-5)),
            ["level_settings"] = new TarvolenLevel(4, 8f, 10),
        }),
        _ => throw new ArgumentOutOfRangeException(nameof(operation)),
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Every_operation_sends_its_exact_body_and_only_the_authorised_ones_the_user_token(string operation, string path, string body, bool authorised)
    {
        // The progress fetch reads an object, so its answer leaves the data out, while the others
        // get an empty list. An empty list is enough for the sign-in and the renewal to succeed;
        // missing or null data is not.
        server.Respond = r => ScriptedResponse.Json(r.Path == "/api/game/get_app_data" ? """{"status":"ok"}""" : """{"status":"ok","data":[]}""");

        await Call(operation).WaitAsync(Patience);

        var request = server.Single();
        Assert.Equal($"POST {path} HTTP/1.1", request.RequestLine);
        Assert.Equal(body, request.BodyText);
        // The length is in UTF-8 bytes, not characters: in the login body ë and ü take two bytes
        // each and the emoji four, so the header is 4 more than body.Length. The renewal has an
        // empty body and must announce "0".
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(body).ToString(), request.Header("Content-Length"));
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Equal("1", request.Header("Accept-version"));
        // Comparing the whole list of values catches both a token sent where none belongs and a
        // header sent twice.
        Assert.Equal(authorised ? ["user-token"] : [], request.Values("Authorization"));
    }

    [Fact]
    public async Task A_game_record_is_written_when_it_is_handed_over()
    {
        var record = new OrderedDictionary<string, object> { ["total_rounds"] = 10 };

        var upload = api.postGameRecord(record);
        // The record changes after the call has returned its task but before the upload is
        // awaited. The body must still say 10, which holds only if the record is turned into text
        // before the call hands back control.
        record["total_rounds"] = 11;
        await upload.WaitAsync(Patience);

        Assert.Equal("""{"total_rounds":10}""", server.Single().BodyText);
    }

    [Fact]
    public async Task The_token_is_read_when_the_request_is_built()
    {
        // The client was obtained in the constructor, when the token was still "user-token", so a
        // client that remembered its token would fail here.
        LocalDataServices.UserAuthDataService!.Data = new AuthData("User", "renewed");

        await api.getGameData().WaitAsync(Patience);

        Assert.Equal("renewed", server.Single().Header("Authorization"));
    }

    [Fact]
    public async Task An_authorised_operation_without_a_token_fails_before_anything_is_sent()
    {
        // The user's record exists but has no token. The operation must notice this itself, since
        // the server is expected to see no request at all.
        LocalDataServices.UserAuthDataService!.Data = new AuthData("User", null);

        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => api.updateGameData(new PlayerData()).WaitAsync(Patience));

        Assert.Equal("No user is signed in: there is no access token to send.", failure.Message);
        Assert.Empty(server.Requests);
    }

    // Each answer is a list of role:token pairs; "-" stands for a record that is null.
    [Theory]
    [InlineData("User:u1 SoloPlayer:p1", "User:u1", "SoloPlayer:p1")]
    [InlineData("TeamPlayer:p1 User:u1", "User:user-token", "TeamPlayer:p1")]
    [InlineData("Admin:x user:y soloplayer:z :w", "User:user-token", "SoloPlayer:player-token")]
    [InlineData("User:u1 User:u2", "User:u2", "SoloPlayer:player-token")]
    [InlineData("User:u1 SoloPlayer:p1 User:u2 TeamPlayer:p2", "User:u1", "SoloPlayer:p1")]
    [InlineData("- User:u1", "User:u1", "SoloPlayer:player-token")]
    [InlineData("", "User:user-token", "SoloPlayer:player-token")]
    public void Roles_go_to_their_stores_and_the_first_player_role_ends_the_walk(string answer, string user, string player)
    {
        // An entry such as ":w" gives an empty role with the token w, and an empty answer gives an
        // array of length zero.
        var records = answer.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(r => r == "-" ? null : new AuthData(r.Split(':')[0], r.Split(':')[1]))
            .ToArray();

        // Records are taken in order until the first player role. "User:u1 SoloPlayer:p1 User:u2
        // TeamPlayer:p2" therefore stops at p1 and never reaches u2 or p2, and "TeamPlayer:p1
        // User:u1" leaves the old user token in place. Before that point a later user record
        // replaces an earlier one. Null records and roles in another case, such as "user", are
        // passed over.
        api.process_roles(records);

        Assert.Equal(user, Describe(LocalDataServices.UserAuthDataService!.Data!));
        Assert.Equal(player, Describe(LocalDataServices.PlayerAuthDataService!.Data!));
        // The files must agree with the stores in memory, or the next start would come up with the
        // old tokens.
        Assert.Equal(user, Describe(Stored("user_auth.data")));
        Assert.Equal(player, Describe(Stored("player_auth.data")));
    }

    /// <summary>
    /// A null token prints as nothing, so "User:" means that the role is kept but the token is
    /// gone.
    /// </summary>
    private static string Describe(AuthData data) => $"{data.role}:{data.token}";

    [Fact]
    public async Task A_sign_in_on_a_fresh_device_stores_both_authorisations_in_their_files()
    {
        // Clears what the constructor signed in, so that the values found at the end can only come
        // from the answer.
        LocalDataServices.ClearAll();
        server.AnswerWith("""{"status":"ok","data":[{"role":"User","token":"u1","expires":"soon"},{"role":"SoloPlayer","token":"p1"}]}""");

        await api.login("a@b.c", "pw").WaitAsync(Patience);

        Assert.Equal("User:u1", Describe(Stored("user_auth.data")));
        Assert.Equal("SoloPlayer:p1", Describe(Stored("player_auth.data")));
    }

    [Fact]
    public async Task A_renewal_sends_the_user_token_not_the_player_token_and_stores_the_new_ones()
    {
        // The answer has no "status", which must not count as a failure. TeamPlayer replaces the
        // SoloPlayer record, as both roles share the player store.
        server.AnswerWith("""{"data":[{"role":"User","token":"u2"},{"role":"TeamPlayer","token":"p2"}]}""");

        await api.get_user_roles().WaitAsync(Patience);

        Assert.Equal("user-token", server.Single().Header("Authorization"));
        Assert.Equal("User:u2", Describe(Stored("user_auth.data")));
        Assert.Equal("TeamPlayer:p2", Describe(Stored("player_auth.data")));
    }

    /// <summary>
    /// In the last row an error stands beside a usable record, so the error has to be judged before
    /// the data, or the token "x" would be stored.
    /// </summary>
    [Theory]
    [InlineData("login", """{"status":"ok"}""", "The service answered the sign-in without any authorisations.")]
    [InlineData("login", """{"status":"ok","data":null}""", "The service answered the sign-in without any authorisations.")]
    [InlineData("get_user_roles", """{"status":"ok"}""", "The service answered the token renewal without any authorisations.")]
    [InlineData("login", """{"status":"failed","error":"Wrong e-mail or password.","data":[{"role":"User","token":"x"}]}""", "Wrong e-mail or password.")]
    public async Task A_sign_in_that_brings_no_authorisations_fails_clearly_and_stores_nothing(string operation, string answer, string message)
    {
        server.AnswerWith(answer);

        var failure = await Assert.ThrowsAnyAsync<Exception>(() => Call(operation).WaitAsync(Patience));

        Assert.Equal(message, failure.Message);
        Assert.Equal("User:user-token", Describe(Stored("user_auth.data")));
        Assert.Equal("SoloPlayer:player-token", Describe(Stored("player_auth.data")));
    }

    [Fact]
    public async Task The_level_tables_come_back_in_order_with_missing_values_at_zero()
    {
        // The first level lacks its speed, the second has an unknown "label" and the third lists
        // its members in another order; none of this may disturb the reading.
        server.AnswerWith("""{"status":"ok","data":[{"numberOfBalls":3,"timeInSeconds":5},{"numberOfBalls":4,"speedOfBalls":8,"timeInSeconds":10,"label":"two"},{"timeInSeconds":12,"speedOfBalls":2.5,"numberOfBalls":6}]}""");

        var levels = await api.getCoreTrainingLevels().WaitAsync(Patience);

        Assert.Equal(["3 balls, speed 0, 5 s", "4 balls, speed 8, 10 s", "6 balls, speed 2.5, 12 s"], levels!.Select(l => l.ToString()));
        // Fetching only returns the table; putting it into AppSettings is left to the caller.
        Assert.Null(AppSettings.tarvolenCoreTrainingLevels);
    }

    [Theory]
    [InlineData("""{"status":"ok"}""")]
    [InlineData("""{"status":"ok","data":null}""")]
    public async Task A_progress_answer_without_data_gives_no_record(string answer)
    {
        server.AnswerWith(answer);

        // Missing data is a valid answer here, unlike at a sign-in, so callers have to expect
        // null.
        Assert.Null(await api.getGameData().WaitAsync(Patience));
    }

    [Fact]
    public async Task Whatever_an_upload_answer_carries_is_ignored()
    {
        // The data has a shape that fits no record of the game. The test has no assertion and
        // passes when neither upload throws.
        server.AnswerWith("""{"status":"ok","data":{"id":17,"stored":[1,2,3]}}""");

        await api.updateGameData(new PlayerData()).WaitAsync(Patience);
        await api.postGameRecord(new { game_name = "Tarvolen" }).WaitAsync(Patience);
    }

    [Fact]
    public async Task A_rejected_token_during_an_upload_signs_everyone_out()
    {
        server.AnswerWith("""{"error":"bad_token"}""");

        await Assert.ThrowsAsync<AuthenticationFailureException>(() => api.postGameRecord(new { total_rounds = 1 }).WaitAsync(Patience));

        // Signing out empties both tokens, though the upload used only the user's, and keeps the
        // roles.
        Assert.Equal("User:", Describe(Stored("user_auth.data")));
        Assert.Equal("SoloPlayer:", Describe(Stored("player_auth.data")));
    }

    public sealed class Fetcher : Behaviour
    {
        public ApiService? Api;

        /// <summary>
        /// Set last, after Result, so a test that waits for it can read the other fields.
        /// </summary>
        public (int Thread, bool InFrame)? Resumed;

        public int LoopThread;

        public PlayerData? Result;

        protected override async void Start()
        {
            LoopThread = Environment.CurrentManagedThreadId;
            Result = await Api!.getGameData();
            Resumed = (Environment.CurrentManagedThreadId, GameLoop.Current.InFrame);
        }
    }

    [Fact]
    public void An_operation_started_in_game_code_resumes_on_the_loop_thread_inside_a_frame()
    {
        server.AnswerWith("""{"data":{"HighestCoreTrainingLevelUnlocked":5}}""");
        using var host = new HeadlessHost();
        var fetcher = new GameObject("fetcher").AddComponent<Fetcher>();
        // Set before the first frame runs, because Start uses it without a check.
        fetcher.Api = api;

        // Frames must keep running while the answer is on its way, since the await is expected to
        // resume inside one.
        host.RunUntilReal(() => fetcher.Resumed is not null, Patience);

        var (thread, inFrame) = fetcher.Resumed!.Value;
        Assert.Equal(fetcher.LoopThread, thread);
        Assert.True(inFrame);
        Assert.Equal(5, fetcher.Result!.HighestCoreTrainingLevelUnlocked);
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }
}
