/*
 * Runs the operator commands in process and checks their exit codes, their output, the files they
 * write and what the service answers afterwards. RunAsync is the way in for every command; it
 * gives the command the test's own database, which the started service uses as well, so a change
 * made on one side can be seen from the other. The exit codes checked are 0 for done, 1 for a
 * command that could not be done and 2 for wrong usage. The export tests first send records
 * through the service, then compare the files or the output with cells written out by hand, most
 * of them in ExportCase.
 */
using System.Text.Json;
using Tarvolen.Server.Cli;
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

/// <summary>
/// Abstract, so the tests run only through the two sealed classes at the end, one for each backend.
/// Tests take the database from DatabaseAsync and the service from StartAsync, in either order.
/// </summary>
public abstract class OperatorCommandTests(Backend backend) : ServiceTestBase(backend)
{
    /// <summary>
    /// Text readers and writers stand in for the console, so a test can supply the password and
    /// read output and errors separately. Without an input the command finds standard input already
    /// at its end.
    /// </summary>
    private async Task<(int Code, string Output, string Error)> RunAsync(string command, string[] arguments, string input = "")
    {
        var options = (await DatabaseAsync()).Options();
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await OperatorCommands.RunAsync(options, command, arguments, new StringReader(input), output, error);
        return (code, output.ToString(), error.ToString());
    }

    [SkippableFact]
    public async Task Add_user_reads_the_password_from_standard_input_and_the_account_can_sign_in()
    {
        // The account is created before the service is started. The line break ends the password
        // and must not become part of it, since the sign-in below sends the password without one.
        var (code, output, _) = await RunAsync("add-user", ["ops@example.org"], "operator's password\n");
        var service = await StartAsync();

        Assert.Equal(0, code);
        Assert.Contains("ops@example.org", output);
        TestService.ReadTokens((await service.SignInAsync("ops@example.org", "operator's password")).Ok());
    }

    /// <summary>
    /// The empty input stands for standard input that ends before a password is read. The last
    /// three commands get no input either and must still name the missing account as the reason.
    /// </summary>
    [SkippableTheory]
    [InlineData("add-user", "not an address", "long enough password\n", "not a valid e-mail address")]
    [InlineData("add-user", "short@example.org", "short\n", "at least 8 characters")]
    [InlineData("add-user", "empty@example.org", "", "No password")]
    [InlineData("reset-password", "nobody@example.org", "long enough password\n", "no account")]
    [InlineData("list-records", "nobody@example.org", "", "no account")]
    [InlineData("make-coach", "nobody@example.org", "", "no account")]
    [InlineData("remove-coach", "nobody@example.org", "", "no account")]
    public async Task A_command_that_cannot_be_done_says_why_and_fails(string command, string argument, string input, string reason)
    {
        var (code, _, error) = await RunAsync(command, [argument], input);

        // The reason has to arrive on the error writer together with exit code 1; the comparison
        // ignores case, so only the wording counts.
        Assert.Equal(1, code);
        Assert.Contains(reason, error, StringComparison.OrdinalIgnoreCase);
    }

    [SkippableFact]
    public async Task Reset_password_replaces_the_password_and_signs_the_account_out_everywhere()
    {
        // The service is already running when the command changes the account, so the reset has to
        // take effect without a restart.
        var service = await StartAsync();
        var (email, tokens) = await service.NewPlayerAsync();

        var (code, _, _) = await RunAsync("reset-password", [email], "a brand new password\n");

        Assert.Equal(0, code);
        // The token was issued before the reset and must be refused as a bad one, not merely lose
        // its renewal at some later time.
        Assert.Equal("bad_token", (await service.PostAsync("/api/user/renew_auth_token", "", tokens.User)).Error);
        Assert.False((await service.SignInAsync(email)).Succeeded);
        TestService.ReadTokens((await service.SignInAsync(email, "a brand new password")).Ok());
    }

