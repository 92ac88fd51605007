using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Data;

namespace Tarvolen.Server.Tests.Support;

/// <summary>What <see cref="TeamSeed.CreateAsync"/> made: a coach with a team of two players who played since joining.</summary>
public sealed record SeededTeam(string CoachEmail, long CoachId, long TeamId, long FirstPlayer, long SecondPlayer, string FirstEmail, string SecondEmail)
{
    public string TeamPath => $"/dashboard/teams/{TeamId}";
}

/// <summary>
/// Writes a coach, a team and its members straight into the database: joining is the game's operation, and these
/// tests are about what the dashboard shows of it.
/// </summary>
public static class TeamSeed
{
    public const string Script = "<script>alert(1)</script>";

    /// <summary>
    /// The coach and two players: the first named like a script, with a Core session and a Speed test after joining
    /// and a session from before; the second with one uneven Core session.
    /// </summary>
    public static async Task<SeededTeam> CreateAsync(TestService service, string teamName = "Hawks", bool participantCodes = false)
    {
        var (coachEmail, _) = await service.NewPlayerAsync();
        var (secondEmail, _) = await service.NewPlayerAsync();
        var joined = service.Time.GetUtcNow().UtcDateTime.AddDays(-7);
        return await service.WithDatabaseAsync(async db =>
        {
            var coach = await db.Users.SingleAsync(u => u.NormalizedEmail == coachEmail);
            coach.IsCoach = true;
            var script = $"{Script}{Guid.NewGuid().ToString("N")[..6]}@x.org";
            var first = new UserAccount { Email = script, NormalizedEmail = script, PasswordHash = "x", CreatedAt = joined };
            db.Users.Add(first);
            var team = new TeamRow { CoachId = coach.Id, Name = teamName, InviteCode = Tarvolen.Server.Teams.InviteCodes.NewInvite(), ParticipantCodes = participantCodes, CreatedAt = joined };
            db.Teams.Add(team);
            await db.SaveChangesAsync();
            var second = await db.Users.SingleAsync(u => u.NormalizedEmail == secondEmail);
            db.TeamMembers.Add(new TeamMemberRow { TeamId = team.Id, UserId = first.Id, JoinedAt = joined, ParticipantCode = participantCodes ? "P-001" : null });
            db.TeamMembers.Add(new TeamMemberRow { TeamId = team.Id, UserId = second.Id, JoinedAt = joined, ParticipantCode = participantCodes ? "P-002" : null });
            AddRecord(db, first.Id, joined.AddDays(-1), Core(endLevel: 1, uneven: false, day: 6));
            AddRecord(db, first.Id, joined.AddDays(1), Core(endLevel: 4, uneven: false, day: 8));
            AddRecord(db, first.Id, joined.AddDays(2), SpeedTest(day: 9));
            AddRecord(db, second.Id, joined.AddDays(3), Core(endLevel: 2, uneven: true, day: 10));
            await db.SaveChangesAsync();
            return new SeededTeam(coachEmail, coach.Id, team.Id, first.Id, second.Id, script, secondEmail);
        });
    }

    internal static void AddRecord(TarvolenDbContext db, long userId, DateTime receivedAt, JsonObject body) =>
        db.GameRecords.Add(new Data.GameRecord { UserId = userId, ReceivedAt = receivedAt, Body = body.ToJsonString() });

    /// <summary>A Core session of two rounds; its first round's level index is the end level, so a test can tell sessions apart.</summary>
    public static JsonObject Core(int endLevel, bool uneven, int day) => new()
    {
        ["time_start"] = $"2026-03-{day:00}T18:00:00+01:00",
        ["game_mode"] = "CoreTraining",
        ["start_level"] = 0,
        ["end_level"] = endLevel,
        ["rounds_played"] = 2,
        ["total_rounds"] = 2,
        ["partial_session"] = false,
        ["seed"] = 1234,
        ["timing"] = Timing(uneven),
        ["rounds"] = new JsonArray(Round(endLevel), Round(endLevel)),
    };

    public static JsonObject SpeedTest(int day) => new()
    {
        ["time_start"] = $"2026-03-{day:00}T18:00:00+01:00",
        ["game_mode"] = "SpeedTest",
        ["rounds_played"] = 30,
        ["total_rounds"] = 30,
        ["speed_test"] = new JsonObject
        {
            ["balls"] = 8,
            ["result"] = new JsonObject
            {
                ["deg_s"] = 41.5,
                ["low_deg_s"] = 33.2,
                ["high_deg_s"] = 52.9,
                ["slope"] = 3.1,
                ["log10_sd"] = 0.05,
                ["trials"] = 30,
                ["degrees_basis"] = "nominal",
            },
        },
        ["timing"] = Timing(false),
        ["rounds"] = new JsonArray(Round(0)),
    };

    private static JsonObject Round(int level) => new() { ["round"] = 1, ["level"] = level, ["balls"] = 8, ["targets"] = 4, ["correct"] = 4, ["wrong"] = 0 };

    private static JsonObject Timing(bool uneven) => new()
    {
        ["frames"] = 3600,
        ["frame_median_ms"] = 16.7,
        ["frame_p99_ms"] = 18.0,
        ["long_frames"] = 0,
        ["worst_phase_deviation_ms"] = 5.0,
        ["phases_off"] = 0,
        ["stall_count"] = uneven ? 2 : 0,
        ["stall_lost_s"] = uneven ? 0.4 : 0.0,
    };
}
