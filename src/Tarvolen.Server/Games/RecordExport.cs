using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarvolen.Server.Games;

/// <summary>One stored game record with the service's id and the time it arrived.</summary>
internal readonly record struct ExportedRecord(long Id, DateTime ReceivedAt, JsonElement Record);

/// <summary>
/// The export files of a player's game records: every round as a row of plain figures for a spreadsheet, what each
/// of its columns means, and the records whole. The operator's command and the game's own export write the same
/// files, so this source is shared. Records written before a key existed simply lack it: their cells stay empty, and a
/// record without rounds has no rows.
/// </summary>
internal static class RecordExport
{
    /// <summary>
    /// Every column of the rounds' CSV, in order: the header, the cells and the data dictionary all come from here, so
    /// a column cannot be written without being explained.
    /// </summary>
    public static IReadOnlyList<ExportColumn> Columns { get; } =
    [
        new("record id", ColumnScope.Stored, "", "id", "The service's number of the stored game record: the session's id. The rows of one session share it."),
        Session("session start", "date-time", "time_start", "When the session started, the player's local time with its offset from UTC (ISO 8601)."),
        Session("mode", "text", "game_mode", "CoreTraining, CustomTraining, AssessmentTraining or SpeedTest (the Speed test's own result is in the full JSON records, under speed_test)."),
        Session("map", "index", "replay.map", "The map played: 0 the observatory room, 1 the assessment hall, 2 the dusk plain."),
        Session("platform", "text", "platform", "The device family the session ran as: Mobile or PicoVR."),
        Session("view mode", "text", "view_mode", "VR (a viewer or headset) or 2D (the window)."),
        Session("seed", "integer", "seed", "The session's random seed; with the record's replay it plays the session again."),
        Round("round", "number", "round", "The round's number in the session, from 1."),
        Round("level index (0 = first)", "index", "level", "The entry of the level table the round was played at, counted from 0 (the level panels show it plus 1); empty in Custom."),
        Round("balls", "count", "balls", "Balls in the round."),
        Round("targets", "count", "targets", "The balls shown as targets before the movement, to be tracked and picked."),
        Round("level speed (table value)", "table units", "level_speed", "The level's speed as the level table gives it: the balls' pull in the game's own units, not an angle."),
        Round("mean angular speed (deg/s)", "deg/s", "angular_speed_deg_s", "The balls' mean speed: the angle each ball turned through from frame to frame, summed over its movement, divided by the movement's time on the game's clock and averaged over the balls; in degrees of the round's degrees basis."),
        Round("degrees basis", "text", "degrees_basis", "What the round's degrees are: calibrated (the player's own view: each point projected to the screen and seen from the eye at the calibrated distance) or nominal (the scene camera's own degrees). Rounds recorded before the basis was kept are nominal.", whenMissing: "nominal"),
        Round("ball size (deg)", "deg", "ball_size_deg", "A ball's angular diameter (the mean of its upright and its level diameter), averaged over the balls and the movement's frames, in degrees of the round's basis."),
        Round("minimum spacing (deg)", "deg", "min_spacing_deg", "The smallest centre-to-centre angle between any two balls during the movement, in degrees of the round's basis; empty with a single ball."),
        Round("close encounters", "count", "close_encounters", "How many times two balls came within one ball diameter of each other on screen, centre to centre, during the movement; a pair that stays that close counts once, until it parts."),
        Round("highlight (s)", "s", "highlight_s", "How long the targets were shown before the balls set off (from the start of the countdown or the instructions), in real time: the frames' measured times, stalls at their full length."),
        Round("highlight nominal (s)", "s", "highlight_nominal_s", "The time the highlight was set to last."),
        Round("movement (s)", "s", "movement_s", "How long the balls moved, in real time as the highlight; the drift to rest after it is not counted."),
        Round("movement nominal (s)", "s", "movement_nominal_s", "The level's movement time."),
        Round("paused (s)", "s", "paused_s", "The real time the round was paused for, which no phase counts."),
        Round("stalled", "true/false", "stalled", "true when a stall (a frame longer than the frame clock's cap) lengthened the round."),
        Round("stall lost (s)", "s", "stall_lost_s", "The real time the round's stalls added beyond what the game's clock counted."),
        Round("click times after selection opened (s)", "s, a list", "click_times_s", "The seconds from the opening of the selection to each click, in one cell separated by spaces."),
        Round("correct", "count", "correct", "Targets found."),
        Round("wrong", "count", "wrong", "Picks that were not targets, as many as the targets missed."),
        Session("calibration basis", "text", "degrees.basis", "calibrated when a screen calibration set the session's degrees; nominal without one, and always in a headset."),
        Session("calibration viewing distance (cm)", "cm", "degrees.viewing_distance_cm", "The eye's distance from the screen, from the calibration; empty when nominal."),
        Session("calibration pixels per mm", "px/mm", "degrees.pixels_per_mm", "The screen's pixel density, from the calibration."),
        Session("player deg per scene deg", "ratio", "degrees.player_deg_per_scene_deg", "Records written before the per-point projection only: the one factor they scaled the scene camera's degrees by (about 5 % high against projecting each point); empty for later records."),
        Session("speed threshold (deg/s)", "deg/s", "speed_threshold.deg_s", "Core only: a rough estimate of the angular speed at which the player gets a round perfect half of the time, from a logistic fit in log speed to the session's rounds at its most common ball count; empty when the session gave no estimate."),
        Session("speed threshold low (deg/s)", "deg/s", "speed_threshold.low_deg_s", "The lower end of the threshold's 95 % profile-likelihood interval; where the rounds left it open, the edge of the speeds it may lie in (speed_threshold.low_open in the full record)."),
        Session("speed threshold high (deg/s)", "deg/s", "speed_threshold.high_deg_s", "The upper end of the threshold's 95 % interval; open ends are marked as for the lower (speed_threshold.high_open)."),
        Session("speed threshold degrees basis", "text", "speed_threshold.degrees_basis", "What the threshold's degrees are, calibrated or nominal; thresholds recorded before the basis was kept are nominal. Empty without a threshold.", whenMissing: "nominal"),
        Session("speed threshold ball count", "count", "speed_threshold.ball_count", "The ball count of the rounds the threshold was fitted to."),
        Session("speed threshold rounds used", "count", "speed_threshold.rounds_used", "How many rounds the threshold was fitted to."),
        Session("session frames", "count", "timing.frames", "The frames the session ran."),
        Session("session frame median (ms)", "ms", "timing.frame_median_ms", "The median frame time."),
        Session("session frame p99 (ms)", "ms", "timing.frame_p99_ms", "The 99th-percentile frame time."),
        Session("session long frames", "count", "timing.long_frames", "Frames longer than 1.5 times the median; more than 2 % of the frames makes the session's timing uneven."),
        Session("session worst phase deviation (ms)", "ms", "timing.worst_phase_deviation_ms", "The most a highlight or movement ran past, or short of, its nominal time, net of the stalls within it."),
        Session("session phases off", "count", "timing.phases_off", "Highlights and movements that ran more than their last frame past, or short of, their nominal time; any makes the timing uneven."),
        Session("session stalls", "count", "timing.stall_count", "Frames longer than the frame clock's cap; any makes the timing uneven."),
        Session("session stall lost (s)", "s", "timing.stall_lost_s", "The real time the session's stalls added beyond what the game's clock counted."),
        Session("rounds planned", "count", "total_rounds", "The rounds the session was started with (a Speed test's trials)."),
        Session("rounds played", "count", "rounds_played", "The rounds that had their result, and so have a row here; fewer than planned when the player left the session early."),
        Session("partial session", "true/false", "partial_session", "true when the player left the session before its end: its rows are the rounds played, and its end did not move the levels unlocked. Records written before left sessions were kept lack it; they are all whole sessions."),
        Session("programme role", "text", "programme_role", "What the session was to the player's training programme as it began: baseline, plan, check or extra."),
    ];

