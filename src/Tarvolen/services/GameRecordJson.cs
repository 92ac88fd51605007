using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarvolen;

/// <summary>
/// A game record already written as JSON. It is sent exactly as it stands, so a record kept for a later attempt
/// reaches the service byte for byte as it was first written.
/// </summary>
[JsonConverter(typeof(GameRecordJsonConverter))]
public sealed class GameRecordJson
{
    public GameRecordJson(string json)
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

        Json = json;
    }

    public string Json { get; }

    public override string ToString() => Json;

    private sealed class GameRecordJsonConverter : JsonConverter<GameRecordJson>
    {
        public override GameRecordJson Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            using var document = JsonDocument.ParseValue(ref reader);
            return new GameRecordJson(document.RootElement.GetRawText());
        }

        public override void Write(Utf8JsonWriter writer, GameRecordJson value, JsonSerializerOptions options) =>
            writer.WriteRawValue(value.Json, skipInputValidation: true);
    }
}
