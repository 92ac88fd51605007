using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Tarvolen.Engine;
using Tarvolen.Server.Data;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>A session left part-way in the real training scene, by each way there is out of it, against the real service.</summary>
public sealed class PartialSessionEndToEndTests : ServiceTest
{
    private const string Email = "leaver@example.org";
    private const string Password = "Follow-the-green-7";
    private const int Planned = 4;

    private static TrainingSceneController Controller => SceneDriver.Controller;

    private static GameObject Bar => Controller.pauseButton!.Transform.Parent!.GameObject;

    // Each way out, in the mode where it is what the player meets: a Custom session leaves at once, a Core one with a
    // level to lose asks first (from the round controls or the window's close button), an Assessment is left with the
    // scene. None after no result, one partial record after one or two.
    [Theory]
    [InlineData("leave session button", TrainingMode.Custom, 0)]
    [InlineData("leave session button", TrainingMode.Custom, 2)]
    [InlineData("confirmed question", TrainingMode.Core, 0)]
    [InlineData("confirmed question", TrainingMode.Core, 1)]
    [InlineData("window close", TrainingMode.Core, 0)]
    [InlineData("window close", TrainingMode.Core, 2)]
    [InlineData("leaving the scene", TrainingMode.Assessment, 0)]
    [InlineData("leaving the scene", TrainingMode.Assessment, 1)]
    public async Task A_session_left_after_some_rounds_sends_one_partial_record_of_them_and_the_programme_keeps_it(string way, TrainingMode mode, int played)
    {
        await using var recording = await RecordingService.StartAsync(PathOf("service"));
        await DirectSignIn.SignInAsync(Context, Email, Password);
        GlobalVariables.TrainingMode = mode;
        AppSettings.tarvolenCoreTrainingLevels = [.. Enumerable.Range(0, 10).Select(_ => new TarvolenLevel(4, 2, 1))];
        AppSettings.tarvolenAssessmentTrainingLevels = [.. Enumerable.Range(0, 6).Select(_ => new TarvolenLevel(4, 3, 1))];
        var progress = LocalDataServices.PlayerDataService!.Data!;
        progress.HighestCoreTrainingLevelUnlocked = 3;
        progress.HighestAssessmentLevelUnlocked = 2;
        var host = SceneDriver.OpenTrainingScene(seed: 4);
        var open = true;
        try
        {
            Controller.SetCustomLevelTime(1);
            Controller.StartTrainingSessions(Planned);
            for (var round = 1; round <= played; round++)
            {
                host.RunUntil(() => Controller.currentTrainingRound == round && Controller.gamePhase == GamePhase.Selection, 30);
                SceneDriver.ClickTargets(host);
            }

            host.RunUntil(() => Controller.currentTrainingRound == played + 1 && Controller.gamePhase == GamePhase.Movement, 30);
            switch (way)
            {
                case "leave session button":
                    SceneDriver.Click(host, SceneDriver.ButtonNamed(Bar, "Leave Session Button"));
                    break;
                case "confirmed question":
                    SceneDriver.Click(host, SceneDriver.ButtonNamed(Bar, "Leave Session Button"));
                    SceneDriver.Click(host, SceneDriver.ButtonNamed(Controller.leaveConfirmation!, "Confirm Leave Button"));
                    break;
                case "window close":
                    Assert.False(Application.ConfirmClose());
                    SceneDriver.Click(host, SceneDriver.ButtonNamed(Controller.leaveConfirmation!, "Confirm Leave Button"));
                    Assert.True(host.Loop.QuitRequested);
                    host.Dispose();
                    open = false;
                    break;
                case "leaving the scene":
                    SceneManager.LoadScene(SceneVariants.StartMenu());
                    host.RunUntil(() => SceneManager.ActiveSceneName == "StartMenu", 10);
                    // The start menu sends what waits in the outbox as it settles, frames after it opened: on a
                    // loaded machine that can come later than the wait for uploads below.
                    host.RunUntilReal(() => Account.Outbox.Count == 0, SceneDriver.RealLimit);
                    break;
            }

            if (open && way != "leaving the scene")
            {
                Assert.Equal(GamePhase.Menu, Controller.gamePhase);
                Assert.False(Controller.scoreBoard!.ActiveSelf);
                Assert.Equal(played == 0 ? "" : TrainingSceneController.KeptLine(mode, played, Planned), Controller.sessionNote!.Value);
            }

            Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            if (open)
            {
                host.Dispose();
                Context.Uploads.WaitAll(TimeSpan.FromSeconds(10));
            }
        }

        Assert.Equal(0, Account.Outbox.Count);
        var sent = recording.Requests.Count(r => r == "/api/game/create_record");
        var entries = Account.Programme.State.Entries;
        // Leaving a Core round costs its level as it always did, whether or not a round had its result.
        Assert.Equal(mode == TrainingMode.Core ? 2 : 3, progress.HighestCoreTrainingLevelUnlocked);
        if (played == 0)
        {
            Assert.Equal(0, sent);
            Assert.Empty(entries);
            return;
        }

        Assert.Equal(1, sent);
        var record = await StoredRecord(recording.Service);
        Assert.True(record.GetProperty("partial_session").GetBoolean());
        Assert.Equal(played, record.GetProperty("rounds_played").GetInt32());
        Assert.Equal(Planned, record.GetProperty("total_rounds").GetInt32());
        Assert.Equal(played, record.GetProperty("rounds").GetArrayLength());
        Assert.Equal(played, record.GetProperty("replay").GetProperty("rounds").GetArrayLength());
        var events = record.GetProperty("timed_events").EnumerateArray().Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal(played, events.Count(n => n == TimedEvent.RoundStart));
        Assert.Equal(played, events.Count(n => n == TimedEvent.BallsMoved));
        Assert.Equal((double)played, record.GetProperty("duration").GetDouble());
        Assert.Equal(ProgrammeRole.Extra, record.GetProperty("programme_role").GetString());
        // No board asked how it felt.
        Assert.False(record.TryGetProperty("emotion", out _));
        switch (mode)
        {
            case TrainingMode.Core:
                Assert.Equal((3, 2), (record.GetProperty("highest_unlocked_level_start").GetInt32(), record.GetProperty("highest_unlocked_level_end").GetInt32()));
                Assert.Equal(3 + played - 1, record.GetProperty("end_level").GetInt32());
                break;
            case TrainingMode.Assessment:
                // Only a finished assessment unlocks the next level.
                Assert.Equal((2, 2), (record.GetProperty("highest_unlocked_level_start").GetInt32(), record.GetProperty("highest_unlocked_level_end").GetInt32()));
                Assert.Equal(2, progress.HighestAssessmentLevelUnlocked);
                break;
        }

        var entry = Assert.Single(entries);
        Assert.True(entry.Partial);
        Assert.Equal((played, Planned), (entry.RoundsPlayed, entry.RoundsPlanned));
        Assert.Equal(ProgrammeKind.Of(mode), entry.Kind);
        Assert.Equal(record.GetProperty("accuracy").GetDouble(), entry.Accuracy);
    }

