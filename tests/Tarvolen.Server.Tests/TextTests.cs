/*
 * Sends text to the running service and checks both what is refused and what is kept. Each test
 * starts a service, mostly makes a player through it, posts with that player's token, and then
 * looks past the answer into the database. Refusals must come back as the error envelope and leave
 * no rows behind, while valid text must come back unchanged. The tests sit in an abstract class
 * that takes a backend, and the two sealed classes at the end run the whole set once on SQLite and
 * once on PostgreSQL.
 */
using System.Net;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Cli;
using Tarvolen.Server.Data;
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

/// <summary>Text that no later reader could decode is refused at the door, and every answer is the envelope.</summary>
public abstract class TextTests(Backend backend) : ServiceTestBase(backend)
{
    /// <summary>
    /// Names the same app that the updates in these tests write to, so a read with it finds what
    /// they stored.
    /// </summary>
    private const string GetProgress = """{"app":"tarvolen_mobile"}""";

    public static TheoryData<string, byte[], string> BadTexts => new()
    {
        { "/api/game/update_app_data", Utf8("""{"app":"tarvolen_mobile","app_data":{"name":"\ud800"}}"""), "not valid Unicode" },
        { "/api/game/update_app_data", Utf8("""{"app":"tarvolen_mobile","app_data":{"\udc00x":1}}"""), "not valid Unicode" },
        { "/api/game/update_app_data", Utf8("""{"app":"tarvolen_mobile","app_data":{"pair":"\udc00\ud800"}}"""), "not valid Unicode" },
        { "/api/game/create_record", Utf8("""{"game_name":"Tarvolen","note":"\ud83d"}"""), "not valid Unicode" },
        { "/api/game/create_record", [.. Utf8("""{"game_name":"Tarv"""), 0xC3, 0x28, .. Utf8("\"}")], "not valid Unicode" },
        { "/api/game/create_record", [.. Utf8("{\"game_name\":\""), 0xED, 0xA0, 0x80, .. Utf8("\"}")], "not valid Unicode" },
        { "/api/game/create_record", [.. Utf8("{\"game_name\":\""), 0xC0, 0xAF, .. Utf8("\"}")], "not valid Unicode" },
        { "/api/game/update_app_data", Utf8("""{"app":"tarvolen\u0000","app_data":{}}"""), "NUL" },
        { "/api/game/get_app_data", Utf8("""{"app":"\u0000"}"""), "NUL" },
        { "/api/user/register", Utf8("""{"email":"nul\u0000@example.org","password":"correct horse"}"""), "NUL" },
        { "/api/auth", Utf8("""{"email":"player1@example.org\u0000","password":"correct horse"}"""), "NUL" },
        { "/api/app_settings", Utf8("""{"app_name":"tarvolen\u0000","settings_name":"core_training_levels"}"""), "NUL" },
        { "/api/auth", Utf8("""{"email":"\ud800@example.org","password":"correct horse"}"""), "not valid Unicode" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadTexts))]
    public async Task Text_that_is_not_valid_Unicode_or_holds_NUL_is_refused_with_the_envelope_and_nothing_changes(
        string path, byte[] body, string reason)
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();

        // The token goes along even to the register and auth paths, so one test body serves every
        // row.
        var reply = await service.PostBytesAsync(path, body, tokens.User);

        Assert.Equal((HttpStatusCode.BadRequest, "error"), (reply.Code, reply.Status));
        Assert.Contains(reason, reply.Error);
        Assert.Equal(0, await service.CountRecordsAsync());
        Assert.Equal(0, await service.CountAppDataAsync());
        // The one user is the player made above; a second would mean that a refused registration
        // had still created an account. The read that follows shows that the player's token still
        // works after the refusal.
        Assert.Equal(1, await service.WithDatabaseAsync(db => db.Users.CountAsync()));
        (await service.PostAsync("/api/game/get_app_data", GetProgress, tokens.User)).Ok();
    }

    /// <summary>
    /// The first case mixes a surrogate pair, an escaped letter, a NUL escape and an escaped
    /// backslash followed by u0000, which is plain text and no NUL. A NUL escape is thus accepted
    /// inside a record's note, though the rows above refuse it in names and addresses.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"game_name":"Tarvolen","note":"\ud83d\ude00 \u00e9 \u0000 \\u0000"}""")]
    [InlineData("{\"game_name\":\"Tarvolen\",\"note\":\"😀 é ∑\"}")]
    public async Task Valid_text_and_escapes_are_stored_exactly_as_sent(string record)
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();

        (await service.PostAsync("/api/game/create_record", record, tokens.User)).Ok();
        (await service.PostAsync("/api/game/update_app_data", $$"""{"app":"tarvolen_mobile","app_data":{{record}}}""", tokens.User)).Ok();

        // Compares the stored body as text, so an escape rewritten as its character, or changed
        // spacing, would fail here. SingleAsync also fails unless exactly one record was stored.
        Assert.Equal(record, await service.WithDatabaseAsync(db => db.GameRecords.Select(r => r.Body).SingleAsync()));
        var progress = (await service.PostAsync("/api/game/get_app_data", GetProgress, tokens.User)).Ok();
        var sent = System.Text.Json.JsonDocument.Parse(record).RootElement.GetProperty("note").GetString();
        Assert.Equal(sent, progress.GetProperty("note").GetString());
    }

    [SkippableFact]
    public async Task Progress_that_cannot_be_answered_gets_the_envelope_and_the_operator_can_clear_it()
    {
        var service = await StartAsync();
        var (email, tokens) = await service.NewPlayerAsync();
        // The second player's progress must survive the clearing, which shows that the command
        // touches the named account alone.
        var (_, other) = await service.NewPlayerAsync();
        (await service.PostAsync("/api/game/update_app_data", """{"app":"tarvolen_mobile","app_data":{"level":3}}""", other.User)).Ok();
        var userId = await service.WithDatabaseAsync(db => db.Users.Where(u => u.NormalizedEmail == email).Select(u => u.Id).SingleAsync());
        // what the service stored before it checked text at the door
        await service.WithDatabaseAsync(db =>
        {
            // Written straight to the database, because the service itself would refuse this lone
            // surrogate.
            db.AppData.Add(new AppDataEntry { UserId = userId, App = "tarvolen_mobile", Data = """{"name":"\ud800"}""" });
            return db.SaveChangesAsync();
        });

        var broken = await service.PostAsync("/api/game/get_app_data", GetProgress, tokens.User);
        using var output = new StringWriter();
        // Runs the operator's command in this process on the same database while the service is
        // up, with empty input and with its output caught for the check below.
        var code = await OperatorCommands.RunAsync(
            (await DatabaseAsync()).Options(), "clear-app-data", [email], TextReader.Null, output, TextWriter.Null);
        var cleared = await service.PostAsync("/api/game/get_app_data", GetProgress, tokens.User);

        Assert.Equal((HttpStatusCode.InternalServerError, "error"), (broken.Code, broken.Status));
        Assert.Equal(0, code);
        Assert.Contains("Deleted 1", output.ToString());
        // With its entry gone, the account reads as one without progress: a successful answer
        // holding JSON null instead of an error.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, cleared.Ok().ValueKind);
        Assert.Equal(3, (await service.PostAsync("/api/game/get_app_data", GetProgress, other.User)).Ok().GetProperty("level").GetInt32());
    }

    /// <summary>
    /// The first two paths exist but answer to POST, so a wrong method is expected to give 404
    /// here, not 405.
    /// </summary>
    [SkippableTheory]
    [InlineData("GET", "/api/auth", HttpStatusCode.NotFound)]
    [InlineData("PUT", "/api/game/create_record", HttpStatusCode.NotFound)]
    [InlineData("GET", "/nothing/here", HttpStatusCode.NotFound)]
    public async Task Answers_from_routing_are_the_envelope_too(string method, string path, HttpStatusCode expected)
    {
        var service = await StartAsync();

        using var request = new HttpRequestMessage(new HttpMethod(method), path.TrimStart('/'));
        var reply = await service.SendAsync(request);

        Assert.Equal((expected, "error"), (reply.Code, reply.Status));
        Assert.False(string.IsNullOrEmpty(reply.Error));
    }

    /// <summary>
    /// GetBytes puts no byte order mark in front, so the pieces can be joined with raw bytes into
    /// one body.
    /// </summary>
    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}

/// <summary>
/// The test runner creates no instance of the abstract class, so its tests run only through
/// subclasses such as this one.
/// </summary>
public sealed class TextTestsOnSqlite() : TextTests(Backend.Sqlite);

public sealed class TextTestsOnPostgres() : TextTests(Backend.Postgres);
