/*
 * Plays training sessions in a headless scene against a service on the loopback port, then replays
 * the stored record and compares the two ball by ball. Three tests share one path: Watch notes the
 * balls' places while SceneDriver plays, the upload is awaited, StoredRecord reads the body from
 * the database, and ReplaysAsSeen matches the replay's CSV with the notes. Watch must be attached
 * before the session's first frame, because it numbers frames from the start it detects. The other
 * tests replay a kept record under two versions, or give SessionReplay and the replay command
 * input they must refuse.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Tarvolen.Engine;
using Tarvolen.Server.Data;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>A played session's record replayed headless: the balls move again exactly as the player saw them.</summary>
public sealed class SessionReplayTests : ServiceTest
{
    private const string Email = "replayer@example.org";
    private const string Password = "Follow-the-green-7";

    // Frame times as a busy machine gives them: the balls' steps follow them, so the replay must feed the same ones.
    private static readonly float[] UnevenFrames = [1f / 60f, 1f / 45f, 1f / 144f, 0.031f, 1f / 90f, 0.0173f];

    [Fact]
    public async Task A_played_session_replays_frame_for_frame_with_every_click_on_its_ball()
    {
        // The service comes first: starting it also points the sign-in's base address at its port,
        // which the sign-in on the next line needs.
        await using var service = await SceneDriver.StartServiceAsync(PathOf("service"));
        await DirectSignIn.SignInAsync(Context, Email, Password);
        GlobalVariables.TrainingMode = TrainingMode.Core;

        var host = SceneDriver.OpenTrainingScene();
        var controller = SceneDriver.Controller;
        var seen = Watch(host, controller);
        controller.StartTrainingSessions(2);

        host.RunUntil(() => controller.gamePhase == GamePhase.Selection, 60);
        // A ball that is no target is clicked twice, and must end up unselected so that the round
        // can still be played with the right picks. Both clicks belong in the record all the same.
        var decoy = controller.orbs.Select(o => o.GetComponent<TrackerOrb>()!).First(o => !o.isTargetObject);
        var camera = Camera.Main!;
        for (var i = 0; i < 2; i++)
        {
            var at = camera.WorldToScreenPoint(decoy.Transform.Position);
            host.Click(new Vector2(at.X, at.Y));
        }

        Assert.False(decoy.selected);
        SceneDriver.ClickTargets(host);

        // The second round is paused while the balls move: they freeze and go on from where they stood.
        host.RunUntil(() => controller.currentTrainingRound == 2 && controller.gamePhase == GamePhase.Movement, 30);
        // Lets the balls get well under way, so that the pause falls in the middle of their paths
        // and not at the start of the movement.
        host.RunSeconds(1.5f);
        host.Tap(Key.P);
        Assert.True(controller.gamePaused);
        // The paused frames are noted by Watch like the others, so the replay must hold the balls
        // still for exactly as many frames.
        host.RunSeconds(0.7f);
        host.Tap(Key.P);
        Assert.False(controller.gamePaused);
        host.RunUntil(() => controller.gamePhase == GamePhase.Selection, 60);
        SceneDriver.ClickTargets(host);
        host.RunUntilReal(() => controller.scoreBoard!.ActiveSelf, SceneDriver.RealLimit);
        // The record waits on the board for the feeling question; closing the board sends it.
        controller.FinishReadingResults();
        // The record is read from the database further down; without this wait the upload could
        // still be on its way and StoredRecord would find nothing.
        host.RunUntilReal(() => Context.Uploads.InFlight == 0, SceneDriver.RealLimit);
        var seed = controller.SessionSeed;
        host.Dispose();

        var body = await StoredRecord(service);
        using var document = JsonDocument.Parse(body);
        var record = document.RootElement;
        Assert.Equal(seed, record.GetProperty("seed").GetInt32());
        var replay = record.GetProperty("replay");
        // A click is stored as an array in fixed order: frame, x, y, ball id.
        var clicks = replay.GetProperty("clicks").EnumerateArray()
            .Select(c => (Frame: c[0].GetInt32(), X: c[1].GetSingle(), Y: c[2].GetSingle(), Ball: c[3].GetInt32()))
            .ToList();
        var targets = record.GetProperty("total_correct").GetInt32();
        // Every target was found, so total_correct equals the clicks on targets; the two on the
        // decoy come on top. With 3 targets in each of the 2 rounds that would be 6 + 2 = 8.
        Assert.Equal(targets + 2, clicks.Count);
        // One pause makes two entries, one for each press of P.
        Assert.Equal(2, replay.GetProperty("pauses").GetArrayLength());
        Assert.Equal(2, replay.GetProperty("rounds").GetArrayLength());

        var (first, replayed) = ReplaysAsSeen(body, seen, rounds: 2);

        // Under each click's point lies the ball the player clicked, in the frame of the click.
        foreach (var click in clicks)
        {
            // The lookup itself is a check: a click naming a ball without a row in that frame
            // throws here.
            var row = replayed[(click.Frame, click.Ball)];
            Assert.True(Vector2.Distance(row.Screen, new Vector2(click.X, click.Y)) < 1f, $"Frame {click.Frame}: ball {click.Ball} is at {row.Screen}, the click at ({click.X}, {click.Y}).");
        }

        // A second run of the same body must give the same text, so nothing left over from the
        // first run may influence a replay.
        var second = new StringWriter();
        Assert.True(SessionReplay.Run(body, second).Faithful);
        Assert.Equal(first, second.ToString());

        // The operator command replays the record as list-records prints it, to the same CSV.
        var line = PathOf("record.txt");
        // The body is the last of three fields parted by tabs, after a number and a time; the
        // command has to find it behind them.
        File.WriteAllText(line, $"1\t2026-01-01 10:00:00Z\t{body}\n");
        var (code, _, error) = RunProgram("replay", line, PathOf("paths.csv"));
        Assert.True(code == 0, error);
        // The verdict is read from standard error even though the exit code is 0; the CSV itself
        // goes to the file named as the second argument.
        Assert.Contains("Every click landed on the ball the player clicked.", error);
        Assert.Equal(first, File.ReadAllText(PathOf("paths.csv")));
    }

    [Fact]
    public async Task A_session_started_from_its_start_button_replays_frame_for_frame()
    {
        await using var service = await SceneDriver.StartServiceAsync(PathOf("service"));
        await DirectSignIn.SignInAsync(Context, Email, Password);
        GlobalVariables.TrainingMode = TrainingMode.Custom;
        var host = SceneDriver.OpenTrainingScene();
        var controller = SceneDriver.Controller;
        controller.SetCustomLevelBalls(3);
        controller.SetCustomLevelTime(2);
        // Attached before the click, because Click runs frames of its own and the session starts
        // inside one of them. Attached later, Watch would take a later frame for the start and
        // shift every key.
        var seen = Watch(host, controller);

        // The press starts the session inside a frame, among the other components' steps, as a player's does.
        SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.customTrainingPanel!, "Start Button"));
        for (var round = 1; round <= TrainingScene2D.CustomRounds; round++)
        {
            host.RunUntil(() => controller.currentTrainingRound == round && controller.gamePhase == GamePhase.Selection, 60);
            SceneDriver.ClickTargets(host);
        }

        host.RunUntilReal(() => controller.scoreBoard!.ActiveSelf, SceneDriver.RealLimit);
        // The record waits on the board for the feeling question; closing the board sends it.
        controller.FinishReadingResults();
        host.RunUntilReal(() => Context.Uploads.InFlight == 0, SceneDriver.RealLimit);
        host.Dispose();

        ReplaysAsSeen(await StoredRecord(service), seen, TrainingScene2D.CustomRounds);
    }

    [Fact]
    public async Task A_session_left_in_its_third_round_replays_its_two_played_rounds_to_the_second_result()
    {
        await using var service = await SceneDriver.StartServiceAsync(PathOf("service"));
        await DirectSignIn.SignInAsync(Context, Email, Password);
        GlobalVariables.TrainingMode = TrainingMode.Custom;
        var host = SceneDriver.OpenTrainingScene();
        var controller = SceneDriver.Controller;
        controller.SetCustomLevelBalls(4);
        controller.SetCustomLevelTime(2);
        var seen = Watch(host, controller);
        // Five rounds are asked for but only two are played to their result, which is what makes
        // the record a partial one.
        controller.StartTrainingSessions(5);
        for (var round = 1; round <= 2; round++)
        {
            host.RunUntil(() => controller.currentTrainingRound == round && controller.gamePhase == GamePhase.Selection, 60);
            SceneDriver.ClickTargets(host);
            // A pause while a result shows: the replay keeps the first one's, and ends at the second result.
            host.Tap(Key.P);
            host.Tap(Key.P);
        }

        host.RunUntil(() => controller.currentTrainingRound == 3 && controller.gamePhase == GamePhase.Movement, 60);
        // Leaves while paused in the middle of the third round's movement, so that neither this
        // pause nor this round may show up in the replay data.
        host.Tap(Key.P);
        controller.ExitGame();
        host.RunUntilReal(() => Context.Uploads.InFlight == 0, SceneDriver.RealLimit);
        host.Dispose();

        var body = await StoredRecord(service);
        using (var document = JsonDocument.Parse(body))
        {
            var record = document.RootElement;
            Assert.Equal((true, 2), (record.GetProperty("partial_session").GetBoolean(), record.GetProperty("rounds_played").GetInt32()));
            // P was pressed five times: twice in each result and once in round three. Only the
            // first result's pair lies before the replay's end, hence 2.
            Assert.Equal(2, record.GetProperty("replay").GetProperty("pauses").GetArrayLength());
            Assert.Equal(2, record.GetProperty("replay").GetProperty("rounds").GetArrayLength());
        }

        ReplaysAsSeen(body, seen, rounds: 2);
    }

    /// <summary>
    /// Plays on at uneven frame times and notes what the player saw: every ball's world place after every frame of
    /// the session, by the frame's number from the session's start and the ball.
    /// </summary>
    private static Dictionary<(int Frame, int Ball), Vector3> Watch(HeadlessHost host, TrainingSceneController controller)
    {
        var seen = new Dictionary<(int Frame, int Ball), Vector3>();
        // int.MinValue means that no session has started yet.
        var startFrame = int.MinValue;
        host.InputScript = n =>
        {
            // Frame times go round the table by frame number: with six entries, frame 100 takes
            // entry 100 % 6 = 4, which is 1/90 s.
            host.FrameTime = UnevenFrames[n % UnevenFrames.Length];
            if (startFrame == int.MinValue && controller.totalTrainingRounds > 0)
            {
                // The frame just run started the session.
                startFrame = n - 1;
            }

            if (startFrame < 0)
            {
                return;
            }

            foreach (var ball in controller.orbs.Where(Behaviour.IsLive))
            {
                // The script for frame n sees the balls as frame n - 1 left them. If the start is
                // first noticed at n = 100, startFrame is 99 and these places get number 0; at n =
                // 101 they get number 1.
                seen[(n - 1 - startFrame, ball.GetComponent<TrackerOrb>()!.id)] = ball.Transform.Position;
            }
        };
        return seen;
    }

    /// <summary>Replays the record and checks every ball in every frame stands exactly where the player saw it; the CSV and its rows by frame and ball.</summary>
    private static (string Csv, Dictionary<(int Frame, int Ball), (int Frame, int Ball, Vector3 World, Vector2 Screen)> Rows) ReplaysAsSeen(
        string body, Dictionary<(int Frame, int Ball), Vector3> seen, int rounds)
    {
        var csv = new StringWriter();
        var result = SessionReplay.Run(body, csv);
        Assert.True(result.Faithful, string.Join("\n", result.Divergences));
        Assert.Equal(rounds, result.Rounds);

        var lines = csv.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(SessionReplay.CsvHeader, lines[0]);
        // ToDictionary throws on a repeated key, so a CSV with two rows for one ball in one frame
        // fails here.
        var replayed = lines.Skip(1).Select(Row).ToDictionary(r => (r.Frame, r.Ball));
        // Frame 0, the one that holds the start, is left out, and so is whatever was seen after
        // the replay's last frame, such as the score board or an unfinished round.
        var compared = seen.Where(s => s.Key.Frame >= 1 && s.Key.Frame <= result.Frames).ToList();
        // Equal counts rule out surplus rows in the CSV; the loop below then finds any missing or
        // differing one.
        Assert.Equal(compared.Count, replayed.Count);
        foreach (var (key, world) in compared)
        {
            // The comparison has no tolerance, so the CSV must write coordinates with enough
            // digits to parse back to the very same floats.
            Assert.Equal(world, replayed[key].World);
        }

        return (csv.ToString(), replayed);
    }

    private static async Task<string> StoredRecord(Tarvolen.Server.EmbeddedService service)
    {
        using var scope = service.Services.CreateScope();
        // Single fails on no record as well as on two, so a session must be stored exactly once.
        return Assert.Single(await scope.ServiceProvider.GetRequiredService<TarvolenDbContext>().GameRecords.Select(r => r.Body).ToListAsync());
    }

    // Played on uneven frames by a build whose round timers counted the smoothed frame time: replayed on that clock
    // it lands every click; read as this build's version, the same frames end the phases elsewhere.
    [Fact]
    public void A_session_recorded_on_the_smoothed_round_clock_replays_on_it()
    {
        var body = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "EndToEnd", "replay-v1-record.json"));
        var asRecorded = new StringWriter(CultureInfo.InvariantCulture);
        var asNew = new StringWriter(CultureInfo.InvariantCulture);

        var result = SessionReplay.Run(body, asRecorded);
        // The replacement needs this exact text, with version as the first key and no spaces. If
        // it did not match, both runs would read the same body and the NotEqual below would fail.
        // The result is dropped, as only the differing paths matter.
        SessionReplay.Run(body.Replace("\"replay\":{\"version\":1", "\"replay\":{\"version\":2", StringComparison.Ordinal), asNew);

        Assert.True(result.Faithful, string.Join("; ", result.Divergences));
        Assert.Equal((2, 6), (result.Rounds, result.Clicks));
        Assert.NotEqual(asRecorded.ToString(), asNew.ToString());
    }

    /// <summary>
    /// Each record is lacking in more than one way further on, and the message must name the first
    /// obstacle: version 3 is reported although the mode is missing too, and "Sprint" although the
    /// rounds are. Assert.Throws takes only ReplayException itself, so a JsonException getting
    /// through would fail.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1, 2]", "A game record is a JSON object")]
    [InlineData("{\"game_name\":\"Tarvolen\"}", "has no \"seed\"")]
    [InlineData("{\"seed\":7}", "no \"replay\" object")]
    [InlineData("{\"seed\":7,\"replay\":{\"version\":3}}", "version 3; this build replays versions 1 to 2")]
    [InlineData("{\"seed\":7,\"replay\":{\"version\":1,\"mode\":\"Core\"}}", "damaged")]
    [InlineData("{\"seed\":7,\"replay\":{\"version\":1,\"mode\":\"Sprint\"}}", "\"Sprint\" is not one this build knows")]
    public void A_record_that_cannot_be_replayed_says_why(string json, string reason)
    {
        var error = Assert.Throws<ReplayException>(() => SessionReplay.Run(json, TextWriter.Null));
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// The empty array runs the bare command, and missing.json is deliberately never written.
    /// Refusals end with code 2, give their reason on standard error and leave standard output
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "usage: tarvolen replay RECORD.json [OUT.csv]")]
    [InlineData(new[] { "missing.json" }, "Cannot read the game record from")]
    [InlineData(new[] { "two-lines.txt" }, "holds 2 lines; keep the one line of the record to replay")]
    [InlineData(new[] { "old.json" }, "has no \"seed\"")]
    public void The_replay_command_refuses_what_it_cannot_replay_in_plain_words(string[] files, string reason)
    {
        File.WriteAllText(PathOf("two-lines.txt"), "1\tt\t{\"seed\":1}\n2\tt\t{\"seed\":2}\n");
        File.WriteAllText(PathOf("old.json"), "{\"game_name\":\"Tarvolen\",\"total_rounds\":20}");
        var (code, output, error) = RunProgram(["replay", .. files.Select(PathOf)]);
        Assert.Equal(2, code);
        Assert.Contains(reason, error);
        Assert.Equal("", output);
    }

    private static (int Frame, int Ball, Vector3 World, Vector2 Screen) Row(string line)
    {
        // Takes columns 1 (frame), 4 (ball), 6 to 8 (world) and 9 to 10 (screen), counted from 0;
        // a change to the CSV's column order must be followed here.
        var f = line.Split(',');
        float N(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        return (int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[4], CultureInfo.InvariantCulture), new Vector3(N(6), N(7), N(8)), new Vector2(N(9), N(10)));
    }

    [Theory]
    [InlineData("missing folder", "its folder does not exist.")]
    [InlineData("a folder", "it is a folder.")]
    [InlineData("the record", "it is the game record being replayed.")]
    [InlineData("a link to the record", "it is the game record being replayed.")]
    public void A_csv_that_cannot_go_where_it_is_asked_is_refused_in_one_line_and_the_record_stays(string where, string reason)
    {
        var record = PathOf("kept.json");
        // This body has no "replay" object and could not be replayed either, yet the complaint
        // expected below is about the target.
        const string body = """{"seed":1}""";
        File.WriteAllText(record, body);
        var folder = PathOf("folder");
        Directory.CreateDirectory(folder);
        var link = PathOf("link.csv");
        // Writing through this link would overwrite the record, so comparing the path texts alone
        // would not be enough to protect it.
        File.CreateSymbolicLink(link, record);
        var target = where switch
        {
            "missing folder" => Path.Combine(PathOf("no-such-folder"), "paths.csv"),
            "a folder" => folder,
            "the record" => record,
            _ => link,
        };

        var (code, _, error) = RunProgram("replay", record, target);

        Assert.Equal(2, code);
        Assert.Contains($"Cannot write the CSV to {target}: {reason}", error, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", error, StringComparison.Ordinal);
        Assert.Equal(body, File.ReadAllText(record));
        // A refused run must leave no partly written output behind, in any subfolder either.
        Assert.Empty(Directory.GetFiles(DataFolder, "*.part", SearchOption.AllDirectories));
    }

    private (int Code, string Output, string Error) RunProgram(params string[] arguments)
    {
        var start = Game.ProgramStart(DataFolder, arguments);
        using var process = Process.Start(start)!;
        // Both streams are read while the program runs. Waiting for its end first could hang,
        // since a program that fills a pipe nobody reads stops until there is room.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "The program did not end within a minute.");
        return (process.ExitCode, output.Result, error.Result);
    }
}
