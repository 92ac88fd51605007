using System.Text.Json;

namespace Tarvolen;

/// <summary>One page of the signed-in player's game records, newest first.</summary>
public sealed class GameRecordPage
{
    public List<StoredGameRecord> records = [];

    /// <summary>The "before" of the next older page; absent when this page is the last.</summary>
    public long? next_before;
}

/// <summary>A game record as the service keeps it: its id, when it arrived, and the record itself.</summary>
public sealed class StoredGameRecord
{
    public long id;
    public DateTimeOffset received_at;
    public JsonElement record;
}
