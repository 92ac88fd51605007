/*
 * Checks when a player is given a percentile for the speed-test threshold, and how it is worked
 * out. The player under test sends speed tests and consent through the service, while
 * AddOthersAsync writes the rest of the group straight into the database with the band and number
 * of balls the test wants. The steps within a test are ordered so that each reply differs from the
 * one before for a single reason. The last theory calls Norms.Percentile directly and needs no
 * service or database.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Data;
using Tarvolen.Server.Teams;
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

/// <summary>Norms within the deployment: only with consent, only within a group of the same band, level and balls, only from 30 players.</summary>
public abstract class NormsTests(Backend backend) : ServiceTestBase(backend)
{
    /// <summary>
    /// One counter for all the tests of both derived classes, which may run at the same time; hence
    /// the interlocked increment, which keeps the entry ids distinct.
    /// </summary>
    private static int entryCount;

    /// <summary>
    /// Builds a whole test of 40 rounds, or a partial one of 12. The id is the counter as 32
    /// hexadecimal digits, and the day is the first ten characters of the time, so "at" must begin
    /// with a yyyy-MM-dd date.
    /// </summary>
    private static JsonObject SpeedTest(double degPerSecond, int balls = 8, bool partial = false, string at = "2026-03-14T09:00:00Z") => new()
    {
        ["id"] = Interlocked.Increment(ref entryCount).ToString("x32"),
        ["kind"] = "speed_test",
        ["role"] = "extra",
        ["at"] = at,
        ["day"] = at[..10],
        ["rounds_planned"] = 40,
        ["rounds_played"] = partial ? 12 : 40,
        ["partial"] = partial,
        ["accuracy"] = 0.7,
        ["balls"] = balls,
        ["speed_test"] = new JsonObject
        {
            ["deg_s"] = degPerSecond,
            ["low_deg_s"] = degPerSecond * 0.8,
            ["high_deg_s"] = degPerSecond * 1.25,
            ["slope"] = 3.0,
            ["log10_sd"] = 0.05,
            ["trials"] = 40,
            ["degrees_basis"] = "nominal",
        },
    };

    /// <summary>
    /// A JSON node can have only one parent, so each call needs newly built entries; the same
    /// object cannot be passed twice.
    /// </summary>
    private static string Entries(params JsonObject[] entries) =>
        new JsonObject { ["plan"] = null, ["entries"] = new JsonArray([.. entries]) }.ToJsonString();

    /// <summary>
    /// A null band or level is written as an explicit JSON null, not left out.
    /// </summary>
    private static string Consent(bool consent, string? band = "18-29", string? level = null) =>
        new JsonObject { ["consent"] = consent, ["age_band"] = band, ["level"] = level }.ToJsonString();

    /// <summary>Other players of the deployment, as rows: registering each through the service would only take time.</summary>
    private static Task AddOthersAsync(TestService service, int count, double fastest, bool consent = true, string? band = "18-29", int balls = 8) =>
        service.WithDatabaseAsync(async db =>
        {
            // Numbering goes on from the accounts already there, so repeated calls in one test do
            // not produce the same address twice: with one player registered, 29 others become
            // other1 to other29, and the next call starts at other30.
            var start = await db.Users.CountAsync();
            for (var i = 0; i < count; i++)
            {
                var user = new UserAccount { Email = $"other{start + i}@example.org", NormalizedEmail = $"other{start + i}@example.org", PasswordHash = "x" };
                db.Users.Add(user);
                // Saved inside the loop because the profile row below needs the id that the
                // database gives the account.
                await db.SaveChangesAsync();
                // Thresholds fall by one from player to player: a fastest of 29 and a count of 29
                // give 29 down to 1.
                db.NormsProfiles.Add(new NormsProfileRow
                {
                    UserId = user.Id,
                    Consent = consent,
                    AgeBand = band,
                    LatestDegPerSecond = fastest - i,
                    LatestBalls = balls,
                });
            }
            // Stores the last profile; the earlier ones were saved with the next account in the
            // loop.
            return await db.SaveChangesAsync();
        });

    [SkippableFact]
    public async Task A_percentile_is_given_from_thirty_players_of_the_group_and_counts_only_consenting_players_of_it()
    {
        var service = await StartAsync();
        var (_, player) = await service.NewPlayerAsync();
        (await service.PostAsync("/api/game/update_programme", Entries(SpeedTest(10)), player.User)).Ok();
        // Twenty-nine others, from 29°/s down to 1°/s; and thirty who must not count.
        await AddOthersAsync(service, 29, fastest: 29);
        // Each of these three sets differs from the player's group in one respect: consent, band
        // or balls. Their thresholds lie below the player's 10, so counting any of them would
        // change both n and the percentile.
        await AddOthersAsync(service, 10, fastest: 5, consent: false);
        await AddOthersAsync(service, 10, fastest: 5, band: "30-44");
        await AddOthersAsync(service, 10, fastest: 5, balls: 6);

        var before = (await service.PostAsync("/api/game/get_norms", "{}", player.User)).Ok();
        var agreed = (await service.PostAsync("/api/game/update_norms", Consent(true), player.User)).Ok();
        await AddOthersAsync(service, 1, fastest: 0.5, consent: false);
        var withdrawnByOther = (await service.PostAsync("/api/game/get_norms", "{}", player.User)).Ok();

        Assert.Equal(Norms.NoConsentText, before.GetProperty("message").GetString());
        Assert.False(before.GetProperty("consent").GetBoolean());
        var norm = agreed.GetProperty("norm");
        // The player counts as a member of the group: 29 others + 1 = 30, just enough.
        Assert.Equal(30, norm.GetProperty("n").GetInt32());
        // 9 of the 30 are slower (9 down to 1), one other is level with the player: (9 + 2 / 2) / 30
        Assert.Equal(33, norm.GetProperty("percentile").GetInt32());
        Assert.Equal(8, norm.GetProperty("balls").GetInt32());
        Assert.Equal("18-29, every level", norm.GetProperty("group").GetString());
        // Both endpoints must answer in exactly the same form for this to hold, and the player
        // added without consent must change nothing.
        Assert.Equal(agreed.GetRawText(), withdrawnByOther.GetRawText());
    }

    [SkippableFact]
    public async Task Below_thirty_players_or_without_a_whole_test_no_percentile_is_given()
    {
        var service = await StartAsync();
        var (_, player) = await service.NewPlayerAsync();
        // With the player this makes 29, one short, until another is added further down.
        await AddOthersAsync(service, 28, fastest: 29);

        var noTest = (await service.PostAsync("/api/game/update_norms", Consent(true), player.User)).Ok();
        (await service.PostAsync("/api/game/update_programme", Entries(SpeedTest(12, partial: true)), player.User)).Ok();
        var partialOnly = (await service.PostAsync("/api/game/get_norms", "{}", player.User)).Ok();
        (await service.PostAsync("/api/game/update_programme", Entries(SpeedTest(12, at: "2026-03-10T09:00:00Z")), player.User)).Ok();
        // This whole test is dated four days before the partial one and is still used: the reason
        // moves on from the missing test to the size of the group.
        var tooFew = (await service.PostAsync("/api/game/get_norms", "{}", player.User)).Ok();
        await AddOthersAsync(service, 1, fastest: 3);
        var enough = (await service.PostAsync("/api/game/get_norms", "{}", player.User)).Ok();
        var withdrawn = (await service.PostAsync("/api/game/update_norms", Consent(false), player.User)).Ok();

        Assert.Equal(Norms.NoTestText, noTest.GetProperty("message").GetString());
        Assert.Equal(Norms.NoTestText, partialOnly.GetProperty("message").GetString());
        Assert.Equal(Norms.NotEnoughText, tooFew.GetProperty("message").GetString());
        // The norm must be present as a JSON null; GetProperty would throw if it were left out.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, tooFew.GetProperty("norm").ValueKind);
        Assert.Equal(30, enough.GetProperty("norm").GetProperty("n").GetInt32());
        Assert.Equal(12, enough.GetProperty("norm").GetProperty("threshold_deg_s").GetDouble());
        Assert.Equal(Norms.NoConsentText, withdrawn.GetProperty("message").GetString());
    }

    [SkippableTheory]
    [InlineData("""{"age_band":"18-29"}""", "consent")]
    [InlineData("""{"consent":true,"age_band":"adult"}""", "age_band")]
    [InlineData("""{"consent":true,"level":"pro"}""", "level")]
    [InlineData("""{"consent":"yes"}""", "wrong kind")]
    public async Task A_wrong_consent_is_refused_naming_the_field_and_nothing_is_stored(string body, string named)
    {
        var service = await StartAsync();
        var (_, player) = await service.NewPlayerAsync();

        var reply = await service.PostAsync("/api/game/update_norms", body, player.User);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Code);
        Assert.Contains(named, reply.Error);
        // Registering a player creates no profile row either, so the expected count is 0 and not
        // 1.
        Assert.Equal(0, await service.WithDatabaseAsync(db => db.NormsProfiles.CountAsync()));
    }

    /// <summary>
    /// The player's own value is added to the list and counts as level with itself. For 5.0 above
    /// four slower players that gives (4 + 1 / 2) / 5 = 90 %; with four equal values it is (0 + 4 /
    /// 2) / 4 = 50 %.
    /// </summary>
    [Theory]
    [InlineData(5.0, new[] { 1.0, 2.0, 3.0, 4.0 }, 90)]
    [InlineData(1.0, new[] { 2.0, 3.0, 4.0, 5.0 }, 10)]
    [InlineData(3.0, new[] { 1.0, 2.0, 4.0, 5.0 }, 50)]
    [InlineData(3.0, new[] { 3.0, 3.0, 3.0 }, 50)]
    public void The_percentile_counts_the_slower_and_half_of_those_level(double mine, double[] others, int expected) =>
        Assert.Equal(expected, Norms.Percentile(mine, [.. others, mine]));
}

public sealed class NormsTestsOnSqlite() : NormsTests(Backend.Sqlite);

public sealed class NormsTestsOnPostgres() : NormsTests(Backend.Postgres);
