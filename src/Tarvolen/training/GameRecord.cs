using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarvolen;

/// <summary>
/// The summary of one finished session as the service keeps it: keys and values in the order they were added, written
/// as one JSON object in that order, each value by its own run-time type.
/// </summary>
[JsonConverter(typeof(GameRecordConverter))]
public sealed class GameRecord : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly List<KeyValuePair<string, object?>> members = [];

    public int Count => members.Count;

    public IEnumerable<string> Keys => members.Select(m => m.Key);

    public object? this[string key] =>
        members.FindIndex(m => m.Key == key) is var index and >= 0
            ? members[index].Value
            : throw new KeyNotFoundException($"The game record has no \"{key}\".");

    /// <summary>Appends a member; a key may appear only once.</summary>
    public void Add(string key, object? value)
    {
        if (members.Exists(m => m.Key == key))
        {
            throw new ArgumentException($"The game record already has \"{key}\".", nameof(key));
        }

        members.Add(new(key, value));
    }

    /// <summary>Gives an existing member a new value in its place.</summary>
    public void Set(string key, object? value)
    {
        var index = members.FindIndex(m => m.Key == key);
        if (index < 0)
        {
            throw new KeyNotFoundException($"The game record has no \"{key}\".");
        }

        members[index] = new(key, value);
    }

    public bool ContainsKey(string key) => members.Exists(m => m.Key == key);

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => members.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private sealed class GameRecordConverter : JsonConverter<GameRecord>
    {
        public override GameRecord Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("Game records are only written.");

        public override void Write(Utf8JsonWriter writer, GameRecord value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            foreach (var (key, member) in value.members)
            {
                writer.WritePropertyName(key);
                if (member is null)
                {
                    writer.WriteNullValue();
                }
                else
                {
                    JsonSerializer.Serialize(writer, member, member.GetType(), options);
                }
            }

            writer.WriteEndObject();
        }
    }
}
