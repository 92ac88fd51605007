/*
 * Feeds one exception of each kind to SignInFlow.Describe and compares the sentence it returns.
 * Refusals, sign-in errors and invalid operations keep their own message; connection, timeout and
 * JSON failures are reworded around the service's address, and an expired sign-in gets a fixed
 * text.
 */
using System.Text.Json;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Services;

/// <summary>What the sign-in panel says when a step fails: the service's own words, or a sentence that names the address.</summary>
public sealed class SignInMessagesTests : ServiceTest
{
    public static TheoryData<Exception, string> Failures => new()
    {
        { new ServiceRefusalException("The e-mail address or the password is wrong."), "The e-mail address or the password is wrong." },
        { new AuthenticationFailureException(), SignInFlow.ExpiredMessage },
        { new HttpRequestException("Connection refused (127.0.0.1:9)"), "The service at https://tarvolen.example.org cannot be reached. Check the connection and try again." },
        { new TimeoutException("The service did not answer within 15 s."), "The service at https://tarvolen.example.org did not answer in time. Try again in a moment." },
        { new JsonException("'<' is an invalid start of a value."), "The service at https://tarvolen.example.org sent an answer this game cannot read." },
        { new InvalidOperationException("Refusing to talk to the service at http://10.1.2.3: the service must be reached over https://."), "Refusing to talk to the service at http://10.1.2.3: the service must be reached over https://." },
        { new SignInException("The account service inside Tarvolen could not start (disk full)."), "The account service inside Tarvolen could not start (disk full)." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_reads_as_a_sentence_for_the_player(Exception failure, string shown)
    {
        // The reworded sentences take their address from here, so it has to be set before Describe
        // is called.
        Account.Service.BaseAddress = "https://tarvolen.example.org";

        Assert.Equal(shown, SignInFlow.Describe(failure, Account.Service));
    }
}
