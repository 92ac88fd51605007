/*
 * Holds one app's data for one user, keyed by both together.
 */
namespace Tarvolen.Server.Data;

internal sealed class AppDataEntry
{
    public long UserId { get; set; }
    public required string App { get; set; }
    public required string Data { get; set; }
    public DateTime UpdatedAt { get; set; }
}
