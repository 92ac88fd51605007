/*
 * Checks that a request ends by itself when the service is silent, unreachable or sends too much.
 * A scripted local server plays the service, while the connect test uses a bare socket whose queue
 * is filled by FillQueue. Limits are set on Account.Service.Timeouts, shortened to 300 ms where a
 * test has to wait one out. The size tests sit on both sides of MaxAnswerBytes.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Services;

public class AnswerLimitsTests : ServiceTest
{
    /// <summary>
    /// Upper bound on a test, far above the shortened timeouts. WaitAsync throws a TimeoutException
    /// as well, so the tests also check the message to know whose timeout it was.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly ScriptedHttpServer server = new();

    private ApiEndpoint<PlayerData> Endpoint(string baseAddress) => new("POST", baseAddress + "/api/game/get_app_data");

    [Fact]
    public async Task A_service_that_takes_the_request_and_never_answers_fails_after_the_request_timeout()
    {
        server.Respond = _ => ScriptedResponse.Silence();
        Account.Service.Timeouts.Request = TimeSpan.FromMilliseconds(300);

        var failure = await Assert.ThrowsAsync<TimeoutException>(() => Endpoint(server.BaseAddress).AsyncRequest("{}").WaitAsync(Patience));

        Assert.Contains("did not answer", failure.Message);
        Assert.Contains("0.3 s", failure.Message);
        // One request on the server: a timeout is not followed by another try.
        Assert.Single(server.Requests);
        Assert.Contains(LogLines.Texts(LogLevel.Warning), l => l.Contains(failure.Message));
    }

    [SkippableFact]
    public async Task A_service_that_never_takes_the_connection_fails_after_the_connect_timeout()
    {
        // A listener that is never accepted from and whose queue is full lets further connections hang half-open.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is read back below.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var address = (IPEndPoint)listener.LocalEndPoint!;
        var fillers = new List<Socket>();
        try
        {
            Skip.IfNot(FillQueue(address, fillers), "This system's TCP stack does not leave connections hanging on a full queue.");
            Account.Service.Timeouts.Connect = TimeSpan.FromMilliseconds(300);

            var clock = Stopwatch.StartNew();
            var failure = await Assert.ThrowsAnyAsync<Exception>(() => Endpoint($"http://127.0.0.1:{address.Port}").AsyncRequest("{}").WaitAsync(Patience));

            // Ending sooner than the request timeout shows that the connect timeout was the one
            // that struck.
            Assert.True(clock.Elapsed < Account.Service.Timeouts.Request, $"gave up after {clock.Elapsed}");
            // The text may sit in the exception or in the one it wraps, so both are searched.
            Assert.Contains("did not take the connection within 0.3 s", failure.Message + failure.InnerException?.Message);
        }
        finally
        {
            // The fillers stay open until here to keep the queue full, and are closed even when
            // the test is skipped or fails.
            fillers.ForEach(s => s.Dispose());
        }
    }

    // True once a connection attempt stays pending.
    private static bool FillQueue(IPEndPoint address, List<Socket> fillers)
    {
        for (var i = 0; i < 16; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Listed before the wait, so the socket left pending is disposed with the others.
            fillers.Add(socket);
            if (!socket.ConnectAsync(address).Wait(TimeSpan.FromMilliseconds(200)))
            {
                return true;
            }
        }

        return false;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_answer_larger_than_the_cap_fails_with_a_clear_message(bool withLength)
    {
        // The padding alone fills the cap and the JSON around it adds 24 bytes. With a length the
        // excess can be seen from the header, without one just by counting what arrives.
        var huge = Encoding.ASCII.GetBytes("{\"status\":\"ok\",\"pad\":\"" + new string('x', ApiEndpoint<PlayerData>.MaxAnswerBytes) + "\"}");
        server.Respond = _ => new ScriptedResponse(200, huge, Unsized: !withLength);

        var failure = await Assert.ThrowsAsync<InvalidDataException>(() => Endpoint(server.BaseAddress).AsyncRequest("{}").WaitAsync(Patience));

        Assert.Contains("larger than 4 MiB", failure.Message);
    }

    [Fact]
    public async Task An_answer_of_exactly_the_cap_is_read()
    {
        var envelope = """{"status":"ok","data":{"HighestCoreTrainingLevelUnlocked":7}}""";
        // Spaces after the JSON are legal and take one byte each in ASCII, so the body is exactly
        // at the cap and still parses.
        var body = Encoding.ASCII.GetBytes(envelope + new string(' ', ApiEndpoint<PlayerData>.MaxAnswerBytes - envelope.Length));
        server.Respond = _ => new ScriptedResponse(200, body, Unsized: true);

        var data = await Endpoint(server.BaseAddress).AsyncRequest("{}").WaitAsync(Patience);

        Assert.Equal(7, data!.HighestCoreTrainingLevelUnlocked);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_timeout_must_be_longer_than_zero(int seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Account.Service.Timeouts.Request = TimeSpan.FromSeconds(seconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => Account.Service.Timeouts.Connect = TimeSpan.FromSeconds(seconds));
        // A refused value leaves the earlier one in place, here the defaults.
        Assert.Equal((ServiceTimeouts.DefaultConnect, ServiceTimeouts.DefaultRequest), (Account.Service.Timeouts.Connect, Account.Service.Timeouts.Request));
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }
}
