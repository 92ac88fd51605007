/*
 * Plays a session whose progress upload is cut off, then sends that progress from a second outbox
 * opened on the same folder. The scripted server's Respond is swapped between the two halves:
 * first the connection drops, then it answers ok. The folder is the only link between the two
 * outboxes, so the test shows the value was stored on disk.
 */
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Services;

public class SessionEndUploadTests : ServiceTest
{
    private readonly ScriptedHttpServer server = new();

    [Fact]
    public async Task A_progress_update_that_fails_at_the_session_end_waits_and_goes_at_the_next_start()
    {
        // Only the progress update is dropped; any other request of the session gets an ok.
        server.Respond = r => r.Path == "/api/game/update_app_data" ? ScriptedResponse.Hangup() : ScriptedResponse.Json("""{"status":"ok"}""");
        PlayerData reached;
        using (var scene = TrainingTestScene.Session(TrainingMode.Core, new PlayerData { HighestCoreTrainingLevelUnlocked = 1, HighestAssessmentLevelUnlocked = 2 }, serviceAddress: server.BaseAddress))
        {
            scene.PlaySession(true, true);
            // The upload runs in the background, so its failure must be over before the outbox is
            // read.
            Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(10)));
            reached = scene.Progress;
        }

        Assert.Equal((3, 2), (reached.HighestCoreTrainingLevelUnlocked, reached.HighestAssessmentLevelUnlocked));
        var waiting = Account.Outbox.Progress.Pending;
        Assert.Equal((3, 2), (waiting?.HighestCoreTrainingLevelUnlocked, waiting?.HighestAssessmentLevelUnlocked));
        // Pending progress is kept apart from this count, which stays 0 while Pending holds a
        // value.
        Assert.Equal(0, Account.Outbox.Count);

        server.Respond = _ => ScriptedResponse.Json("""{"status":"ok"}""");
        // A later run: an outbox that knows only what lies in its folder.
        var later = new GameRecordOutbox(Account.Outbox.FolderPath);
        Assert.True(await later.Progress.SendPendingAsync(new ApiService(server.BaseAddress, Account)));
        Assert.Equal(
            """{"app":"tarvolen_mobile","app_data":{"HighestCoreTrainingLevelUnlocked":3,"HighestAssessmentLevelUnlocked":2}}""",
            server.Requests[^1].BodyText);
        Assert.Null(later.Progress.Pending);
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }
}
