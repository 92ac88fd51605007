/*
 * Checks registration, password sign-in, the limits on both, and password rehashing, against a
 * real service on each backend. Tests lower the one limit they are about in the options passed at
 * start, since the defaults from the test database are set too high to be hit by accident. They
 * then compare the replies and, where a refusal must leave no trace, count the users in the
 * database. Tests that need two instances start them on the same database, which the base class
 * creates once per test.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

public abstract class SignInTests(Backend backend) : ServiceTestBase(backend)
{
    [SkippableFact]
    public async Task A_wrong_password_and_an_unknown_email_get_the_same_answer()
    {
        var service = await StartAsync();
        var (email, _) = await service.NewPlayerAsync();

        var wrongPassword = await service.SignInAsync(email, "not the password");
        var unknownEmail = await service.SignInAsync("nobody@example.org", "not the password");

        Assert.False(wrongPassword.Succeeded);
        // Compares status code, status and error together, because a difference in any of them
        // would tell a caller whether the address has an account.
        Assert.Equal((wrongPassword.Code, wrongPassword.Status, wrongPassword.Error), (unknownEmail.Code, unknownEmail.Status, unknownEmail.Error));
        Assert.Equal(JsonValueKind.Null, wrongPassword.Data.ValueKind);
        Assert.Equal(JsonValueKind.Null, unknownEmail.Data.ValueKind);
    }

    [SkippableFact]
    public async Task The_email_is_matched_without_regard_to_case_or_surrounding_spaces()
    {
        var service = await StartAsync();
        (await service.RegisterAsync("Ada.Lovelace@Example.org")).Ok();

        // Both the case and the outer spaces differ from the registered form, and the sign-in must
        // still find the account.
        TestService.ReadTokens((await service.SignInAsync("  ada.lovelace@EXAMPLE.org ")).Ok());
    }

    [SkippableFact]
    public async Task Sign_ins_and_registrations_from_one_address_are_limited_per_window()
    {
        var service = await StartAsync(o =>
        {
            o.SignInsPerWindow = 3;
            o.SignInWindow = TimeSpan.FromHours(1);
        });
        var email = "limited@example.org";

        // The initialisers are awaited one after another, so the order is fixed: the registration,
        // a good sign-in and a failed one use up the three allowed attempts, and the last two
        // calls meet the limit.
        var replies = new[]
        {
            await service.RegisterAsync(email),
            await service.SignInAsync(email),
            await service.SignInAsync(email, "wrong password"),
            await service.SignInAsync(email),
            await service.RegisterAsync("other@example.org"),
        };

        // The third reply fails for its wrong password, not for the limit; the code check below
        // covers only the replies after it.
        Assert.Equal([true, true, false], replies.Take(3).Select(r => r.Succeeded));
        Assert.All(replies.Skip(3), reply =>
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, reply.Code);
            Assert.Equal("error", reply.Status);
            Assert.Contains("Too many sign-in attempts", reply.Error);
        });
        // The refused registration must not have created its account.
        Assert.Equal(1, await service.WithDatabaseAsync(db => db.Users.CountAsync()));
    }

    [SkippableFact]
    public async Task Repeated_failures_cool_an_address_down_for_everyone_alike_until_the_cool_down_ends()
    {
        var service = await StartAsync(o =>
        {
            o.MaxFailedSignIns = 3;
            o.SignInCooldown = TimeSpan.FromMinutes(15);
        });
        var (email, _) = await service.NewPlayerAsync();
        const string unknown = "nobody@example.org";
        // Brings both addresses to the limit of three failures, one with an account and one
        // without.
        for (var i = 0; i < 3; i++)
        {
            Assert.False((await service.SignInAsync(email, "wrong password")).Succeeded);
            Assert.False((await service.SignInAsync(unknown, "wrong password")).Succeeded);
        }

        // Even the right password is refused during the cool-down, so guessing on brings no
        // answer.
        var rightPasswordWhileCooling = await service.SignInAsync(email);
        var unknownWhileCooling = await service.SignInAsync(unknown, "wrong password");
        // Sixteen minutes passes the fifteen of the cool-down without testing the exact edge.
        service.Time.Advance(TimeSpan.FromMinutes(16));
        var afterCoolDown = await service.SignInAsync(email);

        Assert.Equal(HttpStatusCode.TooManyRequests, rightPasswordWhileCooling.Code);
        Assert.Contains("Too many failed sign-ins", rightPasswordWhileCooling.Error);
        // The same error for the address without an account keeps the cool-down from revealing
        // which addresses exist.
        Assert.Equal(rightPasswordWhileCooling.Error, unknownWhileCooling.Error);
        TestService.ReadTokens(afterCoolDown.Ok());
    }

    [SkippableFact]
    public async Task The_failure_count_is_shared_by_every_instance_on_one_database()
    {
        var first = await StartAsync(o => o.MaxFailedSignIns = 4);
        var second = await StartAsync(o => o.MaxFailedSignIns = 4);
        // Only one instance creates a player: each test service numbers its addresses from 1, so
        // the second would try to register the same address again.
        var (email, _) = await first.NewPlayerAsync();

        // Sends two failures to each instance at the same time. Neither sees four by itself, so
        // the limit is reached only if the count is shared and no concurrent update is lost.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(i =>
            (i % 2 == 0 ? first : second).SignInAsync(email, "wrong password")));

        Assert.Contains("Too many failed sign-ins", (await second.SignInAsync(email)).Error);
        Assert.Contains("Too many failed sign-ins", (await first.SignInAsync(email)).Error);
    }

    [SkippableFact]
    public async Task A_success_forgets_earlier_failures()
    {
        var service = await StartAsync(o => o.MaxFailedSignIns = 3);
        var (email, _) = await service.NewPlayerAsync();

        // Makes four failures in all against a limit of three, but never more than two since the
        // last success. Without the reset, "wrong 3" would be the third failure and the final
        // sign-in would be refused.
        foreach (var password in new[] { "wrong 1", "wrong 2", TestService.Password, "wrong 3", "wrong 4" })
        {
            await service.SignInAsync(email, password);
        }

        TestService.ReadTokens((await service.SignInAsync(email)).Ok());
    }

    public static TheoryData<string, string, string> RefusedRegistrations => new()
    {
        { "not an address", TestService.Password, "valid e-mail address" },
        { "someone@localhost", TestService.Password, "valid e-mail address" },
        { "Some One <someone@example.org>", TestService.Password, "valid e-mail address" },
        { "some one@example.org", TestService.Password, "valid e-mail address" },
        { "someone@example.org", "short12", "at least 8 characters" },
        { "taken@example.org", TestService.Password, "already exists" },
        { "TAKEN@example.org", "another password", "already exists" },
        { "", TestService.Password, "enter your e-mail address" },
    };

    [SkippableTheory]
    [MemberData(nameof(RefusedRegistrations))]
    public async Task Registration_refuses(string email, string password, string reason)
    {
        var service = await StartAsync();
        (await service.RegisterAsync("taken@example.org")).Ok();

        var reply = await service.RegisterAsync(email, password);

        Assert.Equal("error", reply.Status);
        Assert.Contains(reason, reply.Error, StringComparison.OrdinalIgnoreCase);
        // The one user is the account registered at the start; the refused attempt must add none.
        Assert.Equal(1, await service.WithDatabaseAsync(db => db.Users.CountAsync()));
    }

    [SkippableFact]
    public async Task Registration_can_be_turned_off()
    {
        var service = await StartAsync(o => o.RegistrationEnabled = false);

        var reply = await service.RegisterAsync("someone@example.org");

        Assert.Contains("does not take new accounts", reply.Error);
        Assert.Equal(0, await service.WithDatabaseAsync(db => db.Users.CountAsync()));
    }

    [SkippableFact]
    public async Task A_raised_iteration_count_rehashes_the_password_at_the_next_sign_in()
    {
        var before = await StartAsync(o => o.PasswordIterations = 1_000);
        var (email, _) = await before.NewPlayerAsync();
        // The database outlives the stopped service, so the next one finds the account with its
        // old hash.
        await StopAsync(before);

        var after = await StartAsync(o => o.PasswordIterations = 2_000);
        // Read before the sign-in, to show that starting with a higher count changes nothing by
        // itself: rehashing needs the password, which is at hand only when someone signs in.
        var stored = await StoredIterationsAsync(after);
        TestService.ReadTokens((await after.SignInAsync(email)).Ok());

        Assert.Equal(1_000, stored);
        Assert.Equal(2_000, await StoredIterationsAsync(after));
        // Signs in once more to prove that the rewritten hash still accepts the password.
        TestService.ReadTokens((await after.SignInAsync(email)).Ok());
    }

    /// <summary>
    /// Reads the count out of the stored hash itself. It needs exactly one user in the database,
    /// since SingleAsync throws for none or several.
    /// </summary>
    private static async Task<int> StoredIterationsAsync(TestService service)
    {
        var hash = Convert.FromBase64String(await service.WithDatabaseAsync(db => db.Users.Select(u => u.PasswordHash).SingleAsync()));
        // format marker 0x01, then the pseudo-random function, then the iteration count, big-endian
        Assert.Equal(1, hash[0]);
        Assert.Equal(2u, BinaryPrimitives.ReadUInt32BigEndian(hash.AsSpan(1)));
        // The count starts at offset 5, after the one-byte marker and the four-byte function
        // number.
        return (int)BinaryPrimitives.ReadUInt32BigEndian(hash.AsSpan(5));
    }
}

public sealed class SignInTestsOnSqlite() : SignInTests(Backend.Sqlite);

public sealed class SignInTestsOnPostgres() : SignInTests(Backend.Postgres);
