/*
 * Exercises the outbox that keeps game records on disk until the service has taken them. Records
 * are written by Enqueue, Hold or SendAsync and leave through a sending pass, or go to the
 * "refused" folder when they cannot be delivered. SignIn changes the token that the client sends,
 * while the outbox's own SignedIn and SignedOut choose whose records are visible; tests that
 * switch users must do both. Restarting the outbox over the same folder separates what is on disk
 * from what was only in memory.
 */
using System.Runtime.InteropServices;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Services;

public class GameRecordOutboxTests : ServiceTest
{
    private const string Ok = """{"status":"ok"}""";

    private readonly ScriptedHttpServer server = new();
    private readonly ApiService api;
    private GameRecordOutbox outbox;

    public GameRecordOutboxTests()
    {
        outbox = Account.Outbox;
        // The stores must exist before SignIn, which writes straight into the user's store.
        Account.Stores.InitServices();
        SignIn("token-of-ann");
        // The client is built on the same account, so a later SignIn changes the token on its next
        // request.
        api = new ApiService(server.BaseAddress, Account);
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Accuracy is written as 1.0 so that a record read and written again as a number, losing its
    /// ".0", would no longer match.
    /// </summary>
    private static string Record(int n) => $$"""{"game_name":"Tarvolen","n":{{n}},"accuracy":1.0}""";

    private static GameRecordJson Json(string record) => GameRecordJson.Parse(record);

    private void SignIn(string token) =>
        Account.Stores.UserAuthDataService!.Data = new AuthData { role = "User", token = token };

    // A new process over the same files knows nothing of what the last one held in memory.
    private void RestartOutbox() => outbox = new GameRecordOutbox(outbox.FolderPath);

    /// <summary>
    /// Lists record uploads in the order of arrival and leaves out other calls, such as progress
    /// updates.
    /// </summary>
    private List<(string Body, string? Token)> Received() =>
        [.. server.Requests.Where(r => r.Path == "/api/game/create_record").Select(r => (r.BodyText, r.Header("Authorization")))];

    [SkippableFact]
    public void Records_are_kept_in_private_files_exactly_as_written()
    {
        outbox.Enqueue(Json(Record(1)));
        outbox.Enqueue(Json(Record(2)));

        Assert.Equal([Record(1), Record(2)], outbox.Pending);
        Assert.StartsWith(DataFolder, outbox.FolderPath);
        // The skip comes after the first assertions, so order and content are checked on Windows
        // too.
        if (OperatingSystem.IsWindows())
        {
            throw new SkipException("Unix file modes do not apply on Windows.");
        }

        // The owner alone has access: 0700 on the folder, 0600 on each file.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(outbox.FolderPath));
        foreach (var file in Directory.GetFiles(outbox.FolderPath))
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    /// <summary>
    /// The rows are no text at all, valid JSON that is not an object, and an object cut short.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"game_name\":")]
    public void Only_a_json_object_is_taken_from_a_text(string json)
    {
        Assert.Throws<ArgumentException>(() => GameRecordJson.Parse(json));
    }

    [Fact]
    public void Only_what_is_written_as_a_json_object_is_a_record_and_it_is_written_once_as_it_stands()
    {
        Assert.Throws<ArgumentException>(() => GameRecordJson.Write(new[] { 1, 2 }));
        // A string is written as a quoted JSON string, so even the text "{}" does not count as an
        // object.
        Assert.Throws<ArgumentException>(() => GameRecordJson.Write("{}"));

        var record = new GameRecord { { "game_name", "Tarvolen" }, { "accuracy", 1.0 } };
        var written = GameRecordJson.Write(record);
        // Changing the record afterwards must not reach the text already written, which is what
        // makes a queued record final.
        record.Set("accuracy", 0.5);

        Assert.Equal("""{"game_name":"Tarvolen","accuracy":1.0}""", written.Json);
    }

    [Fact]
    public async Task Waiting_records_go_oldest_first_with_the_users_token_and_leave_the_outbox()
    {
        outbox.Enqueue(Json(Record(1)));
        outbox.Enqueue(Json(Record(2)));
        outbox.Enqueue(Json(Record(3)));

        // The result is the number of records delivered in this pass, not the number tried.
        Assert.Equal(3, await outbox.SendPendingAsync(api));

        Assert.Equal([(Record(1), "token-of-ann"), (Record(2), "token-of-ann"), (Record(3), "token-of-ann")], Received());
        Assert.Equal(0, outbox.Count);
    }

    [Fact]
    public async Task A_record_sent_now_goes_before_the_waiting_ones_which_follow_its_success()
    {
        outbox.Enqueue(Json(Record(1)));
        outbox.Enqueue(Json(Record(2)));

        // The new record goes first and its success starts a pass over the rest, giving 3, 1, 2.
        // The call ends only after that pass, as the outbox is already empty on the next line.
        await outbox.SendAsync(api, Json(Record(3)));

        Assert.Equal([Record(3), Record(1), Record(2)], Received().Select(r => r.Body));
        Assert.Equal(0, outbox.Count);
    }

    [Fact]
    public async Task A_record_whose_upload_fails_stays_and_the_failure_reaches_the_caller()
    {
        server.Respond = _ => ScriptedResponse.Hangup();

        // SendAsync passes the failure on, whereas SendPendingAsync ends quietly with a count and
        // a warning in the log.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => outbox.SendAsync(api, Json(Record(1))));

        Assert.Equal([Record(1)], outbox.Pending);
    }

    /// <summary>
    /// Both failures would hit the next record just as well, so they end the pass; a refusal of one
    /// record's content does not.
    /// </summary>
    public static TheoryData<string, ScriptedResponse> Undeliverable => new()
    {
        { "the connection drops", ScriptedResponse.Hangup() },
        { "the token is rejected", ScriptedResponse.Json("""{"status":"error","error":"bad_token"}""", 401) },
    };

    [Theory]
    [MemberData(nameof(Undeliverable))]
    public async Task Sending_stops_at_the_first_record_that_cannot_be_delivered_and_keeps_it_and_the_later_ones(string why, ScriptedResponse failure)
    {
        // Serves only to name the row in the test's output.
        _ = why;
        server.Respond = r => r.BodyText == Record(2) ? failure : ScriptedResponse.Json(Ok);
        outbox.Enqueue(Json(Record(1)));
        outbox.Enqueue(Json(Record(2)));
        outbox.Enqueue(Json(Record(3)));

        Assert.Equal(1, await outbox.SendPendingAsync(api));

        // Record 3 is missing from the requests: the pass ended at record 2 without trying it.
        Assert.Equal([Record(1), Record(2)], Received().Select(r => r.Body));
        Assert.Equal([Record(2), Record(3)], outbox.Pending);
        Assert.Contains(LogLines.Texts(LogLevel.Warning), l => l.StartsWith("GameRecordOutbox: sending the waiting game records stopped", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_record_the_service_refuses_is_passed_over_and_set_aside_after_repeated_refusals()
    {
        // A 400 with an error text concerns this record alone, so record 2 still goes out in the
        // same pass.
        server.Respond = r => r.BodyText == Record(1)
            ? ScriptedResponse.Json("""{"status":"error","error":"The record is too large."}""", 400)
            : ScriptedResponse.Json(Ok);
        outbox.Enqueue(Json(Record(1)));
        outbox.Enqueue(Json(Record(2)));

        Assert.Equal(1, await outbox.SendPendingAsync(api));
        Assert.Equal([Record(1)], outbox.Pending);

        // The pass above was the first refusal, so the loop starts at 2 and the last round reaches
        // MaxRefusals.
        for (var pass = 2; pass <= GameRecordOutbox.MaxRefusals; pass++)
        {
            Assert.Equal(0, await outbox.SendPendingAsync(api));
        }

        Assert.Equal(0, outbox.Count);
        // Record 1 was sent once per pass, MaxRefusals times in all, and the one extra request is
        // record 2.
        Assert.Equal(GameRecordOutbox.MaxRefusals + 1, Received().Count);
        var setAside = Assert.Single(Directory.GetFiles(Path.Combine(outbox.FolderPath, "refused")));
        Assert.Equal(Record(1), File.ReadAllText(setAside));
        Assert.Contains(LogLines.Texts(LogLevel.Warning), l => l.Contains("will not be sent again", StringComparison.Ordinal) && l.Contains("The record is too large.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ann@example.org", true)]
    [InlineData("  Ann@Example.org ", true)]
    [InlineData("bob@example.org", false)]
    public void Signing_in_shows_that_accounts_records_and_keeps_another_accounts_for_its_next_sign_in(string email, bool same)
    {
        outbox.SignedIn("ann@example.org");
        outbox.Enqueue(Json(Record(1)));

        outbox.SignedIn(email);
        Assert.Equal(same ? 1 : 0, outbox.Count);

        outbox.SignedIn("ann@example.org");
        Assert.Equal([Record(1)], outbox.Pending);
    }

    [Fact]
    public void Records_whose_account_is_not_known_are_set_aside_at_the_next_sign_in()
    {
        // No account has signed in yet, so the record has no owner. Giving it to whoever signs in
        // next could send it under the wrong user, hence it is set aside.
        outbox.Enqueue(Json(Record(1)));

        outbox.SignedIn("ann@example.org");

        Assert.Equal(0, outbox.Count);
        var setAside = Assert.Single(Directory.GetFiles(Path.Combine(outbox.FolderPath, "refused")));
        Assert.Equal(Record(1), File.ReadAllText(setAside));
    }

    // Ann's record could not be sent; then Bob signs in on the same device, after Ann logged out or after her token
    // was rejected; later Ann signs in again.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_record_is_never_sent_with_another_users_token_and_waits_for_its_own_account(bool annLoggedOut)
    {
        outbox.SignedIn("ann@example.org");
        server.Respond = _ => ScriptedResponse.Hangup();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => outbox.SendAsync(api, Json(Record(1))));
        server.Respond = _ => ScriptedResponse.Json(Ok);

        // Without the logout, Bob's SignedIn has to put Ann's records out of reach by itself.
        if (annLoggedOut)
        {
            outbox.SignedOut();
            Assert.Equal(0, outbox.Count);
        }

        SignIn("token-of-bob");
        outbox.SignedIn("bob@example.org");
        // A success also sends the waiting records of the current account, which is the moment
        // when Ann's record could slip out with Bob's token.
        await outbox.SendAsync(api, Json(Record(2)));

        Assert.Equal((Record(2), "token-of-bob"), Received()[^1]);
        Assert.DoesNotContain(Received(), r => r.Body == Record(1) && r.Token == "token-of-bob");
        Assert.Equal(0, outbox.Count);

        outbox.SignedOut();
        // Ann's record and its owner must now come from the files, as the new outbox has nothing
        // in memory.
        RestartOutbox();
        SignIn("token-of-ann");
        outbox.SignedIn("ann@example.org");
        Assert.Equal(1, await outbox.SendPendingAsync(api));
        Assert.Equal((Record(1), "token-of-ann"), Received()[^1]);
        Assert.Equal(0, outbox.Count);
    }

    [Fact]
    public async Task An_upload_that_ends_after_a_sign_out_leaves_nothing_behind_for_the_next_user()
    {
        using var answer = new ManualResetEventSlim();
        server.Respond = r =>
        {
            if (r.BodyText == Record(1))
            {
                // Holds back the answer to Ann's upload until the users have changed. The limit
                // lets the server's handler end even if the test fails before Set.
                answer.Wait(TimeSpan.FromSeconds(20));
                return ScriptedResponse.Hangup();
            }

            return ScriptedResponse.Json(Ok);
        };
        outbox.SignedIn("ann@example.org");
        var annsUpload = outbox.SendAsync(api, Json(Record(1)));
        // The record is already kept while its upload is still under way, so a crash at this point
        // would not lose it.
        Assert.Equal(1, outbox.Count);

        outbox.SignedOut();
        outbox.SignedIn("bob@example.org");
        outbox.Enqueue(Json(Record(2)));
        // Ann's upload now fails while Bob is signed in. Her record must stay with her account and
        // not turn up among Bob's.
        answer.Set();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => annsUpload);

        Assert.Equal([Record(2)], outbox.Pending);
        outbox.SignedIn("ann@example.org");
        Assert.Equal([Record(1)], outbox.Pending);
    }

    [Fact]
    public async Task Each_record_carries_a_key_of_its_own_the_same_on_every_attempt()
    {
        // Hangs up on the first arrival of record 1 only. The count includes the request being
        // answered, so it is 1 the first time and 2 on the retry.
        server.Respond = r => r.BodyText == Record(1) && server.Requests.Count(q => q.BodyText == Record(1)) == 1
            ? ScriptedResponse.Hangup()
            : ScriptedResponse.Json(Ok);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => outbox.SendAsync(api, Json(Record(1))));
        // The key has to survive the restart, so it must be kept on disk with the record or follow
        // from what is kept there.
        RestartOutbox();

        await outbox.SendAsync(api, Json(Record(2)));

        var sent = server.Requests.Select(r => (r.BodyText, Key: r.Header("Idempotency-Key"))).ToList();
        Assert.Equal([Record(1), Record(2), Record(1)], sent.Select(r => r.BodyText));
        Assert.All(sent, r => Assert.Matches("^[0-9a-f]{32}$", r.Key));
        // The same key on both attempts lets a service recognise a repeat when the first one did
        // arrive but its answer was lost.
        Assert.Equal(sent[0].Key, sent[2].Key);
        Assert.NotEqual(sent[0].Key, sent[1].Key);
    }

    [Fact]
    public async Task Numbering_past_ten_digits_keeps_sending_in_order()
    {
        // The folder may not exist before the first record, and the file is placed by hand here.
        AppPaths.EnsurePrivateFolder(outbox.FolderPath);
        // Takes the highest number of ten digits, so the next record gets eleven. Sorted as text,
        // "10000000000" comes before "9999999999", so the order must follow the numeric value.
        File.WriteAllText(Path.Combine(outbox.FolderPath, "9999999999.json"), Record(1));

        Assert.Equal(10_000_000_000, outbox.Enqueue(Json(Record(2))));
        Assert.Equal(2, await outbox.SendPendingAsync(api));

        Assert.Equal([Record(1), Record(2)], Received().Select(r => r.Body));
        Assert.Equal(0, outbox.Count);
    }

    [Fact]
    public async Task A_record_larger_than_the_service_takes_is_set_aside_at_once()
    {
        // The padding alone has MaxRecordBytes bytes, so the names and braces around it take the
        // record over the limit.
        var large = $$"""{"game_name":"Tarvolen","pad":"{{new string('x', GameRecordOutbox.MaxRecordBytes)}}"}""";

        // The call ends without an exception: nothing was sent, and trying again could not help,
        // so the record skips the repeated refusals.
        await outbox.SendAsync(api, Json(large));

        Assert.Empty(server.Requests);
        Assert.Equal(0, outbox.Count);
        var setAside = Assert.Single(Directory.GetFiles(Path.Combine(outbox.FolderPath, "refused")));
        Assert.Equal(large, File.ReadAllText(setAside));
        Assert.Contains(LogLines.Texts(LogLevel.Warning), l => l.Contains("larger than the service takes", StringComparison.Ordinal));
    }

    public static TheoryData<string> UnreadableEntries => new()
    {
        "a pipe",
        "a link to /dev/zero",
        "a dangling link",
        "a file larger than the service takes",
        "not JSON",
    };

    [SkippableTheory]
    [MemberData(nameof(UnreadableEntries))]
    public async Task A_waiting_entry_that_cannot_be_read_is_set_aside_and_the_others_go(string entry)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new SkipException("Unix file kinds do not apply on Windows.");
        }

        AppPaths.EnsurePrivateFolder(outbox.FolderPath);
        // The name takes the first number, so the pass meets this entry before record 2 and has to
        // get past it.
        var path = Path.Combine(outbox.FolderPath, "0000000001.json");
        switch (entry)
        {
            case "a pipe":
                // The mode is 0600. Opening a pipe for reading normally waits for a writer, and
                // there is none here.
                Assert.Equal(0, mkfifo(path, 0b110_000_000));
                break;
            case "a link to /dev/zero":
                // Reading this to its end would go on without limit, so neither the link nor an
                // apparent size can be relied on.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a dangling link":
                // The entry is listed in the folder, but opening it fails because its target does
                // not exist.
                File.CreateSymbolicLink(path, Path.Combine(DataFolder, "gone.json"));
                break;
            case "a file larger than the service takes":
                File.WriteAllText(path, $$"""{"pad":"{{new string('x', GameRecordOutbox.MaxRecordBytes)}}"}""");
                break;
            default:
                File.WriteAllText(path, "{\"game_name\":");
                break;
        }

        outbox.Enqueue(Json(Record(2)));

        // The time limit is there for the pipe and /dev/zero. The count of 1 is record 2 alone.
        Assert.Equal(1, await outbox.SendPendingAsync(api).WaitAsync(TimeSpan.FromSeconds(10)));

        Assert.Equal([Record(2)], Received().Select(r => r.Body));
        Assert.Equal(0, outbox.Count);
        Assert.Single(Directory.GetFileSystemEntries(Path.Combine(outbox.FolderPath, "refused")));
        Assert.Contains(LogLines.Texts(LogLevel.Warning), l => l.Contains("is set aside", StringComparison.Ordinal));
    }

    // The records of the last e-mail sign-in are sent at a start with a kept token, whatever sat in the outbox's place.
    [Theory]
    [InlineData("nothing")]
    [InlineData("a file in place of the outbox folder")]
    [InlineData("a folder in place of the account file")]
    public async Task A_start_with_a_kept_token_sends_the_records_of_the_account_that_signed_in_last(string obstacle)
    {
        // The outbox needs a folder at the first place and a file named "owner" at the second.
        // SignedIn must clear either obstacle, or the account would be forgotten at the restart.
        if (obstacle == "a file in place of the outbox folder")
        {
            File.WriteAllText(outbox.FolderPath, "");
        }
        else if (obstacle == "a folder in place of the account file")
        {
            Directory.CreateDirectory(Path.Combine(outbox.FolderPath, "owner"));
        }

        outbox.SignedIn("ann@example.org");
        outbox.Enqueue(Json(Record(1)));
        RestartOutbox();

        // There is no SignedIn after the restart, so the outbox has to take the account from what
        // the last sign-in left on disk.
        Assert.Equal(1, await outbox.SendPendingAsync(api));
        Assert.Equal([(Record(1), "token-of-ann")], Received());
    }

    [Fact]
    public async Task A_progress_record_that_was_not_delivered_waits_per_account_and_goes_before_the_next_fetch()
    {
        outbox.SignedIn("ann@example.org");
        server.Respond = _ => ScriptedResponse.Hangup();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => outbox.Progress.SendAsync(api, new PlayerData { HighestCoreTrainingLevelUnlocked = 4 }));
        // Only one progress record waits per account: the levels 5 and 1 take the place of the 4
        // whose upload failed, and the single update sent later carries them.
        outbox.Progress.Keep(new PlayerData { HighestCoreTrainingLevelUnlocked = 5, HighestAssessmentLevelUnlocked = 1 });
        // A failed delivery gives false and keeps the record, unlike Progress.SendAsync, which
        // throws. False also stands for having nothing to send, as with Bob below.
        Assert.False(await outbox.Progress.SendPendingAsync(api));

        server.Respond = _ => ScriptedResponse.Json(Ok);
        SignIn("token-of-bob");
        outbox.SignedIn("bob@example.org");
        Assert.Null(outbox.Progress.Pending);
        Assert.False(await outbox.Progress.SendPendingAsync(api));

        outbox.SignedOut();
        RestartOutbox();
        SignIn("token-of-ann");
        outbox.SignedIn("ann@example.org");
        Assert.True(await outbox.Progress.SendPendingAsync(api));

        var update = server.Requests[^1];
        Assert.Equal("/api/game/update_app_data", update.Path);
        Assert.Equal("""{"app":"tarvolen_mobile","app_data":{"HighestCoreTrainingLevelUnlocked":5,"HighestAssessmentLevelUnlocked":1}}""", update.BodyText);
        Assert.Equal("token-of-ann", update.Header("Authorization"));
        Assert.Null(outbox.Progress.Pending);
        Assert.False(await outbox.Progress.SendPendingAsync(api));
    }

