/*
 * Serves the POST routes by which a player previews, joins, lists and leaves teams and reads or
 * changes a norms profile. A handler reads its body, works on the database through the request's
 * TarvolenDbContext and wraps the answer in Envelope. Preview and join both turn the typed code
 * into a team through FindByCodeAsync; join and list both shape their answer through
 * MembershipAsync. Nothing is kept in memory between requests, so two requests of one player meet
 * only in the database, and the two inserting paths, joining and saving norms, catch the
 * DbUpdateException that such a meeting can raise.
 */
extern alias game;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Data;
using Tarvolen.Server.Security;
using Membership = game::Tarvolen.TeamMembership;
using StudyProtocol = game::Tarvolen.StudyProtocol;
using TeamList = game::Tarvolen.TeamList;
using TeamPreview = game::Tarvolen.TeamPreview;

namespace Tarvolen.Server.Teams;

/// <summary>
/// The player's side of teams and norms, in the game's envelope with the user token. A player joins by a code the
/// coach handed out, sees first what the coach will see, and can leave at any moment: the membership row is the
/// coach's only way to the player's figures, so deleting it ends that sight at once.
/// </summary>
internal static class TeamEndpoints
{
    public const string NoSuchCodeText = "There is no team with this code.";
    public const string NotAMemberText = "You are not in this team.";
    public const string TeamFullText = "This team holds as many players as it may; please ask its coach.";

    /// <summary>
    /// With 5, a failed save is retried after attempts 1 to 4; the exception of the fifth goes up
    /// to the caller.
    /// </summary>
    private const int MaxCodeAttempts = 5;

    public static void MapTeams(this RouteGroupBuilder game)
    {
        game.MapPost("/preview_team", PreviewAsync);
        game.MapPost("/join_team", JoinAsync);
        game.MapPost("/list_teams", ListAsync);
        game.MapPost("/leave_team", LeaveAsync);
        game.MapPost("/get_norms", GetNormsAsync);
        game.MapPost("/update_norms", UpdateNormsAsync);
    }

    /// <summary>
    /// Writes nothing and checks neither membership nor free places, so a preview can succeed where
    /// joining the same team then answers 403.
    /// </summary>
    private static async Task<IResult> PreviewAsync(HttpContext http, TarvolenDbContext db)
    {
        var request = await RequestBody.ReadAsync<CodeRequest>(http);
        var (team, coach) = await FindByCodeAsync(db, request.Code, http.RequestAborted);
        return Envelope.Ok(new TeamPreview
        {
            Name = team.Name,
            Coach = coach,
            Kind = Kind(team),
            ParticipantCodes = team.ParticipantCodes,
            Sees = TeamStore.Sees(team),
            Protocol = Protocol(team),
        });
    }

    private static async Task<IResult> JoinAsync(HttpContext http, TarvolenDbContext db, TimeProvider time, ServerOptions options)
    {
        var cancellationToken = http.RequestAborted;
        var userId = SignedInUser.Of(http).Id;
        var request = await RequestBody.ReadAsync<CodeRequest>(http);
        var (team, coach) = await FindByCodeAsync(db, request.Code, cancellationToken);
        // The time is taken once, before any retry, so every attempt carries the same JoinedAt.
        // For a player who is already in, the returned row is the stored one, with its first
        // JoinedAt and participant code.
        var member = await JoinOnceAsync(db, team, userId, time.GetUtcNow().UtcDateTime, options, cancellationToken);
        return Envelope.Ok(await MembershipAsync(db, team, coach, member, cancellationToken));
    }

    private static async Task<IResult> ListAsync(HttpContext http, TarvolenDbContext db)
    {
        var cancellationToken = http.RequestAborted;
        var userId = SignedInUser.Of(http).Id;
        await RequestBody.ReadObjectAsync(http, RequestBody.DefaultLimit);
        // These are inner joins, so a membership shows only while its team and the coach's account
        // both exist. The team id settles equal join times, which keeps the order the same from
        // call to call.
        var rows = await (
            from m in db.TeamMembers.AsNoTracking()
            join t in db.Teams.AsNoTracking() on m.TeamId equals t.Id
            join c in db.Users.AsNoTracking() on t.CoachId equals c.Id
            where m.UserId == userId
            orderby m.JoinedAt, t.Id
            select new { Member = m, Team = t, Coach = c.Email }).ToListAsync(cancellationToken);
        var teams = new List<Membership>(rows.Count);
        // Awaited one by one because a DbContext allows only one operation at a time; each study
        // in the list costs one more count query.
        foreach (var row in rows)
        {
            teams.Add(await MembershipAsync(db, row.Team, row.Coach, row.Member, cancellationToken));
        }
        return Envelope.Ok(new TeamList { Teams = teams });
    }

