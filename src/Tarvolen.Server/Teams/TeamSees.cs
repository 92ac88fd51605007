using Tarvolen.Server.Data;

namespace Tarvolen.Server.Teams;

/// <summary>What a team's coach sees of a player who joins it, in the words the player reads before joining.</summary>
internal static class TeamSees
{
    public static IReadOnlyList<string> Of(TeamRow team)
    {
        List<string> sees =
        [
            team.ParticipantCodes ? "a participant code instead of your e-mail address" : "your e-mail address",
            "your Speed-test thresholds and their intervals",
            "your Core level in each session",
            "your plan and how well you keep to it",
            "how even each session's timing was",
        ];
        if (team.IsStudy)
        {
            sees.Add("every round of your sessions, in the study's export");
        }
        return sees;
    }
}