    /// <summary>
    /// Creates a named pipe, for which .NET has no method of its own. It returns 0 on success and
    /// exists only where there is a libc, so its caller skips on Windows first.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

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
        // Left unawaited so that record 1 is still in flight, and still in the outbox, when the
        // pass below starts.
        var first = outbox.SendAsync(api, Json(Record(1)));
        outbox.Enqueue(Json(Record(2)));

        // The pass must leave out the record in flight and deliver only record 2, hence 1.
        Assert.Equal(1, await outbox.SendPendingAsync(api));
        answer.Set();
        await first;

        // Sorted because the two uploads overlap and may arrive in either order; a record sent
        // twice would still show up as a third entry.
        Assert.Equal([Record(1), Record(2)], Received().Select(r => r.Body).Order());
        Assert.Equal(0, outbox.Count);
    }

    [Fact]
    public async Task A_held_record_is_kept_but_not_sent_until_it_is_let_go_in_its_final_form_once()
    {
        outbox.Enqueue(Json(Record(1)));
        // A held record is on disk and listed in Pending like any other; only the sending passes
        // leave it out.
        var held = outbox.Hold(Json(Record(2)));

        Assert.Equal([Record(1), Record(2)], outbox.Pending);
        Assert.Equal(1, await outbox.SendPendingAsync(api));
        Assert.Equal([Record(1)], Received().Select(r => r.Body));

        await outbox.SendHeldAsync(api, held, Json(Record(22)));
        // The handle was used up by the call before, so this one does nothing and record 23
        // appears nowhere.
        await outbox.SendHeldAsync(api, held, Json(Record(23)));

        Assert.Equal([Record(1), Record(22)], Received().Select(r => r.Body));
        Assert.True(held.IsReleased);
        Assert.Equal(0, outbox.Count);
    }

    [Fact]
    public async Task A_held_record_let_go_without_sending_goes_with_the_next_pass_and_one_left_held_by_an_ended_program_as_first_kept()
    {
        // Letting go swaps in the final text, 11 for 1, and only marks the record as ready. The
        // next record stays held, so the pass counts 1.
        outbox.LetGo(outbox.Hold(Json(Record(1))), Json(Record(11)));
        outbox.Hold(Json(Record(2)));
        Assert.Equal(1, await outbox.SendPendingAsync(api));

        // A new process knows nothing of what the last one held.
        RestartOutbox();
        // The hold lived in memory only. After a restart the record counts as an ordinary waiting
        // one and goes out in the form in which it was first kept.
        Assert.Equal(1, await outbox.SendPendingAsync(api));

        Assert.Equal([Record(11), Record(2)], Received().Select(r => r.Body));
    }

    [Fact]
    public async Task A_held_record_the_service_does_not_get_stays_for_the_next_pass()
    {
        server.Respond = _ => ScriptedResponse.Hangup();
        var held = outbox.Hold(Json(Record(1)));

        await Assert.ThrowsAnyAsync<Exception>(() => outbox.SendHeldAsync(api, held, Json(Record(11))));
        // The final form was stored before the upload was tried, so 11 waits and not the
        // provisional 1, and the hold is gone, as the next pass sends it.
        Assert.Equal([Record(11)], outbox.Pending);

        server.Respond = _ => ScriptedResponse.Json(Ok);
        Assert.Equal(1, await outbox.SendPendingAsync(api));
        Assert.Equal(0, outbox.Count);
    }
}
