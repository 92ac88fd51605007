using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarvolen;

/// <summary>One page of the signed-in player's game records, newest first.</summary>
public sealed class GameRecordPage
{
    public List<StoredGameRecord> records = [];

    /// <summary>The "before" of the next older page; absent when this page is the last.</summary>
    [JsonPropertyName("next_before")]
    public long? NextBefore;
}

/// <summary>A game record as the service keeps it: its id, when it arrived, and the record itself.</summary>
public sealed class StoredGameRecord
{
    public long id;

    [JsonPropertyName("received_at")]
    public DateTimeOffset ReceivedAt;

    public JsonElement record;
}
