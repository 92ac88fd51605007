/*
 * Drives the start menu's progress panel from the outside: a test starts a recording service,
 * signs a player up with chosen sessions, opens the menu in a headless host and reads the plots,
 * texts and files that result. The service and the sessions come before the menu, because the
 * panel fetches its history when it is opened. Open is the shared way in, and a test that changes
 * the data or stops the service goes back to the mode panel and calls it again. Two smaller tests
 * check the export sentence and the folder opener without a service.
 */
using System.Text.Json;
using Tarvolen.Engine;
using Tarvolen.Tests.EndToEnd;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Menus;

/// <summary>The start menu's progress panel against the real service: the player's own sessions on its plots, and the export.</summary>
public sealed class ProgressPanelTests : ServiceTest
{
    /// <summary>
    /// Clicks through to the panel and waits for its fetch. The button is looked up under the mode
    /// panel, so a test that opens the progress panel a second time calls
    /// ShowSelectTrainingModePanel first.
    /// </summary>
    private static ProgressPanelController Open(HeadlessHost host)
    {
        var menu = MenuDriver.Menu;
        SceneDriver.Click(host, SceneDriver.ButtonNamed(menu.selectTrainingModePanel!, "Progress Button"));
        var panel = menu.progressPanel!.GetComponent<ProgressPanelController>()!;
        // IsCompleted is also true for a task that failed, so this wait ends when the service is
        // gone as well as when it answers. The limit is in real time because the fetch does not
        // depend on game frames.
        host.RunUntilReal(() => panel.Fetching is { IsCompleted: true }, SceneDriver.RealLimit);
        host.RunFrame();
        return panel;
    }

    [Fact]
    public async Task Three_sessions_show_on_the_plots_in_date_order_and_export_to_files_that_read_back()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        await ProgressRecords.SignUpWithAsync(ProgressRecords.ThreeSessions);
        using var host = MenuDriver.OpenStartMenu();
        // A delegate rather than a number: it counts the recorded requests afresh at each call,
        // which lets the same name give 0 before the panel opens and 1 after.
        var listed = () => service.Requests.Count(r => r == "/api/game/list_records");
        // the menu asks for the history only when the panel opens, not while the scene is built
        Assert.Equal(0, listed());

        var panel = Open(host);

        Assert.Equal(1, listed());
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.False(MenuDriver.Menu.IsSelectTrainingModePanelOpen);
        Assert.Equal("3 sessions, from 19 Dec 2026 to 23 Dec 2026.", panel.summaryText!.Value);
        // Three sessions give three accuracies but only two levels, since the CustomTraining
        // session has no place on the level plot.
        Assert.Equal([4.0, 6.0], panel.levelPlot!.Points.Select(p => p.Value));
        // Percentages computed from binary fractions can be off in the last digits, so they are
        // rounded to six places before the exact comparison.
        Assert.Equal([50.0, 70.0, 85.0], panel.accuracyPlot!.Points.Select(p => Math.Round(p.Value, 6)));
        // Only one of the three sessions yields a point here. Low and High are nullable, so a
        // point without its interval would throw in this projection instead of passing.
        Assert.Equal([(12.5, 10.0, 15.5)], panel.thresholdPlot!.Points.Select(p => (p.Value, p.Low!.Value, p.High!.Value)));
        Assert.Equal("Latest 6   \u00b7   best 6", panel.levelPlot.latestText!.Value);
        Assert.Equal("Latest 12.5 deg/s (10 to 15.5)", panel.thresholdPlot.latestText!.Value);
        // Those estimates were written before their basis was: the camera's degrees, and the axis says so.
        var title = panel.thresholdPlot.titleText!;
        Assert.Equal("Speed estimate (nominal)", title.Value);
        // The panel shows the nominal title, yet the calibrated one is measured too: it is the
        // longer of the two and would otherwise overflow its card without any test noticing.
        Assert.True(title.MeasureWidth(ProgressPanelController.ThresholdTitle("calibrated")) <= title.Rect().CanvasRect.Width, "the longer title fits its card");
        Assert.All(new[] { panel.levelPlot, panel.accuracyPlot, panel.thresholdPlot }, plot => Assert.Equal("", plot.emptyText!.Value));
        Assert.True(panel.exportButton!.Interactable);
        Assert.False(panel.openFolderButton!.GameObject.ActiveSelf, "nothing to open before an export");

