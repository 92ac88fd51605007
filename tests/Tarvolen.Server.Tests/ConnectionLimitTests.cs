/*
 * Checks the cap on open connections, first as a running service enforces it and then as it is
 * worked out from the open file limit. The service test opens 40 silent sockets, sorts them by how
 * soon the server closes them, and sends ordinary requests before, during and after to see that
 * they are still answered.
 */
using System.Net;
using System.Net.Sockets;
using Tarvolen.Server.Security;
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

public sealed class ConnectionLimitTests() : ServiceTestBase(Backend.Sqlite)
{
    private const string Settings = """{"app_name":"tarvolen","settings_name":"core_training_levels"}""";

    [Fact]
    public async Task Connections_beyond_the_limit_are_closed_while_open_ones_keep_being_answered_and_idle_ones_time_out()
    {
        var service = await StartAsync(o =>
        {
            o.MaxConnections = 8;
            o.KeepAliveTimeout = TimeSpan.FromSeconds(2);
        });
        (await service.PostAsync("/api/app_settings", Settings)).Ok();
        var port = service.Service.Address.Port;

        var idle = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 40; i++)
            {
                var socket = new TcpClient();
                await socket.ConnectAsync(IPAddress.Loopback, port);
                idle.Add(socket);
            }
            var closedSoon = await Task.WhenAll(idle.Select(s => ClosedByServerWithinAsync(s, TimeSpan.FromSeconds(1))));
            (await service.PostAsync("/api/app_settings", Settings)).Ok();
            // The sockets left open send nothing, so the two-second keep-alive timeout must close
            // them well within these six seconds.
            var closedLater = await Task.WhenAll(idle.Where((_, i) => !closedSoon[i]).Select(s => ClosedByServerWithinAsync(s, TimeSpan.FromSeconds(6))));

            // At least 33 of 40 closed means that at most 7 stay open, one below the limit of 8,
            // which leaves a place for the service client's own connection.
            Assert.InRange(closedSoon.Count(c => c), 33, 40);
            Assert.All(closedLater, Assert.True);
        }
        finally
        {
            idle.ForEach(s => s.Dispose());
        }
        (await service.PostAsync("/api/app_settings", Settings)).Ok();
    }

    /// <summary>
    /// The rows hold back 512 handles from 1024 and 4096, and 2,000 from 20,000. A limit of 300
    /// still yields 16 connections, and a huge or unknown limit yields the second argument.
    /// </summary>
    [Theory]
    [InlineData(1024L, 512)]
    [InlineData(4096L, 3584)]
    [InlineData(20_000L, 18_000)]
    [InlineData(300L, 16)]
    [InlineData(long.MaxValue, 100_000)]
    [InlineData(null, 100_000)]
    public void The_default_connection_limit_leaves_room_below_the_open_file_limit(long? handles, int connections) =>
        Assert.Equal(connections, FileHandleLimit.ConnectionsWithin(handles, 100_000));

    /// <summary>
    /// A read of zero bytes is an orderly close and an IOException is a broken connection, so both
    /// count as closed. Running out of time means that the socket is still open.
    /// </summary>
    private static async Task<bool> ClosedByServerWithinAsync(TcpClient socket, TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            return await socket.GetStream().ReadAsync(new byte[1], timeout.Token) == 0;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }
}
