using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarvolen.Server.Games;

/// <summary>One stored game record with the service's id and the time it arrived.</summary>
internal readonly record struct ExportedRecord(long Id, DateTime ReceivedAt, JsonElement Record);

/// <summary>
/// The two export files of a player's game records: every round as a row of plain figures for a spreadsheet, and the
/// records whole. The operator's command and the game's own export write the same files, so this source is shared.
/// Records written before a key existed simply lack it: their cells stay empty, and a record without rounds has no rows.
/// </summary>
internal static class RecordExport
{
    /// <summary>The record key behind each round column, in column order, with the column's heading.</summary>
    private static readonly (string Key, string Heading)[] RoundColumns =
    [
        ("round", "round"),
        ("balls", "balls"),
        ("targets", "targets"),
        ("level_speed", "level speed (table value)"),
        ("angular_speed_deg_s", "mean angular speed (deg/s)"),
        ("highlight_s", "highlight (s)"),
        ("highlight_nominal_s", "highlight nominal (s)"),
        ("movement_s", "movement (s)"),
        ("movement_nominal_s", "movement nominal (s)"),
        ("click_times_s", "click times after selection opened (s)"),
        ("correct", "correct"),
        ("wrong", "wrong"),
    ];

    public static string CsvHeader { get; } =
        string.Join(',', new[] { "record id", "session start", "mode" }.Concat(RoundColumns.Select(c => c.Heading)));

    /// <summary>A header row, then one row per round of every record that has rounds; answers the number of rounds.</summary>
    public static int WriteCsv(TextWriter writer, IEnumerable<ExportedRecord> records)
    {
        var rows = 0;
        writer.Write(CsvHeader);
        writer.Write("\r\n");
        foreach (var stored in records)
        {
            if (stored.Record.ValueKind != JsonValueKind.Object
                || !stored.Record.TryGetProperty("rounds", out var rounds)
                || rounds.ValueKind != JsonValueKind.Array)
            {
                continue;
            }
            var session = string.Join(',',
                stored.Id.ToString(CultureInfo.InvariantCulture),
                Cell(stored.Record, "time_start"),
                Cell(stored.Record, "game_mode"));
            foreach (var round in rounds.EnumerateArray())
            {
                if (round.ValueKind != JsonValueKind.Object)
                {
                    continue;
                }
                writer.Write(session);
                foreach (var (key, _) in RoundColumns)
                {
                    writer.Write(',');
                    writer.Write(Cell(round, key));
                }
                writer.Write("\r\n");
                rows++;
            }
        }

        return rows;
    }

    /// <summary>The records as one JSON array of {"id", "received_at", "record"}, indented for reading.</summary>
    public static void WriteJson(Stream stream, IEnumerable<ExportedRecord> records)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions
        {
            Indented = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        writer.WriteStartArray();
        foreach (var stored in records)
        {
            writer.WriteStartObject();
            writer.WriteNumber("id", stored.Id);
            writer.WriteString("received_at", DateTime.SpecifyKind(stored.ReceivedAt, DateTimeKind.Utc));
            writer.WritePropertyName("record");
            stored.Record.WriteTo(writer);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }

    private static string Cell(JsonElement owner, string key)
    {
        if (!owner.TryGetProperty(key, out var value))
        {
            return "";
        }
        return value.ValueKind switch
        {
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.String => Text(value.GetString()!),
            JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
            // a list of figures stays in one cell, separated by spaces
            JsonValueKind.Array => Text(string.Join(' ', value.EnumerateArray().Select(v => v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText()))),
            JsonValueKind.Object => Text(value.GetRawText()),
            _ => "",
        };
    }

    /// <summary>
    /// Quoted when it holds a separator, a quotation mark or a line break. A text that a spreadsheet would run as a
    /// formula (it starts with =, +, -, @ or a control character) gets a leading apostrophe: a record's texts come
    /// from the player's device, and opening an export must not run what a crafted record put there.
    /// </summary>
    private static string Text(string text)
    {
        if (text.Length > 0 && (text[0] is '=' or '+' or '-' or '@' || char.IsControl(text[0])) && !IsNumber(text))
        {
            text = "'" + text;
        }
        if (text.AsSpan().IndexOfAny(",\"\r\n") < 0)
        {
            return text;
        }
        return new StringBuilder(text.Length + 2).Append('"').Append(text.Replace("\"", "\"\"")).Append('"').ToString();
    }

    private static bool IsNumber(string text) =>
        text.Split(' ').All(part => double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out _));
}
