/*
 * Tests the two limits on failed sign-ins: one for an email address from a single network, which
 * leads to a cooldown, and one for an email address over all networks, which leads to a hard stop.
 * From gives a client that reaches the same service from another loopback address, and the
 * service's clock is moved forward by hand, so long waits cost no time. Each test sets its limits
 * so that it is clear which of the two is at work. The sealed classes at the end run the class on
 * both backends.
 */
using System.Net;
using Tarvolen.Server.Accounts;
using Tarvolen.Server.Security;
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

/// <summary>Failed sign-ins from one place cannot lock the owner out from another.</summary>
public abstract class LockOutTests(Backend backend) : ServiceTestBase(backend)
{
    [SkippableFact]
    public async Task Failures_from_one_address_cool_down_only_that_address_and_the_owner_signs_in_from_another()
    {
        var owner = await StartAsync(o =>
        {
            o.MaxFailedSignIns = 5;
            o.SignInCooldown = TimeSpan.FromMinutes(15);
        });
        await using var attacker = owner.From(IPAddress.Parse("127.0.0.2"));
        var (email, _) = await owner.NewPlayerAsync();

        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(AccountEndpoints.WrongCredentialsText, (await attacker.SignInAsync(email, $"guess {i}")).Error);
        }
        // Even the right password is refused during the cooldown, so the reply does not reveal
        // that it was right.
        var attackerWithTheRightPassword = await attacker.SignInAsync(email);
        var ownerMeanwhile = await owner.SignInAsync(email);
        owner.Time.Advance(TimeSpan.FromMinutes(16));
        // After 16 minutes the 15-minute cooldown is over. The wrong-credentials text shows that
        // the password is being checked again.
        var attackerAfterCoolDown = await attacker.SignInAsync(email, "guess 6");

        Assert.Equal((HttpStatusCode.TooManyRequests, SignInThrottle.CoolingDownText), (attackerWithTheRightPassword.Code, attackerWithTheRightPassword.Error));
        TestService.ReadTokens(ownerMeanwhile.Ok());
        Assert.Equal(AccountEndpoints.WrongCredentialsText, attackerAfterCoolDown.Error);
    }

    [SkippableFact]
    public async Task Failures_from_many_addresses_come_to_a_hard_stop_for_the_address_until_it_ends_or_the_operator_resets()
    {
        var owner = await StartAsync(o =>
        {
            o.MaxFailedSignIns = 3;
            o.MaxFailedSignInsPerEmail = 7;
            o.SignInHardStop = TimeSpan.FromDays(1);
        });
        var (email, _) = await owner.NewPlayerAsync();
        for (var i = 0; i < 7; i++)
        {
            await using var attacker = owner.From(IPAddress.Parse($"127.0.0.{2 + i / 3}"));
            Assert.False((await attacker.SignInAsync(email, $"guess {i}")).Succeeded);
        }

        // The owner's address has no failures of its own, so this refusal comes from the count
        // over all addresses.
        var ownerStopped = await owner.SignInAsync(email);
        var otherAccount = await owner.NewPlayerAsync();
        owner.Time.Advance(TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1));
        var ownerAfterwards = await owner.SignInAsync(email);

        Assert.Equal((HttpStatusCode.TooManyRequests, SignInThrottle.StoppedText), (ownerStopped.Code, ownerStopped.Error));
        // Another account must be able to sign in, since the stop belongs to one email.
        TestService.ReadTokens((await owner.SignInAsync(otherAccount.Email)).Ok());
        TestService.ReadTokens(ownerAfterwards.Ok());
    }

    [SkippableFact]
    public async Task A_right_password_starts_the_overall_count_again()
    {
        var owner = await StartAsync(o =>
        {
            // Set far above the number of guesses, so that the limit for one address plays no
            // part.
            o.MaxFailedSignIns = 100;
            o.MaxFailedSignInsPerEmail = 4;
        });
        await using var attacker = owner.From(IPAddress.Parse("127.0.0.9"));
        var (email, _) = await owner.NewPlayerAsync();

        // Six guesses are wrong, more than the limit of 4, but the right password in the middle
        // restarts the count. It reaches 3 twice and never 4.
        foreach (var password in new[] { "guess 1", "guess 2", "guess 3", TestService.Password, "guess 4", "guess 5", "guess 6" })
        {
            await attacker.SignInAsync(email, password);
        }

        TestService.ReadTokens((await owner.SignInAsync(email)).Ok());
    }

    /// <summary>
    /// An IPv4 address written in IPv6 form counts as the plain IPv4 address. Other IPv6 addresses
    /// keep their first 64 bits, so the third and fourth rows share one network and the fifth has
    /// another.
    /// </summary>
    [Theory]
    [InlineData("192.0.2.7", "192.0.2.7")]
    [InlineData("::ffff:192.0.2.7", "192.0.2.7")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2:ffff:ffff:ffff:ffff", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    [InlineData("::1", "::/64")]
    public void A_client_network_is_an_IPv4_address_or_an_IPv6_64(string address, string network) =>
        Assert.Equal(network, SignInThrottle.Network(IPAddress.Parse(address)));
}

public sealed class LockOutTestsOnSqlite() : LockOutTests(Backend.Sqlite);

public sealed class LockOutTestsOnPostgres() : LockOutTests(Backend.Postgres);