        SceneDriver.Click(host, panel.exportButton);
        host.RunUntilReal(() => panel.Exporting is { IsCompleted: true }, SceneDriver.RealLimit);

        // LastExport stays null when nothing was written, so taking its Value also asserts that
        // the export produced its three files.
        var (csv, columns, json) = panel.LastExport!.Value;
        Assert.Contains("and all 3 session records to ", panel.exportText!.Value, StringComparison.Ordinal);
        // The folder goes to the system's handler as a file address, as links do.
        var opened = new List<Uri>();
        // The override is static and would outlive this test, so the finally block puts null back
        // even if the click throws. While it is set, the address lands in the list and no file
        // manager opens.
        Application.OpenUrlOverride = opened.Add;
        try
        {
            host.RunFrame();
            SceneDriver.Click(host, panel.openFolderButton!);
        }
        finally
        {
            Application.OpenUrlOverride = null;
        }

        var folder = Assert.Single(opened);
        Assert.True(folder.IsFile, folder.AbsoluteUri);
        // The opener hands over the folder with a separator at its end, so both sides are trimmed
        // before they are compared.
        Assert.Equal(Path.TrimEndingDirectorySeparator(DataFolder), Path.TrimEndingDirectorySeparator(folder.LocalPath));
        Assert.All(new[] { csv, columns, json }, file =>
        {
            Assert.Equal(DataFolder, Path.GetDirectoryName(file));
            Assert.Contains(file, panel.exportText!.Value);
        });
        // ChangeExtension with null strips the extension, so an export named x.csv must have
        // x-columns.md beside it.
        Assert.Equal(Path.ChangeExtension(csv, null) + "-columns.md", columns);
        host.RunFrame();
        var line = panel.exportText!;
        var room = line.Rect().CanvasRect;
        // The sentence holds three full paths, so how many lines it wraps to depends on where the
        // data folder lies. The height is therefore measured at the real width rather than
        // assumed.
        Assert.True(line.PreferredHeight(room.Width) <= room.Height, $"The export line needs {line.PreferredHeight(room.Width):0} units and has {room.Height:0}.");
        var rows = File.ReadAllLines(csv);
        Assert.StartsWith("record id,session start,mode,map,platform,view mode,seed,round,level index (0 = first),balls,targets,", rows[0]);
        Assert.Contains("mean angular speed (deg/s),degrees basis,", rows[0]);
        // 4 + 6 rounds of the Core sessions; the older session had none kept, the other player's are not here
        Assert.Equal(1 + 10, rows.Length);
        // Empty cells keep their commas, so a missing value never shifts a later column. After
        // CoreTraining come four empty cells (map, platform, view mode, seed), then round 1, an
        // empty level index, 6 balls and 3 targets.
        Assert.Contains(",2026-12-21T18:30:00+00:00,CoreTraining,,,,,1,,6,3,2.75,11.0,nominal,,,,2.0,2.0,8.016,8.0,,,,0.75 1.5 2.25,3,0,", rows[1]);
        Assert.Contains(",2026-12-23T18:30:00+00:00,CoreTraining,,,,,6,", rows[^1]);
        // the dictionary beside the rounds explains each of their columns, in their order
        var explained = File.ReadAllLines(columns).Where(line => line.StartsWith("| ", StringComparison.Ordinal)).Skip(1)
            .Select(line => line.Split(" | ")[0][2..]);
        // Skip(1) dropped the table's heading row, and each remaining line was cut down to its
        // first cell: "| seed | ..." splits into "| seed", and [2..] leaves "seed". Adding,
        // renaming or moving a CSV column without doing the same in the dictionary fails here.
        Assert.Equal(rows[0].Split(','), explained);
        using var records = JsonDocument.Parse(File.ReadAllText(json));
        // Each exported element wraps its session in a "record" property, so that is unwrapped
        // first. The indexes used below rely on the oldest session coming first.
        var sessions = records.RootElement.EnumerateArray().Select(r => r.GetProperty("record")).ToList();
        Assert.Equal(["CustomTraining", "CoreTraining", "CoreTraining"], sessions.Select(s => s.GetProperty("game_mode").GetString()));
        Assert.Equal(15.5, sessions[2].GetProperty("speed_threshold").GetProperty("high_deg_s").GetDouble());
        Assert.Equal(6, sessions[2].GetProperty("rounds").GetArrayLength());

