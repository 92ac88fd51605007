/*
 * Drives the game's team endpoints over HTTP against a running service, then checks both the
 * replies and the rows left in the database. No endpoint used here creates a team, so
 * MakeTeamAsync writes the row directly and the players then preview, join, list and leave with
 * its code. Each test starts its service first, makes a coach account before the team that refers
 * to it, and counts memberships to show what a call did or did not write. The tests sit in an
 * abstract class, and the two sealed classes at the end run them all once per database backend.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Cli;
using Tarvolen.Server.Data;
using Tarvolen.Server.Teams;
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

/// <summary>A player's side of teams: joining by a coach's code, seeing first what the coach will see, leaving at once.</summary>
public abstract class TeamTests(Backend backend) : ServiceTestBase(backend)
{
    /// <summary>
    /// Eight characters in the stored form, upper case without a separator. Tests also send it as
    /// "k7qf-3mzp" and "K7QF 3MZP", which must find the same team.
    /// </summary>
    private const string Invite = "K7QF3MZP";

    private static string Code(string code) => new JsonObject { ["code"] = code }.ToJsonString();

    private static string TeamId(long id) => new JsonObject { ["team_id"] = id }.ToJsonString();

    /// <summary>A coach's team made as the dashboard makes it; answers its id.</summary>
    private static async Task<long> MakeTeamAsync(
        TestService service, string coachEmail, string code = Invite, bool study = false, bool participantCodes = false, string? protocol = null)
    {
        // Needs an account with this e-mail to exist already: SingleAsync throws on none or on
        // several. The account's IsCoach flag is neither read nor set here, so a plain player can
        // own the team.
        return await service.WithDatabaseAsync(async db =>
        {
            var coach = await db.Users.SingleAsync(u => u.Email == coachEmail);
            var team = new TeamRow
            {
                CoachId = coach.Id,
                Name = study ? "Reading study" : "Under-16s",
                IsStudy = study,
                ParticipantCodes = participantCodes,
                InviteCode = code,
                Protocol = protocol,
                CreatedAt = service.Time.GetUtcNow().UtcDateTime,
            };
            db.Teams.Add(team);
            // Has to come before the id is read, because the database assigns the key on insert.
            await db.SaveChangesAsync();
            return team.Id;
        });
    }

    /// <summary>
    /// Counts the whole table, not one team's rows, so the expected totals hold only while the
    /// test's own team is the sole one with members.
    /// </summary>
    private static Task<int> CountMembersAsync(TestService service) => service.WithDatabaseAsync(db => db.TeamMembers.CountAsync());

    private static JsonElement[] Teams(JsonElement list) => [.. list.GetProperty("teams").EnumerateArray()];

    [SkippableFact]
    public async Task A_player_previews_joins_once_sees_the_team_listed_and_leaves_it()
    {
        var service = await StartAsync();
        var (coach, _) = await service.NewPlayerAsync();
        var (_, player) = await service.NewPlayerAsync();
        var teamId = await MakeTeamAsync(service, coach);

        var preview = (await service.PostAsync("/api/game/preview_team", Code("k7qf-3mzp"), player.User)).Ok();
        // Taken between preview and join: the expected 0 shows that a preview writes no
        // membership.
        var membersAfterPreview = await CountMembersAsync(service);
        var joined = (await service.PostAsync("/api/game/join_team", Code("K7QF 3MZP"), player.User)).Ok();
        var again = (await service.PostAsync("/api/game/join_team", Code(Invite), player.User)).Ok();
        var listed = (await service.PostAsync("/api/game/list_teams", "{}", player.User)).Ok();
        var left = await service.PostAsync("/api/game/leave_team", TeamId(teamId), player.User);
        var leftAgain = await service.PostAsync("/api/game/leave_team", TeamId(teamId), player.User);
        var afterLeaving = (await service.PostAsync("/api/game/list_teams", "{}", player.User)).Ok();

        Assert.Equal(("Under-16s", coach, "team"), (preview.GetProperty("name").GetString(), preview.GetProperty("coach").GetString(), preview.GetProperty("kind").GetString()));
        Assert.Equal("your e-mail address", preview.GetProperty("sees")[0].GetString());
        // The number of lines an ordinary team shows the player about what the coach will see;
        // adding or dropping a line on the server changes this count.
        Assert.Equal(5, preview.GetProperty("sees").GetArrayLength());
        Assert.Equal(0, membersAfterPreview);
        Assert.Equal(teamId, joined.GetProperty("team_id").GetInt64());
        // The property must be present with a JSON null, since GetProperty throws when it is
        // absent.
        Assert.Equal(JsonValueKind.Null, joined.GetProperty("participant_code").ValueKind);
        // Comparing raw text covers each field and their order, so a repeated join has to answer
        // with the first membership, its joined_at included.
        Assert.Equal(joined.GetRawText(), again.GetRawText());
        Assert.Equal(joined.GetProperty("joined_at").GetRawText(), Assert.Single(Teams(listed)).GetProperty("joined_at").GetRawText());
        left.Ok();
        // A second leave finds no membership and gets a 404, where the first one succeeded.
        Assert.Equal((HttpStatusCode.NotFound, TeamEndpoints.NotAMemberText), (leftAgain.Code, leftAgain.Error));
        Assert.Empty(Teams(afterLeaving));
        Assert.Equal(0, await CountMembersAsync(service));
    }

    /// <summary>
    /// Against K7QF3MZP the cases are: empty, seven characters, nine characters, a different last
    /// letter, a digit zero in last place, and a letter outside ASCII.
    /// </summary>
    [SkippableTheory]
    [InlineData("")]
    [InlineData("K7QF-3MZ")]
    [InlineData("K7QF-3MZPX")]
    [InlineData("K7QF-3MZQ")]
    [InlineData("K7QF-3MZ0")]
    [InlineData("K7QF-3MZ\u00e9")]
    public async Task A_code_of_no_team_is_refused_alike_for_preview_and_join(string code)
    {
        var service = await StartAsync();
        var (coach, _) = await service.NewPlayerAsync();
        var (_, player) = await service.NewPlayerAsync();
        await MakeTeamAsync(service, coach);

        foreach (var path in new[] { "/api/game/preview_team", "/api/game/join_team" })
        {
            var reply = await service.PostAsync(path, Code(code), player.User);
            // Both endpoints must give the same status and text whether the code is malformed or
            // merely unknown.
            Assert.Equal((HttpStatusCode.NotFound, TeamEndpoints.NoSuchCodeText), (reply.Code, reply.Error));
        }
        Assert.Equal(0, await CountMembersAsync(service));
    }

    [SkippableFact]
    public async Task A_player_cannot_leave_for_another_and_a_missing_or_foreign_team_id_is_not_theirs()
    {
        var service = await StartAsync();
        var (coach, _) = await service.NewPlayerAsync();
        var (_, first) = await service.NewPlayerAsync();
        var (_, second) = await service.NewPlayerAsync();
        var teamId = await MakeTeamAsync(service, coach);
        (await service.PostAsync("/api/game/join_team", Code(Invite), first.User)).Ok();

        // The caller's token decides whose membership ends, so the second player, who never
        // joined, is told so and the first stays in.
        var byOther = await service.PostAsync("/api/game/leave_team", TeamId(teamId), second.User);
        var noId = await service.PostAsync("/api/game/leave_team", "{}", first.User);
        var noToken = await service.PostAsync("/api/game/list_teams", "{}");

        Assert.Equal(TeamEndpoints.NotAMemberText, byOther.Error);
        Assert.Equal(TeamEndpoints.NotAMemberText, noId.Error);
        Assert.Equal("bad_token", noToken.Error);
        // The first player's membership outlives all three calls.
        Assert.Equal(1, await CountMembersAsync(service));
    }

    [SkippableFact]
    public async Task A_study_gives_each_participant_a_code_of_its_own_and_counts_only_sessions_sent_after_joining()
    {
        var service = await StartAsync();
        var (coach, _) = await service.NewPlayerAsync();
        var (_, first) = await service.NewPlayerAsync();
        var (_, second) = await service.NewPlayerAsync();
        // Kept compact because the reply is compared with it as raw text: spacing and key order
        // must come back unchanged.
        const string protocol = """{"modes":["CoreTraining","SpeedTest"],"sessions":10,"speed_test":{"balls":8,"trials":40},"seeds":[11,22,33]}""";
        await MakeTeamAsync(service, coach, study: true, participantCodes: true, protocol: protocol);
        (await service.PostAsync("/api/game/create_record", """{"before":"joining"}""", first.User)).Ok();
        // Separates the times: the first record is at T, the joins at T+1 minute and the second
        // record at T+2, so only the second falls after joining.
        service.Time.Advance(TimeSpan.FromMinutes(1));

        var a = (await service.PostAsync("/api/game/join_team", Code(Invite), first.User)).Ok();
        var b = (await service.PostAsync("/api/game/join_team", Code(Invite), second.User)).Ok();
        service.Time.Advance(TimeSpan.FromMinutes(1));
        (await service.PostAsync("/api/game/create_record", """{"after":"joining"}""", first.User)).Ok();
        var listed = Assert.Single(Teams((await service.PostAsync("/api/game/list_teams", "{}", first.User)).Ok()));

        Assert.Matches("^P-[2-9A-HJ-NP-Z]{5}$", a.GetProperty("participant_code").GetString());
        Assert.NotEqual(a.GetProperty("participant_code").GetString(), b.GetProperty("participant_code").GetString());
        Assert.Equal("a participant code instead of your e-mail address", a.GetProperty("sees")[0].GetString());
        Assert.Contains("every round of your sessions, in the study's export", a.GetProperty("sees").EnumerateArray().Select(s => s.GetString()));
        Assert.Equal(protocol, a.GetProperty("protocol").GetRawText());
        // Zero although the player already has a record, as that one was sent before joining; the
        // list then shows 1 after the second record.
        Assert.Equal(0, a.GetProperty("study_sessions_done").GetInt32());
        Assert.Equal(1, listed.GetProperty("study_sessions_done").GetInt32());
    }

    [SkippableFact]
    public async Task A_full_team_takes_no_one_more_and_parallel_joins_of_one_player_make_one_membership()
    {
        // With room for one, a repeated join by the member must still succeed instead of being
        // counted against the limit.
        var service = await StartAsync(options => options.MaxPlayersPerTeam = 1);
        var (coach, _) = await service.NewPlayerAsync();
        var (_, first) = await service.NewPlayerAsync();
        var (_, second) = await service.NewPlayerAsync();
        await MakeTeamAsync(service, coach);

        // WhenAll enumerates the sequence at once, so the eight requests are under way together
        // before any is awaited.
        var joins = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => service.PostAsync("/api/game/join_team", Code(Invite), first.User)));
        var full = await service.PostAsync("/api/game/join_team", Code(Invite), second.User);

        Assert.All(joins, reply => reply.Ok());
        // One distinct joined_at among eight replies means that they all describe the same
        // membership.
        Assert.Single(joins.Select(j => j.Data.GetProperty("joined_at").GetRawText()).Distinct());
        Assert.Equal((HttpStatusCode.Forbidden, TeamEndpoints.TeamFullText), (full.Code, full.Error));
        Assert.Equal(1, await CountMembersAsync(service));
    }

    [SkippableFact]
    public async Task Removing_a_coach_deletes_its_teams_and_memberships_and_keeps_the_players_data()
    {
        var service = await StartAsync();
        var (coach, _) = await service.NewPlayerAsync();
        var (_, player) = await service.NewPlayerAsync();
        // The operator commands work on the database through these options and not over HTTP; the
        // service's own reads then show their effect.
        var options = (await DatabaseAsync()).Options();
        using var output = new StringWriter();
        Assert.Equal(0, await OperatorCommands.RunAsync(options, "make-coach", [coach], TextReader.Null, output, TextWriter.Null));
        // Read now and asserted later, because remove-coach clears the flag.
        var isCoach = await service.WithDatabaseAsync(db => db.Users.Where(u => u.Email == coach).Select(u => u.IsCoach).SingleAsync());
        await MakeTeamAsync(service, coach);
        (await service.PostAsync("/api/game/join_team", Code(Invite), player.User)).Ok();
        (await service.PostAsync("/api/game/create_record", """{"mine":true}""", player.User)).Ok();

        Assert.Equal(0, await OperatorCommands.RunAsync(options, "remove-coach", [coach], TextReader.Null, output, TextWriter.Null));

        Assert.True(isCoach);
        Assert.False(await service.WithDatabaseAsync(db => db.Users.Where(u => u.Email == coach).Select(u => u.IsCoach).SingleAsync()));
        Assert.Equal(0, await service.WithDatabaseAsync(db => db.Teams.CountAsync()));
        Assert.Equal(0, await CountMembersAsync(service));
        Assert.Empty(Teams((await service.PostAsync("/api/game/list_teams", "{}", player.User)).Ok()));
        // The player's record stays although the team and the membership are gone.
        Assert.Equal(1, await service.CountRecordsAsync());
        Assert.Contains("1 of its teams", output.ToString());
    }
}

/// <summary>
/// xUnit does not run tests on an abstract class, so each backend needs a concrete one that
/// inherits them.
/// </summary>
public sealed class TeamTestsOnSqlite() : TeamTests(Backend.Sqlite);

public sealed class TeamTestsOnPostgres() : TeamTests(Backend.Postgres);
