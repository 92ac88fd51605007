/*
 * Follows a study's seeds from the rule itself up to a session started from the menu. Prepare
 * looks at the account's teams and fills the Context for a mode; Take then hands out the seed once
 * and counts the session as done. The sessions-done figure in the membership picks the seed, so
 * each test starts by choosing it.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.EndToEnd;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Teams;

/// <summary>A study's protocol in play: each participant's n-th session plays the study's n-th seed, round the list.</summary>
public sealed class StudySessionTests : ServiceTest
{
    /// <summary>
    /// Three seeds for ten sessions, so the list has to wrap within the study. Custom and
    /// Assessment are left out of the modes on purpose.
    /// </summary>
    private static readonly StudyProtocol Protocol = new()
    {
        Modes = ["CoreTraining", "SpeedTest"],
        Sessions = 10,
        SpeedTest = new StudySpeedTest { Balls = 10, Trials = 60 },
        Seeds = [101, 202, 303],
    };

    private static TeamMembership Study(int done) => new()
    {
        TeamId = 4,
        Name = "Tracking",
        Coach = "lab@example.org",
        Kind = TeamKinds.Study,
        Protocol = Protocol,
        StudySessionsDone = done,
        JoinedAt = new DateTimeOffset(2027, 1, 4, 9, 0, 0, TimeSpan.Zero),
    };

    /// <summary>
    /// The seed's place is the sessions done modulo 3: after 3 sessions it is 0, giving 101 again,
    /// and after 10 it is 1, giving 202. Past the tenth session a seed is still handed out; only
    /// the line changes.
    /// </summary>
    [Theory]
    // sessions done, the seed, the number, the line
    [InlineData(0, 101, 1, "Study Tracking: session 1 of 10")]
    [InlineData(2, 303, 3, "Study Tracking: session 3 of 10")]
    [InlineData(3, 101, 4, "Study Tracking: session 4 of 10")]
    [InlineData(10, 202, 11, "Study Tracking: all 10 sessions done")]
    public void The_nth_session_plays_the_nth_seed_round_the_list(int done, int seed, int number, string line)
    {
        var session = StudySession.For(Study(done), TrainingMode.Core)!;
        Assert.Equal((seed, number, 10), (session.Seed, session.Number, session.Sessions));
        Assert.Equal(line, StudySession.Line(Study(done)));
    }

    [Theory]
    [InlineData(TrainingMode.Custom)]
    [InlineData(TrainingMode.Assessment)]
    public void A_mode_outside_the_protocol_is_not_the_studys(TrainingMode mode)
    {
        Account.Teams.Set([Study(1)]);
        // Refusing a mode leaves Context.Study null and logs a line, so Take has nothing to give.
        StudySession.Prepare(Context, mode);
        Assert.Null(Context.Study);
        Assert.Null(StudySession.Take(Context));
        Assert.True(LogLines.Contains("is not part of study Tracking: this session is not the study's."));
    }

    [Fact]
    public void A_study_speed_test_plays_the_studys_balls_and_trials_and_each_take_moves_to_the_next_seed()
    {
        Account.Teams.Set([Study(1)]);
        StudySession.Prepare(Context, TrainingMode.SpeedTest);
        Assert.Equal((10, 60), (Context.SpeedTest.Balls, Context.SpeedTest.Trials));
        Assert.Equal(202, StudySession.Take(Context));
        // taken once: a second session without the menu draws its own
        Assert.Null(StudySession.Take(Context));
        // A fresh Prepare is needed before each Take. Two sessions are done by now, so the third
        // seed is next.
        StudySession.Prepare(Context, TrainingMode.Core);
        Assert.Equal(303, StudySession.Take(Context));
        // Two takes gave a seed and moved the count from 1 to 3; the one that returned null did
        // not count.
        Assert.Equal(3, Account.Teams.Study!.StudySessionsDone);
    }

    [Fact]
    public async Task A_core_session_started_from_the_menu_in_a_study_plays_the_studys_seed()
    {
        await using var service = await TeamsService.StartAsync(PathOf("service"));
        await ProgressRecords.SignUpWithAsync();
        using var host = MenuDriver.OpenStartMenu();
        // The team is set after the menu has opened, so a frame must run before the strip shows
        // it.
        Account.Teams.Set([Study(2)]);
        host.RunFrame();
        var strip = MenuDriver.Menu.selectTrainingModePanel!.GetComponentInChildren<ProgrammeStripController>()!;
        Assert.Equal("Study Tracking: session 3 of 10", strip.studyText!.Value);

        var menu = MenuDriver.Menu;
        SceneDriver.Click(host, SceneDriver.ButtonNamed(menu.selectTrainingModePanel!, "Core Training Button"));
        SceneDriver.Click(host, SceneDriver.ButtonNamed(menu.selectMapPanel!, "Observatory Button"));
        host.RunUntil(() => SceneManager.ActiveSceneName == TrainingScene2D.Name, 3);
        host.RunSeconds(1.3f);
        var controller = SceneDriver.Controller;
        SceneDriver.Click(host, SceneDriver.ButtonNamed(controller.coreTrainingPanel!, "Start Button"));
        host.RunSeconds(0.5f);

        // Two sessions done select index 2, the seed 303, and starting the session already raises
        // the count to 3.
        Assert.Equal(303, controller.SessionSeed);
        Assert.Equal(3, Account.Teams.Study!.StudySessionsDone);
    }
}