        // Back leads to the mode panel again.
        SceneDriver.Click(host, MenuDriver.Menu.backButton!.GetComponent<Button>()!);
        Assert.True(MenuDriver.Menu.IsSelectTrainingModePanelOpen);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The two counts choose their wording independently: only exactly one takes the singular, and
    /// one record reads "your 1" where others read "all N". Zero rounds is a valid case, as a
    /// session may have kept none.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Saved 1 round to r.csv,\nwhat each of its columns means to c.md\nand your 1 session record to j.json")]
    [InlineData(0, 2, "Saved 0 rounds to r.csv,\nwhat each of its columns means to c.md\nand all 2 session records to j.json")]
    [InlineData(12, 5, "Saved 12 rounds to r.csv,\nwhat each of its columns means to c.md\nand all 5 session records to j.json")]
    public void The_export_line_counts_one_as_one_and_many_as_many(int rounds, int records, string line) =>
        Assert.Equal(line, ProgressPanelController.ExportLine(rounds, records, "r.csv", "c.md", "j.json"));

    /// <summary>
    /// The first path is refused for being relative, the second for not existing.
    /// </summary>
    [Theory]
    [InlineData("relative/folder")]
    [InlineData("/no/such/folder/anywhere")]
    public void Only_an_existing_folder_given_in_full_is_opened(string path)
    {
        var opened = new List<Uri>();
        using var host = new HeadlessHost();
        // The folder has to exist before the accepted case below, since OpenFolder turns down a
        // missing one.
        Directory.CreateDirectory(DataFolder);
        Application.OpenUrlOverride = opened.Add;
        Assert.False(Application.OpenFolder(path));
        Assert.True(Application.OpenFolder(DataFolder));
        // A single entry shows that the refused path never reached the handler, beyond OpenFolder
        // returning false for it.
        Assert.Equal([new Uri(Path.TrimEndingDirectorySeparator(DataFolder) + Path.DirectorySeparatorChar)], opened);
    }

    [Fact]
    public async Task No_sessions_and_a_single_session_each_read_plainly()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        await ProgressRecords.SignUpWithAsync();
        using var host = MenuDriver.OpenStartMenu();

        var panel = Open(host);

        Assert.Equal(ProgressPanelController.EmptyLine, panel.summaryText!.Value);
        Assert.All(new[] { panel.levelPlot!, panel.accuracyPlot!, panel.thresholdPlot! }, plot =>
        {
            Assert.Empty(plot.Points);
            Assert.Equal("No sessions yet", plot.emptyText!.Value);
            // Without points there is no scale or date to label, so the labels must be hidden as
            // well as the points absent.
            Assert.All(plot.valueLabels.Concat(plot.dateLabels), label => Assert.False(label.GameObject.ActiveSelf));
        });
        Assert.False(panel.exportButton!.Interactable);

        // Posted after the first fetch, so the panel cannot know of it yet. Going back to the mode
        // panel and opening again makes it fetch anew.
        await Account.NewClient().postGameRecord(ProgressRecords.Core("2026-12-23T18:30:00+00:00", 0, 1.0, 3, (9.0, 7.5, 11.0)));
        MenuDriver.Menu.ShowSelectTrainingModePanel();
        panel = Open(host);

