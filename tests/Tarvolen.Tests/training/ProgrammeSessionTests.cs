/*
 * Plays sessions in the training scene against a scripted HTTP server and checks what they leave:
 * the programme's entry, the posted record, the note about a session left early and the level
 * banner. Scene builds the scene and keeps it for Dispose; a test then starts a session and takes
 * it round by round through PlayRound and FinishRound. Two theories need no scene and call the
 * controller's static ProgrammeEntryOf and KeptLine directly. Levels are indexes from 0 while the
 * texts count from 1, so index 1 reads as level 2.
 */
using System.Text.Json;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

/// <summary>What the programme keeps of a session, the line about a session left early, and the level banner in the round.</summary>
public sealed class ProgrammeSessionTests : ServiceTest
{
    private readonly ScriptedHttpServer server = new();
    private TrainingTestScene? scene;

    /// <summary>
    /// Stores the scene in the field as well as returning it, so that Dispose releases it even when
    /// an assertion throws. A second call in one test would overwrite the first scene and leave it
    /// undisposed.
    /// </summary>
    private TrainingTestScene Scene(TrainingMode mode, int highestCore) =>
        scene = TrainingTestScene.Session(mode, new PlayerData { HighestCoreTrainingLevelUnlocked = highestCore }, serviceAddress: server.BaseAddress);

    /// <summary>
    /// The scene goes before the server whose address it was given for its requests. It is null in
    /// the theories that never call Scene.
    /// </summary>
    public override void Dispose()
    {
        scene?.Dispose();
        server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_finished_core_session_gives_the_programme_one_entry_with_its_levels_role_and_the_players_own_day()
    {
        var s = Scene(TrainingMode.Core, highestCore: 1);
        // Read before the session starts, because the session's own entry joins the state from
        // which roles are worked out.
        var asked = Account.Programme.Today.RoleForNew(ProgrammeKind.Core, null);
        s.StartSession(5);
        // Up from the start level once, then three misses bring it back: the best level played is above the last.
        var perfect = new[] { true, false, false, false, false };
        for (var i = 0; i < perfect.Length; i++)
        {
            // Only the last round is played at this hour, so an entry stamped with the session's
            // start would fail the checks on At and Day below.
            if (i == perfect.Length - 1)
            {
                // Late in the evening west of Greenwich: already the next day in UTC.
                s.WallClock.SetUtcNow(new DateTimeOffset(2019, 6, 3, 21, 30, 0, TimeSpan.FromHours(-5)).ToUniversalTime());
            }

            // One target too few is enough to make the round a miss.
            s.PlayRound(perfect[i] ? s.Controller.highlightedObjects : s.Controller.highlightedObjects - 1);
            s.FinishRound();
        }

        // The feeling is chosen first and the uploads are waited for, so that the posted record
        // has arrived before the requests are read.
        s.Feelings.OnSelectEmotion(0);
        Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(10)));
        using var posted = JsonDocument.Parse(Assert.Single(server.Requests, r => r.Path == "/api/game/create_record").BodyText);
        var record = posted.RootElement;

        var entry = Assert.Single(Account.Programme.State.Entries);
        Assert.Matches("^[0-9a-f]{32}$", entry.Id);
        Assert.Equal((ProgrammeKind.Core, asked), (entry.Kind, entry.Role));
        Assert.Equal(new DateTimeOffset(2019, 6, 4, 2, 30, 0, TimeSpan.Zero), entry.At);
        Assert.Equal(TimeSpan.Zero, entry.At.Offset);
        // At is the instant in UTC, 4 June 02:30, while Day is the player's date, still 3 June at
        // 21:30. A Day cut from At would be one too late.
        Assert.Equal("2019-06-03", entry.Day);
        Assert.Equal((5, 5, false), (entry.RoundsPlanned, entry.RoundsPlayed, entry.Partial));
        Assert.Equal(record.GetProperty("accuracy").GetDouble(), entry.Accuracy);
        // The perfect first round lifts index 1 to 2, the misses of rounds 2 to 4 bring it back to
        // 1, and round 5 is played there: start 1, end 1, best 2.
        Assert.Equal(((int?)1, (int?)1, (int?)2), (entry.StartLevel, entry.EndLevel, entry.BestLevel));
        Assert.Equal((record.GetProperty("start_level").GetInt32(), record.GetProperty("end_level").GetInt32()), (entry.StartLevel!.Value, entry.EndLevel!.Value));
        Assert.Null(entry.Balls);
        Assert.Null(entry.SpeedTest);

