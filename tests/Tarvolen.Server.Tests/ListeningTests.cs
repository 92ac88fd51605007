/*
 * Builds the server with different listening addresses and checks that plain HTTP beyond loopback
 * stops the build with an InvalidOperationException, whichever setting it comes from.
 */
namespace Tarvolen.Server.Tests;

public sealed class ListeningTests
{
    /// <summary>
    /// One outside address is enough to refuse a whole list, as the fourth row shows. HTTPS may
    /// listen on any address.
    /// </summary>
    [Theory]
    [InlineData("--urls=http://0.0.0.0:5081", false)]
    [InlineData("--urls=http://*:5081", false)]
    [InlineData("--urls=http://[::]:5081", false)]
    [InlineData("--urls=http://127.0.0.1:5081;http://game.example.org:80", false)]
    [InlineData("--Kestrel:Endpoints:Web:Url=http://0.0.0.0:8080", false)]
    [InlineData("--urls=http://127.0.0.1:5081", true)]
    [InlineData("--urls=http://localhost:5081", true)]
    [InlineData("--urls=http://[::1]:5081", true)]
    [InlineData("--urls=https://0.0.0.0:5443", true)]
    public async Task Plain_http_is_served_on_loopback_addresses_only(string setting, bool allowed)
    {
        var folder = Directory.CreateTempSubdirectory("tarvolen-listen-").FullName;
        try
        {
            // The app is built but not run, so the ports need not be free.
            var build = () => ServerApp.Build([setting, $"--Server:DataFolder={folder}"]);

            if (allowed)
            {
                // Disposes the app before the finally block deletes its data folder.
                await using var app = build();
            }
            else
            {
                Assert.Contains("loopback addresses only", Assert.Throws<InvalidOperationException>(build).Message);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