    private static async Task<IResult> LeaveAsync(HttpContext http, TarvolenDbContext db)
    {
        var userId = SignedInUser.Of(http).Id;
        var request = await RequestBody.ReadAsync<LeaveRequest>(http);
        // One DELETE statement, bound to the signed-in user, so a player can remove no one else's
        // row. Its row count decides the answer: a missing team_id, an unknown team and a team
        // already left all give 0 and the same 404.
        var left = request.TeamId is { } teamId
            ? await db.TeamMembers.Where(m => m.TeamId == teamId && m.UserId == userId).ExecuteDeleteAsync(http.RequestAborted)
            : 0;
        return left == 0 ? Envelope.Fail(NotAMemberText, StatusCodes.Status404NotFound) : Envelope.Ok(new { });
    }

    private static async Task<IResult> GetNormsAsync(HttpContext http, TarvolenDbContext db)
    {
        var userId = SignedInUser.Of(http).Id;
        await RequestBody.ReadObjectAsync(http, RequestBody.DefaultLimit);
        return Envelope.Ok(await Norms.AnswerAsync(db, userId, http.RequestAborted));
    }

    private static async Task<IResult> UpdateNormsAsync(HttpContext http, TarvolenDbContext db, TimeProvider time)
    {
        var cancellationToken = http.RequestAborted;
        var userId = SignedInUser.Of(http).Id;
        var request = await RequestBody.ReadAsync<NormsRequest>(http);
        // Consent is nullable so that a missing field is told apart from a clear false. This and
        // the two checks below run before the database is touched, so a refused request changes
        // nothing.
        if (request.Consent is not { } consent)
        {
            throw ApiProblem.Invalid("Say with \"consent\" whether you agree to be compared.");
        }
        // Null passes here and for the level, and is then stored: the request replaces the whole
        // profile, so leaving a field out clears its earlier value.
        if (request.AgeBand is { } band && !Norms.AgeBands.Contains(band))
        {
            throw ApiProblem.Invalid("\"age_band\" is not one of the age bands.");
        }
        if (request.Level is { } level && !Norms.Levels.Contains(level))
        {
            throw ApiProblem.Invalid("\"level\" is not one of the levels.");
        }
        var profile = await db.NormsProfiles.FirstOrDefaultAsync(n => n.UserId == userId, cancellationToken);
        if (profile is null)
        {
            profile = new NormsProfileRow { UserId = userId };
            db.NormsProfiles.Add(profile);
        }
        profile.Consent = consent;
        profile.AgeBand = request.AgeBand;
        profile.Level = request.Level;
        profile.UpdatedAt = time.GetUtcNow().UtcDateTime;
        // The filter lets only a failed insert through to the fallback; a failed update of an
        // existing row goes up to the caller.
        try
        {
            await db.SaveChangesAsync(cancellationToken);
        }
        catch (DbUpdateException) when (db.Entry(profile).State == EntityState.Added)
        {
            // The same player's other device made the row meanwhile: the later choice is this one.
            db.ChangeTracker.Clear();
            // Runs directly in the database, past the change tracker, which was cleared first so
            // that no later save sends the failed insert again.
            await db.NormsProfiles.Where(n => n.UserId == userId).ExecuteUpdateAsync(n => n
                .SetProperty(x => x.Consent, consent)
                .SetProperty(x => x.AgeBand, request.AgeBand)
                .SetProperty(x => x.Level, request.Level)
                .SetProperty(x => x.UpdatedAt, time.GetUtcNow().UtcDateTime), cancellationToken);
        }
        // Drops the tracked profile, so what follows reads the stored rows. Both calls come after
        // the save because they must see the new choice.
        db.ChangeTracker.Clear();
        await Norms.RefreshLatestAsync(db, userId, cancellationToken);
        return Envelope.Ok(await Norms.AnswerAsync(db, userId, cancellationToken));
    }

    /// <summary>
    /// A code that Normalize turns into null skips the query and ends in the same 404 as an unknown
    /// one. The team comes back untracked, so changes made to it would not be saved.
    /// </summary>
    private static async Task<(TeamRow Team, string Coach)> FindByCodeAsync(TarvolenDbContext db, string? typed, CancellationToken cancellationToken)
    {
        var code = InviteCodes.Normalize(typed);
        var found = code is null ? null : await (
            from t in db.Teams.AsNoTracking()
            join c in db.Users.AsNoTracking() on t.CoachId equals c.Id
            where t.InviteCode == code
            select new { Team = t, Coach = c.Email }).FirstOrDefaultAsync(cancellationToken);
        return found is null
            ? throw new ApiProblem(NoSuchCodeText, StatusCodes.Status404NotFound)
            : (found.Team, found.Coach);
    }

