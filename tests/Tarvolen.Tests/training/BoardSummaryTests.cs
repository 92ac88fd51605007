/*
 * Checks the wording BoardSummary produces for the results board, then measures that wording on
 * the board of a running scene. The first two tests are plain calls: rounds or a speed test result
 * go in, a sentence or a verdict comes out. The last one builds a programme from dated entries,
 * compares the lines written for one chosen entry, and then places long texts on the board. That
 * last part depends on order: the services, the level table and the training mode are global state
 * and are set before the scene is opened.
 */
using Tarvolen.Tests.EndToEnd;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

/// <summary>The results board's plain first sentence and the programme's lines under the rows, and that they fit the board.</summary>
public sealed class BoardSummaryTests : ServiceTest
{
    /// <summary>
    /// The wrong count is derived, so a round with 4 targets and 2 correct has 2 wrong among 8
    /// balls. The level is counted from zero, while the sentence counts from one: 6 here reads
    /// "level 7".
    /// </summary>
    private static RoundTrial Round(int targets, int correct, double degPerSecond, int? level = null) =>
        new() { Targets = targets, Balls = 2 * targets, Correct = correct, Wrong = targets - correct, AngularSpeedDegPerSecond = degPerSecond, Level = level };

    /// <summary>
    /// In the first row the round at 3.6 has 2 of 4 targets found, so the speed comes from the
    /// perfect round at 3.1, while the level still comes from the failed one. The Custom row pools
    /// its rounds: 4 + 3 correct of 10 targets is 70%. The Assessment row has speed 0 and its
    /// sentence leaves out both speed and level.
    /// </summary>
    public static TheoryData<TrainingMode, RoundTrial[], bool, string> Sentences => new()
    {
        // the fastest round with every target found, the highest level played
        { TrainingMode.Core, [Round(3, 3, 2.4, 4), Round(4, 4, 3.1, 5), Round(4, 2, 3.6, 6)], true, "You tracked 4 balls at up to 3.1\u00B0/s and played up to level 7, your best yet." },
        { TrainingMode.Core, [Round(3, 3, 2.4, 0)], false, "You tracked 3 balls at up to 2.4\u00B0/s and played up to level 1." },
        { TrainingMode.Custom, [Round(5, 4, 8.0), Round(5, 3, 8.0)], false, "You found 70% of the targets in 2 rounds." },
        { TrainingMode.Assessment, [Round(2, 2, 0, 3)], false, "You tracked 2 balls." },
    };

    [Theory]
    [MemberData(nameof(Sentences))]
    public void The_first_line_says_what_was_tracked_how_fast_and_whether_it_beat_every_earlier_session(TrainingMode mode, RoundTrial[] rounds, bool best, string line)
    {
        // The cast comes before the division; without it 7 / 10 would be an integer division and
        // give 0.
        var accuracy = (double)rounds.Sum(r => r.Correct) / rounds.Sum(r => r.Targets);
        Assert.Equal(line, BoardSummary.Sentence(mode, rounds, accuracy, null, 0, best));
    }

    [Fact]
    public void A_speed_test_reads_as_its_threshold_and_the_best_is_the_fastest_at_the_same_balls()
    {
        // The first value is the threshold: the test replaces it through DegPerSecond, and 3.14
        // reads as 3.1 in the sentence.
        var test = new SpeedTestResult(3.14, 2.5, 3.9, 8, 0.05, 40, "calibrated");
        var before = Programme.Of(new ProgrammeState
        {
            Entries = [new ProgrammeEntry { Id = ProgrammeEntry.NewId(), Kind = ProgrammeKind.SpeedTest, Day = "2027-01-04", Balls = 8, SpeedTest = test with { DegPerSecond = 3.0 } }],
        }, new DateOnly(2027, 1, 5));

        // The earlier test at 8 balls reached 3.0, so 3.14 beats it and 2.9 in the next line does
        // not.
        Assert.True(BoardSummary.IsBest(before, TrainingMode.SpeedTest, [], test, 8));
        Assert.False(BoardSummary.IsBest(before, TrainingMode.SpeedTest, [], test with { DegPerSecond = 2.9 }, 8));
        // nothing earlier at 10 balls: the first test is no "best yet"
        Assert.False(BoardSummary.IsBest(before, TrainingMode.SpeedTest, [], test, 10));
        // Sentence takes the verdict as an argument instead of working it out, so a caller has to
        // ask IsBest first. The ball count in the text is the 4 passed beside the result.
        Assert.Equal("You track all 4 balls at 3.1\u00B0/s about half the time, your best yet.", BoardSummary.Sentence(TrainingMode.SpeedTest, [], 1, test, 4, true));
    }

