using System.Text.Json;

namespace Tarvolen;

/// <summary>
/// A game record in its written form: the text the service receives. A record is written once, when it is first
/// kept; every attempt, and the copy in the outbox meanwhile, carries that text byte for byte.
/// </summary>
public sealed class GameRecordJson
{
    private GameRecordJson(string json)
    {
        Json = json;
    }

    public string Json { get; }

    /// <summary>Writes <paramref name="record"/> by its run-time type; only what is written as a JSON object is a game record.</summary>
    public static GameRecordJson Write(object record)
    {
        var json = WireJson.Serialize(record);
        // The writer writes compactly and only whole values, so an object is exactly what opens with a brace.
        if (!json.StartsWith('{'))
        {
            throw new ArgumentException("A game record is a JSON object.", nameof(record));
        }

        return new GameRecordJson(json);
    }

    /// <summary>A record written elsewhere (a file in the outbox): nothing vouches for it, so it is read through once.</summary>
    public static GameRecordJson Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ArgumentException("A game record is a JSON object.", nameof(json));
            }
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"A game record must be valid JSON: {e.Message}", nameof(json), e);
        }

        return new GameRecordJson(json);
    }

    public override string ToString() => Json;
}
