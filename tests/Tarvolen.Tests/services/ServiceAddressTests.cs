using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Services;

public class ServiceAddressTests : ServiceTest
{
    [Theory]
    [InlineData("https://tarvolen.example.org", "https://tarvolen.example.org")]
    [InlineData("https://tarvolen.example.org/", "https://tarvolen.example.org")]
    [InlineData(" https://tarvolen.example.org:8443/game/ ", "https://tarvolen.example.org:8443/game")]
    [InlineData("http://127.0.0.1:5180/", "http://127.0.0.1:5180")]
    [InlineData("http://127.8.9.10:5180", "http://127.8.9.10:5180")]
    [InlineData("http://[::1]:5180/", "http://[::1]:5180")]
    public void Https_anywhere_and_plain_http_to_this_computer_are_accepted(string address, string used)
    {
        Account.Service.BaseAddress = address;

        Assert.Equal(used, Account.Service.BaseAddress);
        Assert.Equal(used + "/api/auth", Account.NewClient().UserLoginEndpoint.endpoint);
    }

    [Theory]
    [InlineData("http://tarvolen.example.org")]
    [InlineData("http://192.168.1.20:5180")]
    [InlineData("http://10.0.0.1")]
    [InlineData("http://127.0.0.1.nip.io")]
    [InlineData("http://localhost:5180")]
    [InlineData("http://localhost.example.org")]
    [InlineData("ws://127.0.0.1:5180")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("https://operator:hunter2@tarvolen.example.org")]
    public void Any_other_address_is_refused_with_a_clear_error(string address)
    {
        var failure = Assert.ThrowsAny<Exception>(() => Account.Service.BaseAddress = address);

        Assert.Contains("://", failure.Message);
        Assert.DoesNotContain("hunter2", failure.Message);
        Assert.Null(Account.Service.BaseAddress);
        Assert.ThrowsAny<Exception>(() => new ApiService(address, Account));
    }

    [Theory]
    [InlineData("tarvolen.example.org")]
    [InlineData("/api")]
    [InlineData("file:///tmp/service")]
    [InlineData("https://tarvolen.example.org/?key=1")]
    [InlineData("https://tarvolen.example.org/#top")]
    public void Something_that_is_no_service_origin_is_refused(string address)
    {
        Assert.Throws<ArgumentException>(() => Account.Service.BaseAddress = address);
    }

    [Fact]
    public async Task Without_an_address_nothing_can_be_reached()
    {
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => Account.NewClient().getCoreTrainingLevels());

        Assert.Equal("No service address is set, so /api/app_settings cannot be reached.", failure.Message);
    }

    [SkippableFact]
    public async Task A_token_never_leaves_for_plain_http_off_this_computer()
    {
        var outside = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        Skip.If(outside is null, "This computer has no address besides loopback.");
        using var server = new ScriptedHttpServer(IPAddress.Any);
        var endpoint = new ApiEndpoint<NoData>("POST", $"http://{outside}:{server.Port}/api/game/create_record");

        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            endpoint.AsyncRequest("{}", new Dictionary<string, string> { ["Authorization"] = "user-token" }));

        Assert.StartsWith($"Refusing to talk to the service at http://{outside}:{server.Port}", failure.Message);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_proxy_from_the_environment_is_bypassed_for_this_computer_only()
    {
        var proxy = new ServiceHttp.LoopbackBypassProxy(new WebProxy("http://10.1.1.1:3128"));

        Assert.True(proxy.IsBypassed(new Uri("http://127.0.0.1:5180/api/auth")));
        Assert.True(proxy.IsBypassed(new Uri("http://[::1]:5180/api/auth")));
        Assert.False(proxy.IsBypassed(new Uri("https://tarvolen.example.org/api/auth")));
    }
}