    [Fact]
    public void After_a_check_the_board_gives_the_change_then_where_the_plan_stands_and_all_of_it_fits_the_board()
    {
        var plan = new ProgrammePlan { StartedOn = "2027-01-04", Baseline = ProgrammeBaseline.Taking };
        var baseline = new SpeedTestResult(2.0, 1.6, 2.5, 8, 0.05, 40, "calibrated");
        // Days are offsets from 4 January 2027, so day 6 is the 10th. The minutes added from the
        // length of the kind come out the same for two entries of one kind on one day; a test that
        // needs an order between such entries has to set At itself.
        ProgrammeEntry Entry(string kind, string role, int day, SpeedTestResult? result = null) => new()
        {
            Id = ProgrammeEntry.NewId(),
            Kind = kind,
            Role = role,
            Day = ProgrammeEntry.DayOf(new DateOnly(2027, 1, 4).AddDays(day)),
            At = new DateTimeOffset(2027, 1, 4, 18, 0, 0, TimeSpan.Zero).AddDays(day).AddMinutes(kind.Length),
            RoundsPlanned = 20,
            RoundsPlayed = 20,
            Balls = result is null ? null : 8,
            SpeedTest = result,
        };
        // Days 0 to 5 are covered here and the check adds day 6, which makes the 7 days trained.
        // The Core session on day 0 has the baseline role and is not among the 5 plan sessions
        // done.
        List<ProgrammeEntry> entries =
        [
            Entry(ProgrammeKind.SpeedTest, ProgrammeRole.Baseline, 0, baseline),
            Entry(ProgrammeKind.SpeedTest, ProgrammeRole.Baseline, 0, baseline with { DegPerSecond = 2.1 }),
            Entry(ProgrammeKind.Core, ProgrammeRole.Baseline, 0),
            .. Enumerable.Range(1, 5).Select(day => Entry(ProgrammeKind.Core, ProgrammeRole.Plan, day)),
        ];
        // Against the baseline tests at 2.0 and 2.1 a check at 3.0 has to read as 1.0 faster;
        // measured from the 2.1 test alone it would read 0.9.
        var check = Entry(ProgrammeKind.SpeedTest, ProgrammeRole.Check, 6, baseline with { DegPerSecond = 3.0 });
        var programme = Programme.Of(new ProgrammeState { Plan = plan, Entries = [.. entries, check] }, new DateOnly(2027, 1, 10));

        var lines = BoardSummary.ProgrammeLines(programme, check);

        Assert.Equal(string.Join(Environment.NewLine,
            "Faster by 1.0\u00B0/s than your baseline, more than chance would give.",
            "5 of 15 sessions done \u00B7 5 this week of 3 \u00B7 7 days trained this week",
            "Next: session 6, today"), lines);

        // The services must exist before player data can be put into them, and the controller
        // passes the level table to its selector on its first frame, so all of this comes before
        // the scene is opened.
        LocalDataServices.InitServices();
        LocalDataServices.PlayerDataService!.Data = new PlayerData();
        AppSettings.tarvolenCoreTrainingLevels = [.. Enumerable.Range(0, 12).Select(i => new TarvolenLevel(4 + i / 2, 2 + i, 6))];
        // a third session on one day is kept, and the board says it did not count
        var third = Entry(ProgrammeKind.Core, ProgrammeRole.Plan, 5) with { At = new DateTimeOffset(2027, 1, 9, 21, 0, 0, TimeSpan.Zero) };
        // Day 5 already holds the session from the list, shortly after 18:00. This one at 20:00 is
        // the second of that day and the one at 21:00 the third.
        var sameDay = Entry(ProgrammeKind.Core, ProgrammeRole.Plan, 5) with { At = new DateTimeOffset(2027, 1, 9, 20, 0, 0, TimeSpan.Zero) };
        // Five plan sessions and the second one of 9 January make 6 done; the third stays in the
        // entries without raising the count.
        var crowded = Programme.Of(new ProgrammeState { Plan = plan, Entries = [.. entries, sameDay, third] }, new DateOnly(2027, 1, 9));
        Assert.StartsWith("Kept, but two sessions a day count toward the plan: this one was not counted." + Environment.NewLine + "6 of 15 sessions done",
            BoardSummary.ProgrammeLines(crowded, third), StringComparison.Ordinal);
        // The same programme gives no notice for the session that did count, so the notice depends
        // on the entry asked about.
        Assert.StartsWith("6 of 15 sessions done", BoardSummary.ProgrammeLines(crowded, sameDay), StringComparison.Ordinal);

        GlobalVariables.TrainingMode = TrainingMode.Core;
        using var host = SceneDriver.OpenTrainingScene(seed: 5);
        var controller = SceneDriver.Controller;
        // The board is switched on directly, so its layout can be measured without playing a
        // session.
        controller.scoreBoard!.SetActive(true);
        // the most the lines say: the change (two lines), where the plan stands and the next step at its longest
        controller.scoreBoardProgramme!.Value = BoardSummary.ProgrammeLines(programme, check) + " (two sessions a day count)";
        // the longest sentences: a Core session at the top of the table, a Speed test at its fastest
        foreach (var sentence in new[]
        {
            BoardSummary.Sentence(TrainingMode.Core, [Round(5, 5, 123.4, 18)], 0.999, null, 0, best: true),
            BoardSummary.Sentence(TrainingMode.SpeedTest, [], 1, new SpeedTestResult(59.9, 50, 60, 8, 0.05, 60, "calibrated"), 5, best: true),
        })
        {
            controller.scoreBoardSentence!.Value = sentence;
            host.RunFrame();
            foreach (var text in new[] { controller.scoreBoardSentence, controller.scoreBoardProgramme })
            {
                // The height is asked for at the width the text really has, so wrapped lines are
                // included. The programme text is measured again with each sentence.
                var rect = text.Rect().CanvasRect;
                Assert.True(text.PreferredHeight(rect.Width) <= rect.Height, $"'{text.GameObject.Name}' needs {text.PreferredHeight(rect.Width):0} units and has {rect.Height:0}: {text.Value}");
            }
        }

        // "Details" puts the figures in the programme's place, and back
        Assert.False(controller.scoreBoardDetails!.ActiveSelf);
        SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.scoreBoard, "Details Button"));
        Assert.True(controller.scoreBoardDetails.ActiveSelf);
        Assert.False(controller.scoreBoardProgramme.GameObject.ActiveSelf);
        Assert.Equal("Hide details", controller.boardDetailsButtonText!.Value);
        // The button is found by its object name, which still works after its label has changed to
        // "Hide details".
        SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.scoreBoard, "Details Button"));
        Assert.False(controller.scoreBoardDetails.ActiveSelf);
    }
}
