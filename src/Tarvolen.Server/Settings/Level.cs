using System.Text.Json.Serialization;

namespace Tarvolen.Server.Settings;

/// <summary>One level as the game reads it.</summary>
internal sealed record Level(
    [property: JsonPropertyName("numberOfBalls")] int NumberOfBalls,
    [property: JsonPropertyName("speedOfBalls")] float SpeedOfBalls,
    [property: JsonPropertyName("timeInSeconds")] int TimeInSeconds);