    [Fact]
    public async Task A_session_left_while_its_last_result_shows_keeps_every_round_but_moves_no_level()
    {
        await using var recording = await RecordingService.StartAsync(PathOf("service"));
        await DirectSignIn.SignInAsync(Context, Email, Password);
        GlobalVariables.TrainingMode = TrainingMode.Core;
        AppSettings.tarvolenCoreTrainingLevels = [.. Enumerable.Range(0, 10).Select(_ => new TarvolenLevel(4, 2, 1))];
        LocalDataServices.PlayerDataService!.Data!.HighestCoreTrainingLevelUnlocked = 1;
        using (var host = SceneDriver.OpenTrainingScene(seed: 4))
        {
            Controller.StartTrainingSessions(2);
            for (var round = 1; round <= 2; round++)
            {
                host.RunUntil(() => Controller.currentTrainingRound == round && Controller.gamePhase == GamePhase.Selection, 30);
                SceneDriver.ClickTargets(host);
            }

            SceneDriver.Click(host, SceneDriver.ButtonNamed(Bar, "Leave Session Button"));
            Assert.False(Controller.scoreBoard!.ActiveSelf);
            Assert.Equal("Your 2 rounds were kept, and the session counts toward your plan.", Controller.sessionNote!.Value);
        }

        Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(10)));
        var record = await StoredRecord(recording.Service);
        Assert.Equal((true, 2), (record.GetProperty("partial_session").GetBoolean(), record.GetProperty("rounds_played").GetInt32()));
        // Two perfect rounds from the frontier, but the session's end never came: the frontier stays.
        Assert.Equal(1, LocalDataServices.PlayerDataService.Data.HighestCoreTrainingLevelUnlocked);
        Assert.Equal(1, record.GetProperty("highest_unlocked_level_end").GetInt32());
        Assert.Equal(2, record.GetProperty("end_level").GetInt32());
    }

    private static async Task<JsonElement> StoredRecord(Tarvolen.Server.EmbeddedService service)
    {
        using var scope = service.Services.CreateScope();
        var body = Assert.Single(await scope.ServiceProvider.GetRequiredService<TarvolenDbContext>().GameRecords.Select(r => r.Body).ToListAsync());
        return JsonDocument.Parse(body).RootElement.Clone();
    }
}