    /// <summary>The player's membership, made unless it exists: joining again, or twice at once, changes nothing.</summary>
    private static async Task<TeamMemberRow> JoinOnceAsync(
        TarvolenDbContext db, TeamRow team, long userId, DateTime now, ServerOptions options, CancellationToken cancellationToken)
    {
        // Ends only by a return or a throw. If two devices join at once and the second insert
        // fails, that request clears its tracker, goes round again and returns the row the first
        // one made.
        for (var attempt = 1; ; attempt++)
        {
            // Looked up before the places are counted, so a member of a full team still gets the
            // membership back instead of a 403.
            if (await FindMemberAsync(db, team.Id, userId, cancellationToken) is { } joined)
            {
                return joined;
            }
            // With a limit of 20, a count of 19 goes on to the insert, while 20 leads to the
            // second lookup and, without a row, the 403.
            if (await db.TeamMembers.CountAsync(m => m.TeamId == team.Id, cancellationToken) >= options.MaxPlayersPerTeam)
            {
                // The place that filled the team may be this player's own, taken by a join of a moment ago.
                return await FindMemberAsync(db, team.Id, userId, cancellationToken)
                    ?? throw new ApiProblem(TeamFullText, StatusCodes.Status403Forbidden);
            }
            // Built anew in each attempt, so a retry draws a fresh participant code.
            var member = new TeamMemberRow
            {
                TeamId = team.Id,
                UserId = userId,
                JoinedAt = now,
                ParticipantCode = team.ParticipantCodes ? InviteCodes.NewParticipant() : null,
            };
            db.TeamMembers.Add(member);
            try
            {
                await db.SaveChangesAsync(cancellationToken);
                return member;
            }
            catch (DbUpdateException) when (attempt < MaxCodeAttempts)
            {
                // A join of the same player at the same moment, or a participant code drawn twice: look again.
                db.ChangeTracker.Clear();
            }
        }
    }

    private static Task<TeamMemberRow?> FindMemberAsync(TarvolenDbContext db, long teamId, long userId, CancellationToken cancellationToken) =>
        db.TeamMembers.AsNoTracking().FirstOrDefaultAsync(m => m.TeamId == teamId && m.UserId == userId, cancellationToken);

    private static async Task<Membership> MembershipAsync(
        TarvolenDbContext db, TeamRow team, string coach, TeamMemberRow member, CancellationToken cancellationToken)
    {
        // Counts from JoinedAt on, inclusive. Leaving deletes that time, so a player who joins
        // again starts from 0; a team that is no study reports 0 without a query.
        var done = team.IsStudy
            ? await db.GameRecords.CountAsync(r => r.UserId == member.UserId && r.ReceivedAt >= member.JoinedAt, cancellationToken)
            : 0;
        // SpecifyKind labels the stored time as UTC without shifting it. A time of unspecified
        // kind would be taken as local: on a server at UTC+2, 10:00 would turn into 08:00 UTC.
        return new Membership
        {
            TeamId = team.Id,
            Name = team.Name,
            Coach = coach,
            Kind = Kind(team),
            ParticipantCode = member.ParticipantCode,
            Sees = TeamStore.Sees(team),
            Protocol = Protocol(team),
            JoinedAt = new DateTimeOffset(DateTime.SpecifyKind(member.JoinedAt, DateTimeKind.Utc)),
            StudySessionsDone = done,
        };
    }

    private static string Kind(TeamRow team) => team.IsStudy ? game::Tarvolen.TeamKinds.Study : game::Tarvolen.TeamKinds.Team;

    // The game reads the protocol into the same type: the service answers with it, so both sides speak one shape.
    private static StudyProtocol? Protocol(TeamRow team) => team.Protocol is null ? null : JsonSerializer.Deserialize<StudyProtocol>(team.Protocol);

    /// <summary>
    /// Nullable, as in the two requests below, so a missing field reaches the handler as null and
    /// gets that handler's own answer.
    /// </summary>
    private sealed record CodeRequest([property: JsonPropertyName("code")] string? Code);

    private sealed record LeaveRequest([property: JsonPropertyName("team_id")] long? TeamId);

    private sealed record NormsRequest(
        [property: JsonPropertyName("consent")] bool? Consent,
        [property: JsonPropertyName("age_band")] string? AgeBand,
        [property: JsonPropertyName("level")] string? Level);
}
