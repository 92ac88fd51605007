/*
 * Sends broken, cut-off and racing requests to a running service and checks the replies, the
 * stored rows and the log together. Each test starts its service with the same CapturedLog field,
 * which AssertNoWarnings scans once the requests are done. RawAsync writes the bytes straight to a
 * TCP socket, because an ordinary HTTP client would not send such bad framing. The tests live in
 * an abstract class that takes the backend, and the two sealed classes at the end run them on
 * SQLite and PostgreSQL.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

/// <summary>What a client gets wrong is its fault: a 400 envelope, at most a debug line in the log, nothing stored.</summary>
public abstract class ClientFaultTests(Backend backend) : ServiceTestBase(backend)
{
    private readonly CapturedLog log = new();

    /// <summary>
    /// Each value starts with the last header line and brings its own blank line, so it can be
    /// appended directly to the other headers. In the third row the two-byte chunk "{}" is followed
    /// by "XX" where its line end has to stand.
    /// </summary>
    public static TheoryData<string, string> BrokenBodies => new()
    {
        { "chunk size beyond any number", "Transfer-Encoding: chunked\r\n\r\nFFFFFFFFFFFFFFFFFFFFFFFF\r\n{}\r\n0\r\n\r\n" },
        { "chunk size that is no number", "Transfer-Encoding: chunked\r\n\r\nzz\r\n{}\r\n0\r\n\r\n" },
        { "chunk without its end", "Transfer-Encoding: chunked\r\n\r\n2\r\n{}XX0\r\n\r\n" },
    };

    [SkippableTheory]
    [MemberData(nameof(BrokenBodies))]
    public async Task A_broken_body_gets_a_400_envelope_and_no_warning_or_error_in_the_log(string why, string headersAndBody)
    {
        var service = await StartAsync(log: log);
        var (_, tokens) = await service.NewPlayerAsync();

        // "Connection: close" makes the server end the stream after its answer, and that end is
        // what stops the read loop in RawAsync before its timeout.
        var answer = await RawAsync(service, $"POST /api/game/create_record HTTP/1.1\r\nHost: 127.0.0.1\r\nAccept-version: 1\r\n" +
            $"Authorization: {tokens.User}\r\nContent-Type: application/json\r\nConnection: close\r\n{headersAndBody}", reset: false);

        AssertNoWarnings();
        Assert.True(answer.StartsWith("HTTP/1.1 400", StringComparison.Ordinal), $"{why}: {answer}");
        Assert.Contains("\"status\":\"error\"", answer);
        Assert.Equal(0, await service.CountRecordsAsync());
    }

    [SkippableFact]
    public async Task A_connection_reset_in_the_middle_of_a_body_logs_no_warning_or_error_and_stores_nothing()
    {
        var service = await StartAsync(log: log);
        var (_, tokens) = await service.NewPlayerAsync();

        for (var i = 0; i < 5; i++)
        {
            // The header promises 100000 bytes but only a fragment follows, so the server is still
            // waiting for the rest of the body when the reset arrives.
            await RawAsync(service, $"POST /api/game/create_record HTTP/1.1\r\nHost: 127.0.0.1\r\nAccept-version: 1\r\n" +
                $"Authorization: {tokens.User}\r\nContent-Length: 100000\r\n\r\n{{\"game_name\":\"Tarv", reset: true);
        }
        (await service.PostAsync("/api/game/create_record", """{"game_name":"Tarvolen"}""", tokens.User)).Ok();

        AssertNoWarnings();
        // The one record is from the complete request after the five resets, which also shows that
        // the service still answers.
        Assert.Equal(1, await service.CountRecordsAsync());
    }

    [SkippableFact]
    public async Task Racing_registrations_of_one_address_give_one_account_and_no_error_lines()
    {
        var service = await StartAsync(log: log);

        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => service.RegisterAsync("race@example.org")));

        Assert.Single(replies, r => r.Succeeded);
        // The other 11 of the 12 must get a conflict; a server error from the lost race would fail
        // here.
        Assert.All(replies.Where(r => !r.Succeeded), r => Assert.Equal(HttpStatusCode.Conflict, r.Code));
        Assert.Equal(1, await service.WithDatabaseAsync(db => db.Users.CountAsync()));
        AssertNoWarnings();
    }

    private void AssertNoWarnings()
    {
        var lines = log.AtOrAbove(LogLevel.Warning);
        // The captured lines become the failure message, so a failing run shows what was logged.
        Assert.True(lines.Count == 0, string.Join("\n", lines));
    }

    private static async Task<string> RawAsync(TestService service, string request, bool reset)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, service.Service.Address.Port);
        await socket.SendAsync(Encoding.ASCII.GetBytes(request));
        if (reset)
        {
            // The first pause lets the server begin on the request. Linger with a zero timeout
            // makes Close send a reset instead of an orderly end, and the second pause gives the
            // server time to react before the caller looks at the log.
            await Task.Delay(50);
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
            await Task.Delay(100);
            return "";
        }
        var answer = new MemoryStream();
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        int read;
        // A read of zero bytes means that the server has closed its side, so the answer is
        // complete.
        while ((read = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token)) > 0)
        {
            answer.Write(buffer, 0, read);
        }
        return Encoding.UTF8.GetString(answer.ToArray());
    }
}

public sealed class ClientFaultTestsOnSqlite() : ClientFaultTests(Backend.Sqlite);

public sealed class ClientFaultTestsOnPostgres() : ClientFaultTests(Backend.Postgres);
