namespace Tarvolen.Server.Teams;

/// <summary>The player's side of teams and norms, in the game's envelope with the user token.</summary>
internal static class TeamEndpoints
{
    public static void MapTeams(this RouteGroupBuilder game)
    {
    }
}