    [SkippableFact]
    public async Task Exported_level_tables_import_again_and_an_import_replaces_only_the_tables_it_names()
    {
        var folder = (await DatabaseAsync()).Folder;
        var exported = Path.Combine(folder, "levels.json");
        var changed = Path.Combine(folder, "changed.json");
        Assert.Equal(0, (await RunAsync("export-levels", [exported])).Code);
        // Read from the export made before the import, so it keeps the tables as they were for the
        // comparisons at the end.
        var tables = JsonDocument.Parse(await File.ReadAllTextAsync(exported)).RootElement.GetProperty("tarvolen");
        // Names one table only, with a single level, so that the assessment table has to come
        // through untouched.
        await File.WriteAllTextAsync(changed, """{"tarvolen":{"core_training_levels":[{"numberOfBalls":6,"speedOfBalls":2.5,"timeInSeconds":9}]}}""");

        var (code, output, _) = await RunAsync("import-levels", [changed]);
        var service = await StartAsync();
        var core = (await service.PostAsync("/api/app_settings", """{"app_name":"tarvolen","settings_name":"core_training_levels"}""")).Ok();
        var assessment = (await service.PostAsync("/api/app_settings", """{"app_name":"tarvolen","settings_name":"assessment_training_levels"}""")).Ok();

        Assert.Equal(0, code);
        Assert.Contains("core_training_levels: 1 levels", output);
        // Comparing the raw text also fixes the order of the properties and the way the numbers
        // are written.
        Assert.Equal("""[{"numberOfBalls":6,"speedOfBalls":2.5,"timeInSeconds":9}]""", core.GetRawText());
        Assert.Equal(tables.GetProperty("assessment_training_levels").GetArrayLength(), assessment.GetArrayLength());
        // The core table held at least 30 levels before, so the single level served now shows that
        // the import replaced the table and did not add to it.
        Assert.True(tables.GetProperty("core_training_levels").GetArrayLength() >= 30);
    }

