namespace Tarvolen.Server.Dashboard;

/// <summary>The coaches' dashboard: pages for the browser, under a path of their own.</summary>
internal static class DashboardEndpoints
{
    public const string BasePath = "/dashboard";

    public static void MapDashboard(this WebApplication app)
    {
    }
}
