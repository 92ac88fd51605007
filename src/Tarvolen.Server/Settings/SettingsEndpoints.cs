/*
 * Answers POST /app_settings with the levels of one table, found by app and settings name. A
 * request lacking either name gets 400, and a pair without levels gets 404.
 */
using System.Text.Json.Serialization;
using Tarvolen.Server.Data;

namespace Tarvolen.Server.Settings;

internal static class SettingsEndpoints
{
    public static void MapSettings(this RouteGroupBuilder api)
    {
        api.MapPost("/app_settings", GetSettingsAsync);
    }

    private static async Task<IResult> GetSettingsAsync(HttpContext http, TarvolenDbContext db)
    {
        var request = await RequestBody.ReadAsync<SettingsRequest>(http);
        if (string.IsNullOrEmpty(request.AppName) || string.IsNullOrEmpty(request.SettingsName))
        {
            return Envelope.Fail("The request needs \"app_name\" and \"settings_name\".", StatusCodes.Status400BadRequest);
        }
        var levels = await LevelTables.ReadAsync(
            db, RequestBody.PlainText(request.AppName)!, RequestBody.PlainText(request.SettingsName)!, http.RequestAborted);
        // Parse refuses tables without levels, so an imported table does not end up here.
        if (levels.Count == 0)
        {
            return Envelope.Fail("There are no such settings.", StatusCodes.Status404NotFound);
        }
        return Envelope.Ok(levels);
    }

    /// <summary>
    /// Both names are nullable so that an absent one reaches the handler's own check as null.
    /// </summary>
    private sealed record SettingsRequest(
        [property: JsonPropertyName("app_name")] string? AppName,
        [property: JsonPropertyName("settings_name")] string? SettingsName);
}
