/*
 * Holds one step of a level table, identified by app, table and position.
 */
namespace Tarvolen.Server.Data;

internal sealed class LevelRow
{
    public required string AppName { get; set; }
    public required string TableName { get; set; }
    public int Position { get; set; }
    public int NumberOfBalls { get; set; }
    public float SpeedOfBalls { get; set; }
    public int TimeInSeconds { get; set; }
}
