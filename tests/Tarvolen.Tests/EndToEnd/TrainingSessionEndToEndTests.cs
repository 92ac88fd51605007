/*
 * Plays sessions in the flat training scene and then looks at what arrived on the other side: the
 * stored record, the saved progress and the outbox. Each test starts a service and signs in before
 * the scene is opened, because progress and uploads belong to that account. The frames run on
 * simulated time while uploads run in real time, so a wait on Context.Uploads comes before the
 * service's requests or rows are counted. Disposing the host stands for quitting the program, and
 * two of the tests therefore manage it by hand.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Tarvolen.Engine;
using Tarvolen.Server.Data;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>Whole sessions in the real training scene, played by clicks, against the real service on loopback.</summary>
public sealed class TrainingSessionEndToEndTests : ServiceTest
{
    private const string Email = "player@example.org";
    private const string Password = "Follow-the-green-7";

    [Fact]
    public async Task A_two_round_core_session_played_by_clicks_reaches_the_service_with_the_raised_progress()
    {
        await using var service = await SceneDriver.StartServiceAsync(PathOf("service"));
        var signIn = await DirectSignIn.SignInAsync(Context, Email, Password);
        Assert.True(signIn.Registered);
        GlobalVariables.TrainingMode = TrainingMode.Core;
        var levels = AppSettings.tarvolenCoreTrainingLevels!;

        using var host = SceneDriver.OpenTrainingScene(seed: 3);
        var controller = SceneDriver.Controller;
        controller.StartTrainingSessions(2);
        for (var round = 1; round <= 2; round++)
        {
            // The last click already brings the phase to Result, so the second pass really waits
            // for the next round's selection and does not find the old one.
            host.RunUntil(() => controller.gamePhase == GamePhase.Selection, 60);
            SceneDriver.ClickTargets(host);
            Assert.Equal(GamePhase.Result, controller.gamePhase);
            Assert.Equal("Awesome! You got them all!", controller.msgDisplay!.Text);
        }

        host.RunUntil(() => controller.scoreBoard!.ActiveSelf, 10);
        // Answering the question lets the held record go, so the wait for uploads comes after this
        // click.
        SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.scoreBoard!, "Emoji " + MenuExtras.Feelings[2]));
        host.RunUntilReal(() => Context.Uploads.InFlight == 0, SceneDriver.RealLimit);
        var duration = levels[0].timeInSeconds + levels[1].timeInSeconds;
        Assert.Equal("Start level\nEnd level\nAccuracy\nSession time\n", controller.scoreBoardTextLeft!.Value);
        // The session's time on the wall clock, which the headless loop outruns; the record keeps the balls' time.
        var sessionTime = (int)Math.Round((controller.timeEnd - controller.timeStart).TotalSeconds);
        // The accuracy follows the current culture, so 100.0 may appear with a comma; a session of
        // 75 seconds would read 1m15s.
        Assert.Equal($"1\n2\n{100.0.ToString("F1", CultureInfo.CurrentCulture)}%\n{sessionTime / 60}m{sessionTime % 60}s\n", controller.scoreBoardTextRight!.Value);
        Assert.Equal("Next session starts at level 3: you finished level 2 perfectly.", controller.scoreBoardNotes!.Value);

        using (var scope = service.Services.CreateScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<TarvolenDbContext>();
            var body = Assert.Single(await db.GameRecords.Select(r => r.Body).ToListAsync());
            var record = JsonDocument.Parse(body).RootElement;
            // Half the balls of a round are targets, rounded down, so the division is done per
            // level: 5 and 5 balls would give 2 + 2 = 4, while halving the total would give 5.
            var targets = levels[0].numberOfBalls / 2 + levels[1].numberOfBalls / 2;
            Assert.Equal("CoreTraining", record.GetProperty("game_mode").GetString());
            Assert.Equal(duration, record.GetProperty("duration").GetDouble(), 3);
            Assert.Equal(2, record.GetProperty("total_rounds").GetInt32());
            Assert.Equal(targets, record.GetProperty("total_correct").GetInt32());
            Assert.Equal(0, record.GetProperty("total_wrong").GetInt32());
            Assert.Equal(1.0, record.GetProperty("accuracy").GetDouble());
            Assert.Equal("2D", record.GetProperty("view_mode").GetString());
            // The record counts levels from 0 and the board from 1: 0 and 1 here are the board's 1
            // and 2, and 2 as the highest unlocked is the level 3 of its note.
            Assert.Equal(0, record.GetProperty("start_level").GetInt32());
            Assert.Equal(1, record.GetProperty("end_level").GetInt32());
            Assert.Equal(0, record.GetProperty("highest_unlocked_level_start").GetInt32());
            Assert.Equal(2, record.GetProperty("highest_unlocked_level_end").GetInt32());
            var events = record.GetProperty("timed_events").EnumerateArray().Select(e => e.GetProperty("name").GetString()).ToList();
            Assert.Equal(targets, events.Count(n => n == "ball_click"));
            Assert.Equal(2, events.Count(n => n == "balls_moved"));
            Assert.Equal(2, record.GetProperty("rounds").GetArrayLength());
            // The feeling must be the very last property; with another name in that place the
            // pattern fails and yields null, which does not equal the expected text.
            Assert.Equal(MenuExtras.Feelings[2], record.EnumerateObject().Last() is { Name: "emotion" } last ? last.Value.GetString() : null);
        }

        // Asked from the service through a new client, so it proves that the progress was saved
        // there and not just held in memory.
        Assert.Equal(2, (await Account.NewClient().getGameData())!.HighestCoreTrainingLevelUnlocked);
        Assert.Equal(0, Account.Outbox.Count);

        // Closing the board goes back to the menu, which now offers the raised level.
        SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.scoreBoard!, "Close Results Button"));
        Assert.False(controller.scoreBoard!.ActiveSelf);
        Assert.True(controller.trainingPanel!.ActiveSelf);
        Assert.Equal(2, controller.trainingLevelSelector!.currentIndex);
        Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(10)));
        using (var scope = service.Services.CreateScope())
        {
            // Still one row: closing the board after the answer must not store the record a second
            // time.
            Assert.Equal(1, await scope.ServiceProvider.GetRequiredService<TarvolenDbContext>().GameRecords.CountAsync());
        }
    }

    [Fact]
    public async Task Quitting_during_a_core_round_costs_a_level_and_the_upload_lands_within_the_grace_time()
    {
        await using var service = await SceneDriver.StartServiceAsync(PathOf("service"));
        await DirectSignIn.SignInAsync(Context, Email, Password);
        // Progress is placed on the service directly, then the second sign-in has to bring it
        // back, so the scene starts from level index 3, shown as Level:4.
        await Account.NewClient().updateGameData(new PlayerData { HighestCoreTrainingLevelUnlocked = 3 });
        var again = await DirectSignIn.SignInAsync(Context, Email, Password);
        Assert.False(again.Registered);
        Assert.Equal(3, again.Progress.HighestCoreTrainingLevelUnlocked);
        GlobalVariables.TrainingMode = TrainingMode.Core;

        // Declared without using, because disposing the host is the act under test and comes
        // before the last checks.
        var host = SceneDriver.OpenTrainingScene(seed: 3);
        var controller = SceneDriver.Controller;
        SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.coreTrainingPanel!, "Start Button"));
        Assert.Equal("Round:1/20", controller.roundDisplay!.Text);
        Assert.Equal("Level:4", controller.levelDisplay!.Text);
        // Waiting for the movement puts the quit inside a running round, which takes the highest
        // unlocked level from 3 down to 2.
        host.RunUntil(() => controller.gamePhase == GamePhase.Movement, 30);

        host.Dispose();
        Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(2)));
        Assert.Equal(2, (await Account.NewClient().getGameData())!.HighestCoreTrainingLevelUnlocked);
    }

    // How the player leaves the board; then the feeling the record carries.
    [Theory]
    [InlineData("choose", "About right")]
    [InlineData("close", null)]
    [InlineData("leave the scene", null)]
    [InlineData("quit", null)]
    public async Task The_record_waits_for_the_feeling_question_and_reaches_the_service_once(string how, string? feeling)
    {
        await using var recording = await RecordingService.StartAsync(PathOf("service"));
        await DirectSignIn.SignInAsync(Context, Email, Password);
        GlobalVariables.TrainingMode = TrainingMode.Custom;
        var host = SceneDriver.OpenTrainingScene(seed: 3);
        // Turns false once the quit case has disposed the host, so that the finally block does not
        // do it again.
        var open = true;
        try
        {
            var controller = SceneDriver.Controller;
            controller.SetCustomLevelTime(1);
            controller.StartTrainingSessions(1);
            host.RunUntil(() => controller.gamePhase == GamePhase.Selection, 30);
            SceneDriver.ClickTargets(host);
            host.RunUntil(() => controller.scoreBoard!.ActiveSelf, 10);
            host.RunSeconds(0.5f);
            // With the uploads finished, the record cannot merely be still on its way when the
            // checks below find it unsent.
            Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(10)));

            // Kept, so nothing is lost, but not sent while the question is open.
            Assert.True(controller.IsRecordHeld);
            Assert.Equal(1, Account.Outbox.Count);
            Assert.DoesNotContain("/api/game/create_record", recording.Requests);

            switch (how)
            {
                case "choose":
                    // This first answer is the one the record must carry, though Feelings[0] is
                    // clicked next.
                    SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.scoreBoard!, "Emoji " + feeling));
                    // A second thought does not send the record again.
                    SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.scoreBoard!, "Emoji " + MenuExtras.Feelings[0]));
                    SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.scoreBoard!, "Close Results Button"));
                    break;
                case "close":
                    SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.scoreBoard!, "Close Results Button"));
                    break;
                case "leave the scene":
                    controller.ExitGame();
                    host.RunUntil(() => SceneManager.ActiveSceneName == "StartMenu", 10);
                    break;
                case "quit":
                    host.Dispose();
                    open = false;
                    break;
            }

            Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            if (open)
            {
                host.Dispose();
                // The result is not asserted, since a failed assertion in finally would hide the
                // exception that led here.
                Context.Uploads.WaitAll(TimeSpan.FromSeconds(10));
            }
        }

        // One request for every way out: none would mean a lost record, two a repeated one.
        Assert.Single(recording.Requests, r => r == "/api/game/create_record");
        Assert.Equal(0, Account.Outbox.Count);
        using var scope = recording.Service.Services.CreateScope();
        var body = Assert.Single(await scope.ServiceProvider.GetRequiredService<TarvolenDbContext>().GameRecords.Select(r => r.Body).ToListAsync());
        var last = JsonDocument.Parse(body).RootElement.EnumerateObject().Last();
        Assert.Equal("emotion", last.Name);
        // Leaving without an answer still writes the property, with JSON null for its value.
        Assert.Equal(feeling, last.Value.ValueKind == JsonValueKind.Null ? null : last.Value.GetString());
    }
}