    /// <summary>
    /// The cases are an empty table, a level with no balls, and a text cut off before its closing
    /// brackets, which is not JSON at all. The message counts levels from 1, so the first entry is
    /// "Level 1".
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"tarvolen":{"core_training_levels":[]}}""", "holds no levels")]
    [InlineData("""{"tarvolen":{"core_training_levels":[{"numberOfBalls":0,"speedOfBalls":2.0,"timeInSeconds":9}]}}""", "Level 1 of tarvolen/core_training_levels")]
    [InlineData("""{"tarvolen":{"core_training_levels":[{"numberOfBalls":4,"speedOfBalls":2.0,"timeInSeconds":9}""", "not valid")]
    public async Task A_bad_level_file_is_refused_and_the_tables_stay(string file, string reason)
    {
        var path = Path.Combine((await DatabaseAsync()).Folder, "bad.json");
        await File.WriteAllTextAsync(path, file);

        var (code, _, error) = await RunAsync("import-levels", [path]);
        var service = await StartAsync();
        var core = (await service.PostAsync("/api/app_settings", """{"app_name":"tarvolen","settings_name":"core_training_levels"}""")).Ok();

        Assert.Equal(1, code);
        Assert.Contains(reason, error);
        // The refused file held one level at most, so 30 or more show that the earlier table is
        // still served.
        Assert.True(core.GetArrayLength() >= 30);
    }

    [SkippableFact]
    public async Task List_records_prints_the_accounts_records_one_a_line_as_received()
    {
        var service = await StartAsync();
        var (email, tokens) = await service.NewPlayerAsync();
        var (_, other) = await service.NewPlayerAsync();
        (await service.PostAsync("/api/game/create_record", """{"game_name":"Tarvolen","total_rounds":1}""", tokens.User)).Ok();
        (await service.PostAsync("/api/game/create_record", """{"game_name":"Tarvolen","total_rounds":99}""", other.User)).Ok();
        (await service.PostAsync("/api/game/create_record", """{"game_name":"Tarvolen", "total_rounds":2}""", tokens.User)).Ok();

        // The other player's record was sent between the two of this account, so its absence shows
        // that the command selects by account.
        var (code, output, _) = await RunAsync("list-records", [email]);

        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // Fields are separated by tabs, with the time of receipt in UTC just before the body. Only
        // the end of the line is compared, because the id in front is given by the database.
        Assert.EndsWith("\t2026-03-14 09:26:53Z\t{\"game_name\":\"Tarvolen\",\"total_rounds\":1}", lines[0]);
        // The space after the comma was in the request; a body parsed and written out anew would
        // have lost it.
        Assert.EndsWith("\t{\"game_name\":\"Tarvolen\", \"total_rounds\":2}", lines[1]);
    }

    /// <summary>
    /// Leaves out the platform, seed, calibration, timing and other later keys, so their columns
    /// must stay empty. Values such as 2.0 and 8.0 are expected in the CSV with their trailing
    /// zero, so the export has to keep the number as the record writes it.
    /// </summary>
    private const string RoundsRecord = """
        {"game_name":"Tarvolen","game_mode":"CoreTraining","accuracy":0.75,"time_start":"2026-03-14T10:00:00+01:00","end_level":4,
         "rounds":[
          {"round":1,"balls":6,"targets":3,"level_speed":2.5,"angular_speed_deg_s":11.25,"highlight_s":2.0,"highlight_nominal_s":2.0,
           "movement_s":8.016,"movement_nominal_s":8.0,"click_times_s":[0.81,1.42,2.05],"correct":3,"wrong":0},
          {"round":2,"balls":6,"targets":3,"level_speed":3.0,"angular_speed_deg_s":13.5,"highlight_s":2.0,"highlight_nominal_s":2.0,
           "movement_s":8.0,"movement_nominal_s":8.0,"click_times_s":[1.1],"correct":1,"wrong":2}],
         "speed_threshold":{"deg_s":12.4,"low_deg_s":10.1,"high_deg_s":15.0,"ball_count":6,"rounds_used":2}}
        """;

    /// <summary>
    /// The first player ends up with two records, the one without rounds stored first, and the
    /// other player with one. The JSON test relies on that order, and the CSV test on the record
    /// without rounds giving no row.
    /// </summary>
    private async Task<(string Email, string Other)> TwoPlayersWithRecordsAsync()
    {
        var service = await StartAsync();
        var (email, tokens) = await service.NewPlayerAsync();
        var (other, theirs) = await service.NewPlayerAsync();
        // an older record, from before rounds were kept, and one with a text a spreadsheet would take for a formula
        (await service.PostAsync("/api/game/create_record", """{"game_name":"Tarvolen","game_mode":"CustomTraining","accuracy":1.0}""", tokens.User)).Ok();
        (await service.PostAsync("/api/game/create_record", RoundsRecord.Replace("CoreTraining", "=1+2"), theirs.User)).Ok();
        (await service.PostAsync("/api/game/create_record", RoundsRecord, tokens.User)).Ok();
        return (email, other);
    }

    [SkippableTheory]
    [InlineData("--format", "csv")]
    [InlineData("--format=csv", null)]
    public async Task Export_records_as_csv_writes_one_row_a_round_under_a_plain_header(string option, string? value)
    {
        var (email, other) = await TwoPlayersWithRecordsAsync();
        var folder = (await DatabaseAsync()).Folder;
        var file = Path.Combine(folder, "rounds.csv");
        var theirFile = Path.Combine(folder, "theirs.csv");

        // Covers both spellings of the option and both positions: "--format csv" before the file
        // and "--format=csv" after it.
        var (code, output, _) = await RunAsync("export-records", value is null ? [email, file, option] : [email, option, value, file]);
        var (theirCode, _, _) = await RunAsync("export-records", [other, theirFile, "--format=csv"]);

        Assert.Equal((0, 0), (code, theirCode));
        Assert.Contains(file, output);
        Assert.Contains(RecordExportCommand.ColumnsFile(file), output);
        var lines = File.ReadAllText(file).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // The header and the two rounds of one record; the account's other record has no rounds
        // and adds no line.
        Assert.Equal(3, lines.Length);
        // Written out in full, so that renaming, moving or adding a column fails here. The
        // expected rows below depend on the same order, since they mark empty columns by commas
        // alone.
        Assert.Equal(
            "record id,session start,mode,map,platform,view mode,seed,round,level index (0 = first),balls,targets,"
            + "level speed (table value),mean angular speed (deg/s),degrees basis,ball size (deg),minimum spacing (deg),close encounters,"
            + "highlight (s),highlight nominal (s),movement (s),movement nominal (s),paused (s),stalled,stall lost (s),"
            + "click times after selection opened (s),correct,wrong,"
            + "calibration basis,calibration viewing distance (cm),calibration pixels per mm,player deg per scene deg,"
            + "speed threshold (deg/s),speed threshold low (deg/s),speed threshold high (deg/s),speed threshold degrees basis,"
            + "speed threshold ball count,speed threshold rounds used,"
            + "session frames,session frame median (ms),session frame p99 (ms),session long frames,session worst phase deviation (ms),"
            + "session phases off,session stalls,session stall lost (s),"
            + "rounds planned,rounds played,partial session,programme role",
            lines[0]);
        // the record is older than most columns: theirs stay empty, and its speeds are the camera's own degrees
        Assert.Contains(",2026-03-14T10:00:00+01:00,CoreTraining,,,,,1,,6,3,2.5,11.25,nominal,,,,2.0,2.0,8.016,8.0,,,,0.81 1.42 2.05,3,0,", lines[1]);
        // Session values such as start and mode are repeated on each round's row. Click times
        // share one cell, separated by spaces, so their number does not shift the columns after
        // them.
        Assert.Contains(",2026-03-14T10:00:00+01:00,CoreTraining,,,,,2,,6,3,3.0,13.5,nominal,,,,2.0,2.0,8.0,8.0,,,,1.1,1,2,", lines[2]);
        // The threshold belongs to the session and is repeated on the row too, its missing basis
        // given as nominal. The twelve commas at the end are twelve empty cells: eight for session
        // timing, four from rounds planned to programme role.
        Assert.EndsWith(",12.4,10.1,15.0,nominal,6,2,,,,,,,,,,,,", lines[1]);
        // The apostrophe in front makes a spreadsheet take the cell as text. The five commas after
        // it enclose the empty map, platform, view mode and seed.
        Assert.Contains(",'=1+2,,,,,1,", File.ReadAllText(theirFile));
    }

    [SkippableFact]
    public async Task A_csv_file_gets_a_dictionary_of_exactly_its_columns_and_the_documentation_lists_them_alike()
    {
        var service = await StartAsync();
        var (email, _) = await service.NewPlayerAsync();
        var file = Path.Combine((await DatabaseAsync()).Folder, "rounds.csv");

        // The player has no records, so the file holds the header alone; that is why the whole
        // file can be split into headings below.
        var (code, output, _) = await RunAsync("export-records", [email, file, "--format=csv"]);

        Assert.Equal(0, code);
        var columns = RecordExportCommand.ColumnsFile(file);
        Assert.Contains(columns, output);
        var dictionary = await File.ReadAllTextAsync(columns);
        // Keeps only the lines of the Markdown table and drops the text around it.
        var table = string.Join('\n', dictionary.Split('\n').Where(line => line.StartsWith('|')));
        // Skips the heading row and the line of dashes under it, then takes the first cell: "|
        // mode | ..." gives "mode".
        var headings = table.Split('\n').Skip(2).Select(row => row.Split(" | ")[0].TrimStart('|', ' '));
        Assert.Equal(File.ReadAllText(file).TrimEnd().Split(','), headings);
        // A row of five columns with a bar at either end splits into seven pieces, the first and
        // last outside the bars. A stray bar inside a description would give more.
        Assert.All(table.Split('\n'), row => Assert.Equal(7, row.Split('|').Length));
        var figures = await File.ReadAllTextAsync(Path.Combine(RepositoryRoot(), "docs", "figures.md"));
        // The documentation must contain the table character for character; when it does not, the
        // failure prints the table to copy in.
        Assert.True(figures.Contains(table, StringComparison.Ordinal), "The table of the rounds' columns in docs/figures.md differs from the export's; it should read:\n" + table);
    }

    [SkippableTheory]
    [InlineData("every key")]
    [InlineData("the first replay version")]
    [InlineData("a bare round")]
    public async Task A_round_row_holds_every_figure_its_record_keeps_and_leaves_the_rest_empty(string kind)
    {
        var (body, expected, rounds, everyColumn) = ExportCase(kind);
        var service = await StartAsync();
        var (email, tokens) = await service.NewPlayerAsync();
        (await service.PostAsync("/api/game/create_record", body, tokens.User)).Ok();
        // The database chooses the id, so it is read back through the service; the account has
        // just this one record, hence the first entry.
        var id = (await service.PostAsync("/api/game/list_records", "{}", tokens.User)).Ok().GetProperty("records")[0].GetProperty("id").GetInt64();
        var file = Path.Combine((await DatabaseAsync()).Folder, "rounds.csv");

        Assert.Equal(0, (await RunAsync("export-records", [email, file, "--format=csv"])).Code);

        var lines = File.ReadAllText(file).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var header = lines[0].Split(',');
        Assert.Equal(1 + rounds, lines.Length);
        for (var row = 1; row < lines.Length; row++)
        {
            // Splitting on bare commas works only while no cell holds a comma or is quoted, so the
            // records in ExportCase must avoid commas in their texts.
            var cells = lines[row].Split(',');
            Assert.Equal(header.Length, cells.Length);
            // A missing SecondRound means that both rounds share the cell: balls "8" applies to
            // both rows, while round is "1" and then "2".
            var wanted = expected.ToDictionary(e => e.Heading, e => row == 1 ? e.Cell : e.SecondRound ?? e.Cell);
            wanted["record id"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Empty cells are dropped before comparing, so the check works both ways: a wanted
            // cell that is empty fails, and so does a filled cell nobody listed. For the bare
            // round only the record id and the degrees basis may be filled.
            Assert.Equal(wanted, header.Zip(cells).Where(c => c.Second != "").ToDictionary(c => c.First, c => c.Second));
            // For "every key" the expected cells must cover the whole header. A new column
            // therefore fails here until EveryKeyRecord and its list in ExportCase hold a value
            // for it; the other cases must leave at least one column empty.
            Assert.Equal(everyColumn, wanted.Count == header.Length);
        }
    }

    /// <summary>
    /// Holds a value for each exported column, with figures that differ between the rounds where a
    /// mix-up would otherwise go unseen. The session loses 0.3 + 1.2 = 1.5 s to two stalls; the
    /// first falls between rounds, so round 1 shows 0.0 and round 2 shows 1.2.
    /// </summary>
    private const string EveryKeyRecord = """
        {"game_name":"Tarvolen","time_start":"2027-02-01T09:15:00.25+01:00","platform":"Mobile","view_mode":"2D","game_mode":"CoreTraining",
         "rounds":[
          {"round":1,"balls":8,"targets":4,"level_speed":3.5,"level":6,"angular_speed_deg_s":14.2,"degrees_basis":"calibrated",
           "ball_size_deg":1.9,"min_spacing_deg":2.4,"close_encounters":3,"highlight_s":2.0042,"highlight_nominal_s":2.0,
           "movement_s":9.0168,"movement_nominal_s":9.0,"paused_s":0.0,"stalled":false,"stall_lost_s":0.0,
           "click_times_s":[0.8,1.35,1.9,2.6],"correct":4,"wrong":0},
          {"round":2,"balls":8,"targets":4,"level_speed":4.0,"level":7,"angular_speed_deg_s":16.8,"degrees_basis":"calibrated",
           "ball_size_deg":1.9,"min_spacing_deg":2.4,"close_encounters":5,"highlight_s":2.0,"highlight_nominal_s":2.0,
           "movement_s":10.4,"movement_nominal_s":9.0,"paused_s":3.25,"stalled":true,"stall_lost_s":1.2,
           "click_times_s":[1.1],"correct":3,"wrong":1}],
         "timing":{"frames":1260,"frame_median_ms":16.7,"frame_p99_ms":21.4,"long_frames":9,"worst_phase_deviation_ms":12.5,
           "phases_off":1,"stall_count":2,"stall_lost_s":1.5,
           "stalls":[{"round":0,"phase":"between","at_s":3.0,"duration_s":0.63,"lost_s":0.3},
                     {"round":2,"phase":"movement","at_s":14.5,"duration_s":1.53,"lost_s":1.2}]},
         "speed_threshold":{"deg_s":15.1,"low_deg_s":12.0,"high_deg_s":19.0,"ball_count":8,"rounds_used":2,"degrees_basis":"calibrated"},
         "seed":20270201,"replay":{"version":2,"map":2},
         "degrees":{"basis":"calibrated","player_deg_per_scene_deg":0.7321,"viewing_distance_cm":57.0,"pixels_per_mm":3.78},
         "total_rounds":20,"rounds_played":2,"partial_session":true,"programme_role":"plan"}
        """;

    /// <summary>A record to export, the cells its rows must hold (all others empty; a second round's where it differs), its rounds.</summary>
    private static (string Body, (string Heading, string Cell, string? SecondRound)[] Expected, int Rounds, bool EveryColumn) ExportCase(string kind) => kind switch
    {
        "every key" => (EveryKeyRecord,
        [
            ("session start", "2027-02-01T09:15:00.25+01:00", null), ("mode", "CoreTraining", null), ("map", "2", null),
            ("platform", "Mobile", null), ("view mode", "2D", null), ("seed", "20270201", null),
            ("round", "1", "2"), ("level index (0 = first)", "6", "7"), ("balls", "8", null), ("targets", "4", null),
            ("level speed (table value)", "3.5", "4.0"), ("mean angular speed (deg/s)", "14.2", "16.8"), ("degrees basis", "calibrated", null),
            ("ball size (deg)", "1.9", null), ("minimum spacing (deg)", "2.4", null), ("close encounters", "3", "5"),
            ("highlight (s)", "2.0042", "2.0"), ("highlight nominal (s)", "2.0", null), ("movement (s)", "9.0168", "10.4"),
            ("movement nominal (s)", "9.0", null), ("paused (s)", "0.0", "3.25"), ("stalled", "false", "true"), ("stall lost (s)", "0.0", "1.2"),
            ("click times after selection opened (s)", "0.8 1.35 1.9 2.6", "1.1"), ("correct", "4", "3"), ("wrong", "0", "1"),
            ("calibration basis", "calibrated", null), ("calibration viewing distance (cm)", "57.0", null),
            ("calibration pixels per mm", "3.78", null), ("player deg per scene deg", "0.7321", null),
            ("speed threshold (deg/s)", "15.1", null), ("speed threshold low (deg/s)", "12.0", null), ("speed threshold high (deg/s)", "19.0", null),
            ("speed threshold degrees basis", "calibrated", null), ("speed threshold ball count", "8", null), ("speed threshold rounds used", "2", null),
            ("session frames", "1260", null), ("session frame median (ms)", "16.7", null), ("session frame p99 (ms)", "21.4", null),
            ("session long frames", "9", null), ("session worst phase deviation (ms)", "12.5", null), ("session phases off", "1", null),
            ("session stalls", "2", null), ("session stall lost (s)", "1.5", null),
            ("rounds planned", "20", null), ("rounds played", "2", null), ("partial session", "true", null), ("programme role", "plan", null),
        ], 2, true),
        // a real session of a build that kept neither the rounds' basis, pauses and stalls nor a calibration scale of its own
        "the first replay version" => (File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "replay-v1-record.json")),
        [
            ("session start", "2026-11-14T10:21:44.8529467+00:00", null), ("mode", "CoreTraining", null), ("map", "0", null),
            ("platform", "Mobile", null), ("view mode", "2D", null), ("seed", "943968424", null),
            ("round", "1", "2"), ("balls", "4", null), ("targets", "2", null), ("level speed (table value)", "2.0", "3.0"),
            ("mean angular speed (deg/s)", "1.535", "1.818"), ("degrees basis", "nominal", null),
            ("highlight (s)", "4.0062", "5.0178"), ("highlight nominal (s)", "4.0", "5.0"), ("movement (s)", "8.0296", "9.002"),
            ("movement nominal (s)", "8.0", "9.0"), ("click times after selection opened (s)", "0.0 0.034 0.0631 0.1052", "0.0 0.034"),
            ("correct", "2", null), ("wrong", "0", null),
            ("calibration basis", "nominal", null), ("player deg per scene deg", "1.0", null),
            ("session frames", "2149", null), ("session frame median (ms)", "17.3", null), ("session frame p99 (ms)", "31.0", null),
            ("session long frames", "358", null), ("session worst phase deviation (ms)", "29.6", null),
            ("rounds planned", "2", null),
        ], 2, false),
        // a round of nothing, beside a threshold of null and a calibration that is not an object
        _ => ("""{"game_name":"Tarvolen","rounds":[{}],"speed_threshold":null,"replay":{"version":1},"degrees":"nominal"}""",
            [("degrees basis", "nominal", null)], 1, false),
    };

    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest one holding the solution file, so
    /// the tests must run from somewhere inside the repository.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Tarvolen.slnx")))
        {
            folder = folder.Parent;
        }
        // Parent is null above the root of the drive, which ends the loop; the test then fails
        // here instead of on a null reference.
        Assert.NotNull(folder);
        return folder.FullName;
    }

    [SkippableFact]
    public async Task Export_records_as_json_gives_every_record_whole_oldest_first()
    {
        var (email, _) = await TwoPlayersWithRecordsAsync();

        // No file is named, so the JSON goes to the output writer. It has to be the only thing
        // written there, or the parse below fails.
        var (code, output, _) = await RunAsync("export-records", [email, "--format", "json"]);

        Assert.Equal(0, code);
        var records = JsonDocument.Parse(output).RootElement;
        Assert.Equal(2, records.GetArrayLength());
        Assert.Equal("CustomTraining", records[0].GetProperty("record").GetProperty("game_mode").GetString());
        // Unlike the CSV, the JSON export keeps a record without rounds, and it must not add an
        // empty list of them.
        Assert.False(records[0].GetProperty("record").TryGetProperty("rounds", out _));
        var whole = records[1].GetProperty("record");
        Assert.Equal(12.4, whole.GetProperty("speed_threshold").GetProperty("deg_s").GetDouble());
        Assert.Equal(2, whole.GetProperty("rounds").GetArrayLength());
        // The order is checked by id, which rises as records are stored.
        Assert.True(records[1].GetProperty("id").GetInt64() > records[0].GetProperty("id").GetInt64());
        // This is the time of receipt and not the record's own time_start, which would be 09:00:00
        // in UTC. Converting first makes the check independent of the offset used in the text.
        Assert.Equal(new DateTime(2026, 3, 14, 9, 26, 53, DateTimeKind.Utc), records[1].GetProperty("received_at").GetDateTime().ToUniversalTime());
    }

    /// <summary>
    /// An unknown format, an option without its value, and two file names. The params array lets
    /// the cases differ in their number of arguments.
    /// </summary>
    [SkippableTheory]
    [InlineData("--format=xml")]
    [InlineData("--format")]
    [InlineData("one-file", "another-file")]
    public async Task Export_records_with_a_wrong_option_prints_the_usage(params string[] arguments)
    {
        // No account is added first, so exit code 2 instead of 1 shows that the arguments are
        // judged before the account is looked up.
        var (code, _, error) = await RunAsync("export-records", ["ops@example.org", .. arguments]);

        Assert.Equal(2, code);
        Assert.Contains("export-records", error);
    }
}

/// <summary>
/// The test runner does not create abstract classes, so without a sealed class like this one the
/// tests would not run on that backend at all.
/// </summary>
public sealed class OperatorCommandTestsOnSqlite() : OperatorCommandTests(Backend.Sqlite);

public sealed class OperatorCommandTestsOnPostgres() : OperatorCommandTests(Backend.Postgres);