    public static string CsvHeader { get; } = string.Join(',', Columns.Select(c => c.Heading));

    /// <summary>The data dictionary as a Markdown table: a row per column, in the CSV's order.</summary>
    public static string ColumnsTable { get; } = string.Join('\n',
        new[] { "| column | per | unit | record key | meaning |", "|---|---|---|---|---|" }
            .Concat(Columns.Select(c => $"| {c.Heading} | {Per(c.Scope)} | {c.Unit} | {c.Source} | {c.Meaning} |")));

    /// <summary>The file that goes beside the CSV: what its rows are, how its cells are written, and every column.</summary>
    public static string DataDictionary { get; } = Dictionary(ColumnsTable);

    /// <summary>The data dictionary of a CSV whose rows start with <paramref name="leading"/>.</summary>
    public static string DataDictionaryWith(LeadingColumn leading) =>
        Dictionary(ColumnsTable.Insert(ColumnsTable.IndexOf('\n', ColumnsTable.IndexOf('\n') + 1) + 1,
            $"| {leading.Heading} | session | text | {leading.Source} | {leading.Meaning} |\n"));

    private static string Dictionary(string columnsTable) => $"""
        # Tarvolen rounds: what each column means

        One row per round of every session whose record kept its rounds, oldest session first. A column marked
        "session" is the session's and repeats on each of its rounds. A cell is empty when the session's record does
        not hold that figure: records written before the game kept it, a Custom round's level, a session without a
        speed threshold. Numbers are as the game recorded them, with a decimal point; a list of numbers shares one
        cell, separated by spaces; a text that a spreadsheet would take for a formula (it starts with =, +, - or @)
        has an apostrophe put before it.

        {columnsTable}

        """.ReplaceLineEndings("\n");

