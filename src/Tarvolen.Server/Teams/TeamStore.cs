using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Data;

namespace Tarvolen.Server.Teams;

/// <summary>What every way of changing teams shares: the game's operations, the dashboard and the operator's commands.</summary>
internal static class TeamStore
{
    /// <summary>
    /// Deletes the teams and their memberships explicitly rather than leaving it to the foreign key, so that no
    /// database setting can leave a coach's sight of a player behind.
    /// </summary>
    public static async Task<int> DeleteTeamsAsync(TarvolenDbContext db, IQueryable<TeamRow> teams, CancellationToken cancellationToken)
    {
        await using var transaction = await db.Database.BeginTransactionAsync(cancellationToken);
        var ids = await teams.Select(t => t.Id).ToListAsync(cancellationToken);
        if (ids.Count == 0)
        {
            return 0;
        }
        await db.TeamMembers.Where(m => ids.Contains(m.TeamId)).ExecuteDeleteAsync(cancellationToken);
        var deleted = await db.Teams.Where(t => ids.Contains(t.Id)).ExecuteDeleteAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return deleted;
    }

    /// <summary>
    /// What the team's coach will see of a player who joins, in the words the game shows before joining and the
    /// dashboard shows beside the invite code.
    /// </summary>
    public static IReadOnlyList<string> Sees(TeamRow team)
    {
        var sees = new List<string>
        {
            team.ParticipantCodes ? "a participant code instead of your e-mail address" : "your e-mail address",
            "your Speed-test thresholds and their intervals",
            "your Core level in each session",
            "your plan and how well you keep to it",
            "how even each session's timing was",
        };
        if (team.IsStudy)
        {
            sees.Add("every round of your sessions, in the study's export");
        }
        return sees;
    }

    /// <summary>A coach by the operator's grant in the database, or by the service's setting.</summary>
    public static bool IsCoach(UserAccount user, ServerOptions options) =>
        user.IsCoach || options.Coaches.Any(email => Accounts.EmailAddress.Normalize(email) == user.NormalizedEmail);

    public static Task<int> DeleteCoachTeamsAsync(TarvolenDbContext db, long coachId, CancellationToken cancellationToken) =>
        DeleteTeamsAsync(db, db.Teams.Where(t => t.CoachId == coachId), cancellationToken);
}
