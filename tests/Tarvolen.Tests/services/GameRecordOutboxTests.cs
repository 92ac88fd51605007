using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.services;

public class GameRecordOutboxTests : ServiceTest
{
    private const string Ok = """{"status":"ok"}""";

    private readonly ScriptedHttpServer server = new();
    private readonly ApiService api;

    public GameRecordOutboxTests()
    {
        GameRecordOutbox.Reset();
        LocalDataServices.InitServices();
        SignIn("token-of-ann");
        api = new ApiService(server.BaseAddress);
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    private static string Record(int n) => $$"""{"game_name":"Tarvolen","n":{{n}},"accuracy":1.0}""";

    private static void SignIn(string token) =>
        LocalDataServices.UserAuthDataService!.Data = new AuthData { role = "User", token = token };

    private List<(string Body, string? Token)> Received() =>
        [.. server.Requests.Where(r => r.Path == "/api/game/create_record").Select(r => (r.BodyText, r.Header("Authorization")))];

    [SkippableFact]
    public void Records_are_kept_in_private_files_exactly_as_written()
    {
        GameRecordOutbox.Enqueue(Record(1));
        GameRecordOutbox.Enqueue(Record(2));

        Assert.Equal([Record(1), Record(2)], GameRecordOutbox.Pending);
        Assert.StartsWith(DataFolder, GameRecordOutbox.FolderPath);
        if (OperatingSystem.IsWindows())
        {
            throw new SkipException("Unix file modes do not apply on Windows.");
        }

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(GameRecordOutbox.FolderPath));
        foreach (var file in Directory.GetFiles(GameRecordOutbox.FolderPath))
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"game_name\":")]
    public void Only_a_json_object_is_taken(string json)
    {
        Assert.Throws<ArgumentException>(() => GameRecordOutbox.Enqueue(json));
        Assert.Equal(0, GameRecordOutbox.Count);
    }

    [Fact]
    public async Task Waiting_records_go_oldest_first_with_the_users_token_and_leave_the_outbox()
    {
        GameRecordOutbox.Enqueue(Record(1));
        GameRecordOutbox.Enqueue(Record(2));
        GameRecordOutbox.Enqueue(Record(3));

        Assert.Equal(3, await GameRecordOutbox.SendPendingAsync(api));

        Assert.Equal([(Record(1), "token-of-ann"), (Record(2), "token-of-ann"), (Record(3), "token-of-ann")], Received());
        Assert.Equal(0, GameRecordOutbox.Count);
    }

    [Fact]
    public async Task A_record_sent_now_goes_before_the_waiting_ones_which_follow_its_success()
    {
        GameRecordOutbox.Enqueue(Record(1));
        GameRecordOutbox.Enqueue(Record(2));

        await GameRecordOutbox.SendAsync(api, Record(3));

        Assert.Equal([Record(3), Record(1), Record(2)], Received().Select(r => r.Body));
        Assert.Equal(0, GameRecordOutbox.Count);
    }

    [Fact]
    public async Task A_record_whose_upload_fails_stays_and_the_failure_reaches_the_caller()
    {
        server.Respond = _ => ScriptedResponse.Hangup();

        await Assert.ThrowsAnyAsync<HttpRequestException>(() => GameRecordOutbox.SendAsync(api, Record(1)));

        Assert.Equal([Record(1)], GameRecordOutbox.Pending);
    }

    public static TheoryData<string, ScriptedResponse> Undeliverable => new()
    {
        { "the connection drops", ScriptedResponse.Hangup() },
        { "the token is rejected", ScriptedResponse.Json("""{"status":"error","error":"bad_token"}""", 401) },
    };

    [Theory]
    [MemberData(nameof(Undeliverable))]
    public async Task Sending_stops_at_the_first_record_that_cannot_be_delivered_and_keeps_it_and_the_later_ones(string why, ScriptedResponse failure)
    {
        _ = why;
        server.Respond = r => r.BodyText == Record(2) ? failure : ScriptedResponse.Json(Ok);
        GameRecordOutbox.Enqueue(Record(1));
        GameRecordOutbox.Enqueue(Record(2));
        GameRecordOutbox.Enqueue(Record(3));

        Assert.Equal(1, await GameRecordOutbox.SendPendingAsync(api));

        Assert.Equal([Record(1), Record(2)], Received().Select(r => r.Body));
        Assert.Equal([Record(2), Record(3)], GameRecordOutbox.Pending);
        Assert.Contains(LogLines.Texts(LogLevel.Warning), l => l.StartsWith("GameRecordOutbox: sending the waiting game records stopped", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_record_the_service_refuses_is_passed_over_and_set_aside_after_repeated_refusals()
    {
        server.Respond = r => r.BodyText == Record(1)
            ? ScriptedResponse.Json("""{"status":"error","error":"The record is too large."}""", 400)
            : ScriptedResponse.Json(Ok);
        GameRecordOutbox.Enqueue(Record(1));
        GameRecordOutbox.Enqueue(Record(2));

        Assert.Equal(1, await GameRecordOutbox.SendPendingAsync(api));
        Assert.Equal([Record(1)], GameRecordOutbox.Pending);

        for (var pass = 2; pass <= GameRecordOutbox.MaxRefusals; pass++)
        {
            Assert.Equal(0, await GameRecordOutbox.SendPendingAsync(api));
        }

        Assert.Equal(0, GameRecordOutbox.Count);
        Assert.Equal(GameRecordOutbox.MaxRefusals + 1, Received().Count);
        var setAside = Assert.Single(Directory.GetFiles(Path.Combine(GameRecordOutbox.FolderPath, "refused")));
        Assert.Equal(Record(1), File.ReadAllText(setAside));
        Assert.Contains(LogLines.Texts(LogLevel.Warning), l => l.Contains("will not be sent again", StringComparison.Ordinal) && l.Contains("The record is too large.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ann@example.org", true)]
    [InlineData("  Ann@Example.org ", true)]
    [InlineData("bob@example.org", false)]
    public void Signing_in_keeps_the_records_of_the_same_account_and_drops_those_of_another(string email, bool kept)
    {
        GameRecordOutbox.SignedIn("ann@example.org");
        GameRecordOutbox.Enqueue(Record(1));

        GameRecordOutbox.SignedIn(email);

        Assert.Equal(kept ? 1 : 0, GameRecordOutbox.Count);
    }

    [Fact]
    public void Records_whose_account_is_not_known_are_dropped_at_the_next_sign_in()
    {
        GameRecordOutbox.Enqueue(Record(1));

        GameRecordOutbox.SignedIn("ann@example.org");

        Assert.Equal(0, GameRecordOutbox.Count);
    }

    [Fact]
    public async Task Clearing_empties_the_outbox_with_what_was_set_aside_and_the_owner()
    {
        GameRecordOutbox.SignedIn("ann@example.org");
        server.AnswerWith("""{"status":"error","error":"no"}""", 400);
        GameRecordOutbox.Enqueue(Record(1));
        for (var pass = 0; pass < GameRecordOutbox.MaxRefusals; pass++)
        {
            await GameRecordOutbox.SendPendingAsync(api);
        }

        GameRecordOutbox.Enqueue(Record(2));

        GameRecordOutbox.Clear();

        Assert.Equal(0, GameRecordOutbox.Count);
        Assert.Empty(Directory.GetFileSystemEntries(GameRecordOutbox.FolderPath));
    }

    // Ann's record could not be sent; then Bob signs in on the same device, after Ann logged out or after her token was rejected.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_record_is_never_sent_with_another_users_token(bool annLoggedOut)
    {
        GameRecordOutbox.SignedIn("ann@example.org");
        server.Respond = _ => ScriptedResponse.Hangup();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => GameRecordOutbox.SendAsync(api, Record(1)));
        server.Respond = _ => ScriptedResponse.Json(Ok);

        if (annLoggedOut)
        {
            GameRecordOutbox.Clear();
        }

        SignIn("token-of-bob");
        GameRecordOutbox.SignedIn("bob@example.org");
        await GameRecordOutbox.SendAsync(api, Record(2));

        Assert.Equal((Record(2), "token-of-bob"), Received()[^1]);
        Assert.DoesNotContain(Received(), r => r.Body == Record(1) && r.Token == "token-of-bob");
        Assert.Equal(0, GameRecordOutbox.Count);
    }

    [Fact]
    public async Task An_upload_that_ends_after_a_sign_out_leaves_nothing_behind_for_the_next_user()
    {
        using var answer = new ManualResetEventSlim();
        server.Respond = r =>
        {
            if (r.BodyText == Record(1))
            {
                answer.Wait(TimeSpan.FromSeconds(20));
                return ScriptedResponse.Hangup();
            }

            return ScriptedResponse.Json(Ok);
        };
        GameRecordOutbox.SignedIn("ann@example.org");
        var annsUpload = GameRecordOutbox.SendAsync(api, Record(1));
        Assert.Equal(1, GameRecordOutbox.Count);

        GameRecordOutbox.Clear();
        GameRecordOutbox.SignedIn("bob@example.org");
        GameRecordOutbox.Enqueue(Record(2));
        answer.Set();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => annsUpload);

        Assert.Equal([Record(2)], GameRecordOutbox.Pending);
    }

    [Fact]
    public async Task A_record_in_flight_is_not_sent_a_second_time_by_a_pass_running_alongside()
    {
        using var answer = new ManualResetEventSlim();
        server.Respond = r =>
        {
            if (r.BodyText == Record(1))
            {
                answer.Wait(TimeSpan.FromSeconds(20));
            }

            return ScriptedResponse.Json(Ok);
        };
        var first = GameRecordOutbox.SendAsync(api, Record(1));
        GameRecordOutbox.Enqueue(Record(2));

        Assert.Equal(1, await GameRecordOutbox.SendPendingAsync(api));
        answer.Set();
        await first;

        Assert.Equal([Record(1), Record(2)], Received().Select(r => r.Body).Order());
        Assert.Equal(0, GameRecordOutbox.Count);
    }
}