        Assert.Equal("1 session, on 23 Dec 2026.", panel.summaryText!.Value);
        // The level index is counted from zero and drawn from one: the 0 given to Core above
        // becomes level 1, and its 1.0 becomes 100% on the accuracy plot.
        Assert.Equal([1.0], panel.levelPlot!.Points.Select(p => p.Value));
        // one level still gets a step either side of it, and its one date sits under it
        Assert.Equal((0.0, 2.0), panel.levelPlot.Scale);
        Assert.Equal(["23 Dec"], panel.levelPlot.dateLabels.Where(l => l.GameObject.ActiveSelf).Select(l => l.Value));
        Assert.Equal("Latest 100%", panel.accuracyPlot!.latestText!.Value);
        Assert.True(panel.exportButton!.Interactable);
    }

    [Fact]
    public async Task Speed_tests_show_on_the_speed_plot_as_their_own_series_placed_among_the_core_estimates_by_date()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        await ProgressRecords.SignUpWithAsync(
            ProgressRecords.Core("2026-12-21T18:30:00+00:00", 3, 0.7, 6, (12.5, 10.0, 15.5)),
            ProgressRecords.SpeedTest("2026-12-22T18:30:00+00:00", 5.1, 4.2, 6.3),
            ProgressRecords.Core("2026-12-23T18:30:00+00:00", 5, 0.85, 6, (13.0, 11.0, 15.0)),
            ProgressRecords.SpeedTest("2026-12-24T18:30:00+00:00", 14.75, 12.5, 17.25));
        using var host = MenuDriver.OpenStartMenu();

        var panel = Open(host);

        var plot = panel.thresholdPlot!;
        Assert.Equal([12.5, 13.0], plot.Points.Select(p => p.Value));
        Assert.Equal([(5.1, 4.2, 6.3), (14.75, 12.5, 17.25)], plot.SecondPoints.Select(p => (p.Value, p.Low!.Value, p.High!.Value)));
        // one place per session in the order they were played: Core, test, Core, test
        Assert.Equal([plot.XOf(0, 4), plot.XOf(2, 4)], plot.PointXs);
        Assert.Equal([plot.XOf(1, 4), plot.XOf(3, 4)], plot.SecondPointXs);
        // the axis reaches every interval, the Speed tests' as well
        Assert.True(plot.Scale.Low <= 4.2 && plot.Scale.High >= 17.25, $"The axis spans {plot.Scale}.");
        // the measure leads the latest line, and the line fits its card
        var latest = plot.latestText!;
        // The newest session is a Speed test, so it supplies this line. Values show one decimal
        // with halves going up: 14.75 reads 14.8 and 17.25 reads 17.3.
        Assert.Equal("Speed test 14.8 deg/s (12.5 to 17.3)", latest.Value);
        Assert.True(latest.MeasureWidth("Speed test 144.8 deg/s (122.5 to 177.3)") <= latest.Rect().CanvasRect.Width, "a fast player's line fits too");
        var keys = plot.GameObject.GetComponentsInChildren<Text>().Where(t => t.GameObject.Name.EndsWith(" Key", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Core, rough estimate", "Speed test"], keys.Select(k => k.Value));
        var card = plot.Rect().CanvasRect;
        Assert.All(keys, k =>
        {
            var room = k.Rect().CanvasRect;
            // A key must end at least 12 units inside the card's right edge, and its text must fit
            // its own box.
            Assert.True(room.Right <= card.Right - 12 && k.MeasureWidth(k.Value) <= room.Width, $"The key '{k.Value}' does not fit its place.");
        });
        Assert.Equal("4 sessions, from 21 Dec 2026 to 24 Dec 2026.", panel.summaryText!.Value);
    }

    [Fact]
    public async Task When_the_service_cannot_be_reached_the_panel_says_so_and_offers_nothing_to_export()
    {
        // Held without await using because the test disposes of the service halfway through, to
        // make the second fetch fail.
        var service = await RecordingService.StartAsync(PathOf("service"));
        await ProgressRecords.SignUpWithAsync(ProgressRecords.ThreeSessions);
        using var host = MenuDriver.OpenStartMenu();
        var panel = Open(host);
        // Shows that the panel held data before the failure, so the empty lists further down prove
        // that old sessions are cleared and not left on show.
        Assert.Equal(2, panel.levelPlot!.Points.Count);
        await service.DisposeAsync();

        MenuDriver.Menu.ShowSelectTrainingModePanel();
        panel = Open(host);

        Assert.StartsWith("Your sessions could not be fetched: the service did not answer", panel.summaryText!.Value);
        Assert.Empty(panel.Records);
        Assert.Empty(panel.levelPlot!.Points);
        Assert.False(panel.exportButton!.Interactable);
        // Called directly, since the button is disabled and a click would not test the method's
        // own handling of having no records.
        panel.ExportMyData();
        host.RunUntilReal(() => panel.Exporting is { IsCompleted: true }, SceneDriver.RealLimit);
        Assert.Null(panel.LastExport);
        Assert.Empty(Directory.GetFiles(DataFolder, "tarvolen-*"));
    }
}