    /// <summary>
    /// A header row, then one row per round of every record that has rounds; answers the number of rounds. A
    /// <paramref name="leading"/> column goes before the others, its cells neutralised like every other text.
    /// </summary>
    public static int WriteCsv(TextWriter writer, IEnumerable<ExportedRecord> records, LeadingColumn? leading = null)
    {
        var rows = 0;
        if (leading is not null)
        {
            writer.Write(Text(leading.Heading) + ",");
        }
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
            var cells = new string[Columns.Count];
            for (var i = 0; i < cells.Length; i++)
            {
                cells[i] = Columns[i].Scope switch
                {
                    ColumnScope.Stored => stored.Id.ToString(CultureInfo.InvariantCulture),
                    ColumnScope.Session => Cell(stored.Record, Columns[i]),
                    _ => "",
                };
            }
            foreach (var round in rounds.EnumerateArray())
            {
                if (round.ValueKind != JsonValueKind.Object)
                {
                    continue;
                }
                for (var i = 0; i < cells.Length; i++)
                {
                    if (Columns[i].Scope == ColumnScope.Round)
                    {
                        cells[i] = Cell(round, Columns[i]);
                    }
                }
                if (leading is not null)
                {
                    writer.Write(Text(leading.Cell(stored)) + ",");
                }
                writer.Write(string.Join(',', cells));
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

    private static ExportColumn Session(string heading, string unit, string keyPath, string meaning, string? whenMissing = null) =>
        new(heading, ColumnScope.Session, keyPath, unit, meaning) { WhenMissing = whenMissing };

    private static ExportColumn Round(string heading, string unit, string keyPath, string meaning, string? whenMissing = null) =>
        new(heading, ColumnScope.Round, keyPath, unit, meaning) { WhenMissing = whenMissing };

    private static string Per(ColumnScope scope) => scope == ColumnScope.Round ? "round" : "session";

    /// <summary>
    /// The value at the column's key path under <paramref name="owner"/>, one object after another. A step that is
    /// missing or not an object (an old record, a threshold of null) leaves the cell empty.
    /// </summary>
    private static string Cell(JsonElement owner, ExportColumn column)
    {
        var keys = column.Keys;
        var parent = owner;
        for (var i = 0; i < keys.Length - 1; i++)
        {
            if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(keys[i], out parent))
            {
                return "";
            }
        }
        if (parent.ValueKind != JsonValueKind.Object)
        {
            return "";
        }
        if (!parent.TryGetProperty(keys[^1], out var value))
        {
            return column.WhenMissing ?? "";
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

/// <summary>A column put before the rounds' own, such as the participant of a study's export.</summary>
internal sealed record LeadingColumn(string Heading, string Source, string Meaning, Func<ExportedRecord, string> Cell);

/// <summary>Whose value a column holds: the stored record's id, the session's (repeated on each of its rounds), or the round's.</summary>
internal enum ColumnScope
{
    Stored,
    Session,
    Round,
}

/// <summary>One column of the rounds' CSV: its heading (with its unit), the record key it is read from, and what it means.</summary>
internal sealed record ExportColumn(string Heading, ColumnScope Scope, string KeyPath, string Unit, string Meaning)
{
    /// <summary>The cell when the key's object is there but the key is not: what its absence meant when the record was written.</summary>
    public string? WhenMissing { get; init; }

    public string[] Keys { get; } = KeyPath.Split('.');

    /// <summary>Where the value comes from, as the data dictionary names it.</summary>
    public string Source => Scope switch
    {
        ColumnScope.Stored => "the service's id",
        ColumnScope.Round => $"`rounds[].{KeyPath}`",
        _ => $"`{KeyPath}`",
    };
}
