/*
 * Serves the dashboard's static assets from memory: the embedded resources are read once, when the
 * type is initialised, and Answer looks the requested name up in that fixed table.
 */
namespace Tarvolen.Server.Dashboard;

/// <summary>The style sheet (and any later script) ships inside the service: nothing is fetched from elsewhere.</summary>
internal static class DashboardAssets
{
    private static readonly Dictionary<string, (string ContentType, byte[] Bytes)> Files = new(StringComparer.Ordinal)
    {
        ["dashboard.css"] = ("text/css; charset=utf-8", Read("dashboard.css")),
    };

    public static IResult Answer(HttpContext http, string name)
    {
        if (!Files.TryGetValue(name, out var file))
        {
            return Results.StatusCode(StatusCodes.Status404NotFound);
        }
        // DashboardMiddleware writes no-store only where Cache-Control is still empty, so this
        // value survives and a browser may reuse the asset for an hour (3600 seconds).
        http.Response.Headers.CacheControl = "public, max-age=3600";
        return Results.Bytes(file.Bytes, file.ContentType);
    }

    private static byte[] Read(string name)
    {
        using var stream = typeof(DashboardAssets).Assembly.GetManifestResourceStream("Tarvolen.Server.Dashboard.Assets." + name)
            ?? throw new InvalidOperationException($"The dashboard's {name} is missing from the service's resources.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
