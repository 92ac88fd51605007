/*
 * Checks what ApiEndpoint sends, how it reads an answer and when it wipes the stored sign-in. The
 * constructor signs in a user and a player, and a scripted local server records requests and gives
 * the answer a test has set. Answers fall into data, no data, a refusal in the service's words, a
 * rejected token or a parse failure; OutcomeOf turns these into short texts to compare. Set the
 * server's answer before the request, and read server.Single or the stores after it has ended.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Services;

public class ApiEndpointTests : ServiceTest
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly ScriptedHttpServer server = new();

    public ApiEndpointTests()
    {
        // Two different tokens, so the tests can see for each store whether it was wiped or kept.
        SignedInAs(new AuthData("User", "user-token"), new AuthData("SoloPlayer", "player-token"));
    }

    private ApiEndpoint<PlayerData> Endpoint(string path = "/api/game/get_app_data") => new("POST", server.BaseAddress + path);

    /// <summary>
    /// Rows hold status code, body and the text expected from OutcomeOf. In "data 2/1" the first
    /// number is the core training level and the second the assessment level, and a missing field
    /// reads 0. The status code decides nothing: 401 and 500 with data still give data. A null
    /// error is no error, but an empty one is a refusal. Names and values match by exact case, so
    /// "Bad_Token" or a trailing space makes an ordinary refusal, and "Error" is ignored.
    /// </summary>
    public static TheoryData<int, string, string> Envelopes => new()
    {
        { 200, """{"status":"ok","data":{"HighestCoreTrainingLevelUnlocked":2,"HighestAssessmentLevelUnlocked":1}}""", "data 2/1" },
        { 401, """{"status":"unauthorized","data":{"HighestCoreTrainingLevelUnlocked":2,"HighestAssessmentLevelUnlocked":1}}""", "data 2/1" },
        { 500, """{"error":null,"data":{"HighestCoreTrainingLevelUnlocked":2}}""", "data 2/0" },
        { 200, """{"status":"ok","extra":[1,{"a":2}],"data":{"HighestAssessmentLevelUnlocked":4,"other":true}}""", "data 0/4" },
        { 200, """{"status":"ok"}""", "no data" },
        { 200, """{"status":"ok","data":null}""", "no data" },
        { 200, """{"status":"failed","error":"Wrong e-mail or password."}""", "error Wrong e-mail or password." },
        { 400, """{"error":"Too many attempts","data":{"HighestCoreTrainingLevelUnlocked":2}}""", "error Too many attempts" },
        { 200, """{"error":""}""", "error " },
        { 200, """{"error":"Bad_Token"}""", "error Bad_Token" },
        { 401, """{"error":"BAD_TOKEN"}""", "error BAD_TOKEN" },
        { 200, """{"error":"bad_token "}""", "error bad_token " },
        { 200, """{"Error":"bad_token","data":{"HighestCoreTrainingLevelUnlocked":2}}""", "data 2/0" },
        { 401, """{"status":"unauthorized","error":"bad_token"}""", "rejected" },
        { 200, "", "parse" },
        { 502, "<html>Bad gateway</html>", "parse" },
        { 200, "[]", "parse" },
        { 200, "null", "parse" },
        { 200, "\"ok\"", "parse" },
        { 200, """{"data":"not a record"}""", "parse" },
        { 200, """{"status":"ok","data":{"HighestCoreTrainingLevelUnlocked":2}""", "parse" },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public async Task Only_the_envelope_decides_the_outcome_and_only_its_error_text_is_a_refusal(int status, string body, string outcome)
    {
        server.AnswerWith(body, status);

        Assert.Equal(outcome, await OutcomeOf(Endpoint().AsyncRequest("{}")));

        var tokens = (Stored("user_auth.data").token, Stored("player_auth.data").token);
        // Just the rejected token costs the stored tokens; a refusal or an unreadable answer
        // leaves both in the files.
        Assert.Equal(outcome == "rejected" ? (null, null) : ("user-token", "player-token"), tokens);
    }

    // The game tells a refusal in the service's words from every other failure by its type alone, so that is asked
    // first: an answer taken for a refusal reads "error …", and any other failure it claims (a rejected token, an
    // unreadable answer) or misses fails the case.
    private static async Task<string> OutcomeOf(Task<PlayerData?> request)
    {
        // There is no general catch, so a timeout or transport failure passes through and fails
        // the test under its own name.
        try
        {
            var data = await request.WaitAsync(Patience);
            return data is null ? "no data" : $"data {data.HighestCoreTrainingLevelUnlocked}/{data.HighestAssessmentLevelUnlocked}";
        }
        catch (ServiceRefusalException e)
        {
            return "error " + e.Message;
        }
        catch (AuthenticationFailureException)
        {
            return "rejected";
        }
        catch (JsonException)
        {
            return "parse";
        }
    }

    [Fact]
    public async Task A_rejected_token_wipes_both_tokens_and_keeps_the_roles()
    {
        server.AnswerWith("""{"status":"unauthorized","error":"bad_token"}""");

        await Assert.ThrowsAsync<AuthenticationFailureException>(() => Endpoint().AsyncRequest("{}").WaitAsync(Patience));

        Assert.Null(LocalDataServices.UserAuthDataService!.Data!.token);
        Assert.Null(LocalDataServices.PlayerAuthDataService!.Data!.token);
        // Sets the stores up again, to show that the wipe reached the saved data and not just the
        // objects in memory. The roles come back, the tokens do not.
        LocalDataServices.InitServices();
        Assert.Equal(("User", null), (LocalDataServices.UserAuthDataService.Data!.role, LocalDataServices.UserAuthDataService.Data.token));
        Assert.Equal(("SoloPlayer", null), (LocalDataServices.PlayerAuthDataService.Data!.role, LocalDataServices.PlayerAuthDataService.Data.token));
        // Looks through lines of any level: neither token may end up in the log.
        Assert.DoesNotContain(LogLines.Lines, l => l.Text.Contains("user-token") || l.Text.Contains("player-token"));
    }

    [Fact]
    public async Task A_token_renewed_while_the_request_was_on_its_way_stays_when_the_old_one_is_rejected()
    {
        // the server answers on a thread of its own, outside this test's game: it is handed the stores
        var stores = Account.Stores;
        // Runs after the request has arrived and before its answer leaves, which puts the renewal
        // exactly in between.
        server.Respond = _ =>
        {
            // the start menu's renewal lands while this request, with the old token, waits for its answer
            stores.UserAuthDataService!.Data = new AuthData("User", "renewed-user-token");
            stores.PlayerAuthDataService!.Data = new AuthData("SoloPlayer", "renewed-player-token");
            return ScriptedResponse.Json("""{"status":"unauthorized","error":"bad_token"}""", 401);
        };

        // The rejected token is the one in the Authorization header. It no longer equals the
        // stored user token, so both renewed tokens stay.
        await Assert.ThrowsAsync<AuthenticationFailureException>(() =>
            Endpoint().AsyncRequest("{}", new Dictionary<string, string> { ["Authorization"] = "user-token" }).WaitAsync(Patience));

        Assert.Equal("renewed-user-token", LocalDataServices.UserAuthDataService!.Data!.token);
        Assert.Equal("renewed-player-token", LocalDataServices.PlayerAuthDataService!.Data!.token);

        // the token held now, rejected, is wiped as before
        server.AnswerWith("""{"status":"unauthorized","error":"bad_token"}""");
        // Now header and store hold the same token, and the rejection wipes it.
        await Assert.ThrowsAsync<AuthenticationFailureException>(() =>
            Endpoint().AsyncRequest("{}", new Dictionary<string, string> { ["Authorization"] = "renewed-user-token" }).WaitAsync(Patience));
        Assert.Null(LocalDataServices.UserAuthDataService.Data!.token);
    }

    [Fact]
    public async Task A_rejected_token_is_wiped_from_the_files_even_before_the_stores_exist()
    {
        // After the restart no store has been set up, so the wipe has to work on the files. Stored
        // reads them back directly.
        Restart();
        server.AnswerWith("""{"error":"bad_token"}""");

        await Assert.ThrowsAsync<AuthenticationFailureException>(() => Endpoint().AsyncRequest("{}").WaitAsync(Patience));

        Assert.Equal(("User", null), (Stored("user_auth.data").role, Stored("user_auth.data").token));
        Assert.Equal(("SoloPlayer", null), (Stored("player_auth.data").role, Stored("player_auth.data").token));
    }

    [Fact]
    public async Task The_request_carries_the_callers_headers_verbatim_then_the_api_version()
    {
        // The token contains characters that encoding or trimming would alter. The caller's own
        // Accept-version is there to be overruled.
        var headers = new Dictionary<string, string>
        {
            ["Authorization"] = "tok/en+= Z9",
            ["X-Trace"] = "a",
            ["Accept-version"] = "9",
        };

        await Endpoint().AsyncRequest("""{"email":"zoë"}""", headers).WaitAsync(Patience);

        var request = server.Single();
        Assert.Equal("POST /api/game/get_app_data HTTP/1.1", request.RequestLine);
        // The order counts too: Accept-version keeps the caller's place but carries the value 1,
        // and it is not sent twice.
        Assert.Equal(["Host", "Authorization", "X-Trace", "Accept-version", "Content-Type", "Content-Length"], request.HeaderNames);
        Assert.Equal($"127.0.0.1:{server.Port}", request.Header("Host"));
        Assert.Equal("tok/en+= Z9", request.Header("Authorization"));
        Assert.Equal("1", request.Header("Accept-version"));
        Assert.Equal("application/json", request.Header("Content-Type"));
        // The body has 15 characters, and ë takes two bytes in UTF-8, which makes 16.
        Assert.Equal("16", request.Header("Content-Length"));
        Assert.Equal("{\"email\":\"zo\u00eb\"}"u8.ToArray(), request.Body);
    }

    [Fact]
    public async Task An_empty_body_is_still_a_json_body()
    {
        // An empty string is a body of length 0 and keeps its Content-Type. Null, in the next
        // test, means no body and sends no Content-Type.
        await Endpoint().AsyncRequest("").WaitAsync(Patience);

        var request = server.Single();
        Assert.Equal(["Host", "Accept-version", "Content-Type", "Content-Length"], request.HeaderNames);
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Equal("0", request.Header("Content-Length"));
        Assert.Empty(request.Body);
    }

    [Fact]
    public async Task Without_a_body_or_headers_only_the_api_version_goes_along()
    {
        await Endpoint().AsyncRequest(null).WaitAsync(Patience);

        var request = server.Single();
        Assert.Equal("1", request.Header("Accept-version"));
        Assert.Null(request.Header("Content-Type"));
        Assert.Null(request.Header("Authorization"));
        Assert.Empty(request.Body);
        // The platform itself announces the empty body of a POST.
        Assert.Equal(["Host", "Accept-version", "Content-Length"], request.HeaderNames);
    }

    [Theory]
    [InlineData("utf-8 with a byte-order mark")]
    [InlineData("utf-16")]
    [InlineData("utf-16 big-endian")]
    public async Task The_answer_is_read_as_utf8_unless_a_byte_order_mark_says_otherwise(string encoding)
    {
        // é and ✓ take several bytes in UTF-8 and different ones in UTF-16, so a wrong decoding
        // would show in the text.
        var text = """{"error":"Mot de passe erroné ✓"}""";
        Encoding chosen = encoding switch
        {
            "utf-16" => new UnicodeEncoding(bigEndian: false, byteOrderMark: true),
            "utf-16 big-endian" => new UnicodeEncoding(bigEndian: true, byteOrderMark: true),
            _ => new UTF8Encoding(encoderShouldEmitUTF8Identifier: true),
        };
        // GetBytes does not write the byte-order mark, so the preamble is put in front: EF BB BF
        // for UTF-8, FF FE for UTF-16 and FE FF for big-endian.
        server.Respond = _ => ScriptedResponse.Bytes([.. chosen.GetPreamble(), .. chosen.GetBytes(text)]);

        Assert.Equal("error Mot de passe erroné ✓", await OutcomeOf(Endpoint().AsyncRequest("{}")));
    }

    [Fact]
    public async Task No_answer_at_all_fails_with_the_transport_failure_logged_and_leaves_the_stores_alone()
    {
        server.Respond = _ => ScriptedResponse.Hangup();

        var failure = await Assert.ThrowsAsync<HttpRequestException>(() => Endpoint().AsyncRequest("{}").WaitAsync(Patience));

        // With exactMatch false, types derived from the refusal are ruled out as well, so the game
        // cannot take a lost connection for the service's own words.
        Assert.IsNotType<ServiceRefusalException>(failure, exactMatch: false);
        Assert.Contains(LogLines.Texts(LogLevel.Warning), l => l.Contains("/api/game/get_app_data") && l.Contains(failure.Message));
        // A failure without an answer says nothing about the token, so it stays stored.
        Assert.Equal("user-token", Stored("user_auth.data").token);
    }

    [Fact]
    public async Task A_refused_connection_fails_with_the_transport_failure()
    {
        // Opens a listener to be given a free port, then closes it, so that nothing listens there
        // and the connection is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var failure = await Assert.ThrowsAsync<HttpRequestException>(() =>
            new ApiEndpoint<NoData>("POST", $"http://127.0.0.1:{port}/api/auth").AsyncRequest("{}").WaitAsync(Patience));

        Assert.IsNotType<ServiceRefusalException>(failure, exactMatch: false);
    }

    /// <summary>
    /// Three ways to be unsendable: a line break in the value, which would begin a header of its
    /// own; a content header among the request headers; and a space in the name.
    /// </summary>
    [Theory]
    [InlineData("Authorization", "token\r\nX-Injected: 1")]
    [InlineData("Content-Type", "text/plain")]
    [InlineData("Bad Name", "x")]
    public async Task A_header_that_cannot_be_sent_fails_before_anything_is_sent(string name, string value)
    {
        var failure = await Assert.ThrowsAsync<ArgumentException>(() =>
            Endpoint().AsyncRequest("{}", new Dictionary<string, string> { [name] = value }).WaitAsync(Patience));

        Assert.Contains(name, failure.Message);
        // The message names the header but not its value, which may be a token.
        Assert.DoesNotContain(value, failure.Message);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task A_redirect_is_not_followed()
    {
        // Following the redirect would reach the second branch, whose empty object gives "no
        // data", and leave two requests on the server. The expected text comes from the body of
        // the 307 itself, so the Authorization header goes to no second address.
        server.Respond = r => r.Path == "/api/auth"
            ? new ScriptedResponse(307, Encoding.UTF8.GetBytes("""{"error":"moved"}"""), Location: server.BaseAddress + "/elsewhere")
            : ScriptedResponse.Json("{}");

        Assert.Equal("error moved", await OutcomeOf(Endpoint("/api/auth").AsyncRequest("{}", new Dictionary<string, string> { ["Authorization"] = "t" })));
        Assert.Single(server.Requests);
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }
}