        Assert.False(record.GetProperty("partial_session").GetBoolean());
        Assert.Equal(5, record.GetProperty("rounds_played").GetInt32());
        Assert.Equal(asked, record.GetProperty("programme_role").GetString());
        // The note is for sessions left early, so 5 rounds of 5 leave it empty.
        Assert.Equal("", s.Controller.sessionNote!.Value);
    }

    // The entry carries what its kind is measured by: levels for Core and Assessment, the balls and the result for a Speed test.
    [Theory]
    [InlineData(TrainingMode.Core, true, false)]
    [InlineData(TrainingMode.Assessment, true, false)]
    [InlineData(TrainingMode.Custom, false, false)]
    [InlineData(TrainingMode.SpeedTest, false, true)]
    public void An_entry_holds_the_figures_of_its_kind_and_no_others(TrainingMode mode, bool levels, bool speedTest)
    {
        var result = new SpeedTestResult(12.5, 10, 15, 3, 0.05, 20, "nominal");
        // Half past midnight at UTC+2 is 22:30 on 1 January in UTC, so expecting 2 January shows
        // that Day is read at the session's own offset.
        var end = new DateTimeOffset(2026, 1, 2, 0, 30, 0, TimeSpan.FromHours(2));

        // The same full set goes in for each mode: levels 3, 4 and 5, 8 balls and a result. A null
        // in the entry therefore comes from the choice by kind, not from missing input.
        var entry = TrainingSceneController.ProgrammeEntryOf(
            new PlayedSession(mode, ProgrammeRole.Plan, end, 20, 16, true, 0.8, 3, 4, 5, 8, result));

        Assert.Equal(ProgrammeKind.Of(mode), entry.Kind);
        Assert.Equal((ProgrammeRole.Plan, 20, 16, true, 0.8), (entry.Role, entry.RoundsPlanned, entry.RoundsPlayed, entry.Partial, entry.Accuracy));
        Assert.Equal(("2026-01-02", end.UtcDateTime), (entry.Day, entry.At.UtcDateTime));
        Assert.Equal(levels ? ((int?)3, (int?)4, (int?)5) : (null, null, null), (entry.StartLevel, entry.EndLevel, entry.BestLevel));
        Assert.Equal(speedTest ? 8 : null, entry.Balls);
        Assert.Equal(speedTest ? result : null, entry.SpeedTest);
    }

    /// <summary>
    /// The limit is three quarters of the planned rounds, with 14 and 15 of 20 on either side of
    /// it. Other modes say nothing of the plan, even at 19 of 20.
    /// </summary>
    [Theory]
    [InlineData(TrainingMode.Core, 5, 20, "Your 5 rounds were kept. A session counts toward your plan from 15 of 20 rounds.")]
    [InlineData(TrainingMode.Core, 1, 20, "Your 1 round was kept. A session counts toward your plan from 15 of 20 rounds.")]
    [InlineData(TrainingMode.Core, 14, 20, "Your 14 rounds were kept. A session counts toward your plan from 15 of 20 rounds.")]
    [InlineData(TrainingMode.Core, 15, 20, "Your 15 rounds were kept, and the session counts toward your plan.")]
    [InlineData(TrainingMode.Core, 2, 4, "Your 2 rounds were kept. A session counts toward your plan from 3 of 4 rounds.")]
    [InlineData(TrainingMode.Custom, 3, 10, "Your 3 rounds were kept.")]
    [InlineData(TrainingMode.Assessment, 19, 20, "Your 19 rounds were kept.")]
    [InlineData(TrainingMode.SpeedTest, 12, 40, "Your 12 trials were kept.")]
    public void The_menu_says_in_one_line_that_the_rounds_were_kept_and_whether_a_core_session_counts(TrainingMode mode, int played, int planned, string line)
    {
        Assert.Equal(line, TrainingSceneController.KeptLine(mode, played, planned));
    }

    // P = perfect, F = a target missed; from level index 1. The banner each round opens with (none for the first).
    [Theory]
    [InlineData(true, new[] { "", "Level up! Level 3", "New best: level 4", "Level up! Level 5", "", "", "Level down: level 4" })]
    [InlineData(false, new[] { "", "Level up! Level 3", "Level up! Level 4", "Level up! Level 5", "", "", "Level down: level 4" })]
    public void A_round_after_a_level_move_opens_with_its_banner_inside_the_countdown_and_the_phases_keep_their_times(bool earlierSessions, string[] banners)
    {
        if (earlierSessions)
        {
            // The best of the earlier sessions: index 2, level 3.
            Account.Programme.Add(new ProgrammeEntry { Id = ProgrammeEntry.NewId(), Kind = ProgrammeKind.Core, Day = "2019-06-01", BestLevel = 2 });
            // Later but lower, so the best must be the highest entry: going by the latest, index
            // 1, would already call level 3 a new best.
            Account.Programme.Add(new ProgrammeEntry { Id = ProgrammeEntry.NewId(), Kind = ProgrammeKind.Core, Day = "2019-06-02", BestLevel = 1 });
        }

        var s = Scene(TrainingMode.Core, highestCore: 1);
        var c = s.Controller;
        var perfect = "PPPFFFP".Select(r => r == 'P').ToArray();
        var seen = new List<string>();
        var highlights = new List<float>();
        var countdowns = new List<float>();
        s.StartSession(perfect.Length);
        for (var round = 1; round <= perfect.Length; round++)
        {
            s.RunUntilPhase(GamePhase.Highlight);
            // Both times below are taken from the highlight's start, which makes the rounds
            // comparable.
            var start = s.Recorder.Now;
            seen.Add(c.levelBanner!.Text);
            if (round > 1)
            {
                Assert.Equal(c.levelBanner.Text.StartsWith("Level down", StringComparison.Ordinal) ? Look.Warning : Look.Text, c.levelBanner.Color);
                s.Host.RunSeconds(1.5f);
                // Shown through the first message of the countdown, gone before its numbers.
                Assert.Equal(seen[^1], c.levelBanner.Text);
                Assert.Equal("Get Ready", s.Message);
                s.Host.RunUntil(() => s.Message == "3", maxSeconds: 2f);
                Assert.Equal("", c.levelBanner.Text);
                countdowns.Add(s.Recorder.MessageAt("3", start));
            }

            s.RunUntilPhase(GamePhase.Movement);
            highlights.Add(s.Recorder.PhaseAt(GamePhase.Movement, start));
            s.PlayRound(perfect[round - 1] ? c.highlightedObjects : c.highlightedObjects - 1);
            s.FinishRound();
        }

        // With an earlier best of index 2, reaching index 2 only equals it, index 3 beats it, and
        // index 4 is a plain level up because the new best was already announced. Without earlier
        // entries there is nothing to beat.
        Assert.Equal(banners, seen);
        // A round after a level move (2, 3, 4, 7) runs its countdown and highlight as long as one after none (5, 6).
        Assert.All(highlights.Skip(1), h => Assert.Equal(highlights[4], h, 1e-4f));
        // Round 1 adds no countdown, so index 3 here and index 4 of the highlights are both round
        // 5, which follows a miss that moved no level.
        Assert.All(countdowns, t => Assert.Equal(countdowns[3], t, 1e-4f));
        Assert.Equal(GamePhase.Menu, c.gamePhase);
        // The last round was perfect too, but no round follows that could open with a banner.
        Assert.Equal("", c.levelBanner!.Text);
    }

    [Fact]
    public void Leaving_a_round_takes_its_banner_down()
    {
        var s = Scene(TrainingMode.Core, highestCore: 0);
        s.StartSession(3);
        s.PlayRound(s.Controller.highlightedObjects);
        s.FinishRound();
        s.RunUntilPhase(GamePhase.Highlight);
        Assert.Equal("Level up! Level 2", s.Controller.levelBanner!.Text);

        s.Controller.ExitGame();

        Assert.Equal("", s.Controller.levelBanner.Text);
        // Three quarters of 3 is 2.25, rounded up to 3.
        Assert.Equal("Your 1 round was kept. A session counts toward your plan from 3 of 3 rounds.", s.Controller.sessionNote!.Value);
        var entry = Assert.Single(Account.Programme.State.Entries);
        Assert.Equal((true, 1, 3), (entry.Partial, entry.RoundsPlayed, entry.RoundsPlanned));
        // The perfect round raised the level to index 1, but no round was finished there, so
        // start, end and best all stay at 0.
        Assert.Equal(((int?)0, (int?)0, (int?)0), (entry.StartLevel, entry.EndLevel, entry.BestLevel));
    }
}
