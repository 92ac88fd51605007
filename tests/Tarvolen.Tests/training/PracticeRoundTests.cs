using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

/// <summary>The practice round, played in the training scene as the start menu opens it: its phases, its lines, its end, and what it leaves behind.</summary>
public sealed class PracticeRoundTests : ServiceTest
{
    private TrainingTestScene? scene;

    public override void Dispose()
    {
        scene?.Dispose();
        base.Dispose();
    }

    /// <summary>The scene as the menu's "Start the practice round" opens it: signed in, with a Core level part way up.</summary>
    private TrainingTestScene Practice(TrainingMode mode)
    {
        scene = new TrainingTestScene(mode, timeToHighlight: 2f, new PlayerData { HighestCoreTrainingLevelUnlocked = 3, HighestAssessmentLevelUnlocked = 2 },
            signedIn: true);
        scene.Context.PracticeRound = true;
        return scene.Opened();
    }

    [Fact]
    public void It_opens_straight_into_one_slow_round_of_two_targets_with_a_line_at_each_phase()
    {
        var s = Practice((TrainingMode)0);
        Assert.False(s.Context.PracticeRound);
        Assert.False(s.Controller.frontCanvas!.ActiveSelf);
        Assert.True(s.Controller.practiceRound);

        s.RunUntilPhase(GamePhase.Highlight, 1f);
        Assert.Equal("Remember the green balls", s.Message);
        Assert.Equal("Practice round", s.Controller.roundDisplay!.Text);
        Assert.Equal((4, 2), (s.Balls.Count, s.Targets.Count));
        Assert.Equal(TrainingSceneController.PracticeLevel.speedOfBalls, s.Controller.orbForce);

        s.Host.RunUntil(() => s.Message == TrainingSceneController.CrossLine, 3f);
        Assert.Equal(GamePhase.Highlight, s.Controller.gamePhase);
        s.RunUntilPhase(GamePhase.Movement, 3f);
        // The line stays through the movement: halfway through it still reads the same.
        s.Host.RunSeconds(TrainingSceneController.PracticeLevel.timeInSeconds / 2f);
        Assert.Equal((GamePhase.Movement, TrainingSceneController.CrossLine), (s.Controller.gamePhase, s.Message));

        s.RunUntilSelecting();
        Assert.Equal(TrainingSceneController.PickLine, s.Message);
        s.PlayRound(found: 2);
        Assert.Equal("Awesome! You got them all!", s.Message);

        s.Host.RunUntil(() => s.Message == TrainingSceneController.PracticeDoneLine, 6f);
        Assert.All(s.Controller.orbs, ball => Assert.False(EngineObject.IsLive(ball)));
        s.Host.RunUntil(() => SceneManager.ActiveSceneName == "StartMenu", TrainingSceneController.PracticeDoneSeconds + 2f);
    }

    // Played to its end, perfect or not, or left in the middle of the round: the practice keeps nothing, in any mode the menu had set.
    [Theory]
    [InlineData(TrainingMode.Core, "perfect")]
    [InlineData(TrainingMode.Core, "missed")]
    [InlineData(TrainingMode.Core, "left")]
    [InlineData(TrainingMode.Assessment, "perfect")]
    [InlineData(TrainingMode.SpeedTest, "missed")]
    [InlineData((TrainingMode)0, "left")]
    public void It_counts_for_nothing_however_it_ends(TrainingMode mode, string end)
    {
        var s = Practice(mode);
        var level = s.Controller.trainingLevelSelector!.currentIndex;
        if (end == "left")
        {
            s.RunUntilPhase(GamePhase.Movement, 5f);
            s.Controller.ExitGame();
            Assert.False(s.Controller.practiceRound);
            s.Host.RunFrame();
            Assert.All(s.Controller.orbs, ball => Assert.False(EngineObject.IsLive(ball)));
        }
        else
        {
            s.PlayRound(found: end == "perfect" ? 2 : 1);
            s.Host.RunUntil(() => s.Controller.gamePhase == GamePhase.Menu, 6f);
        }

        s.Host.RunUntil(() => SceneManager.ActiveSceneName == "StartMenu", TrainingSceneController.PracticeDoneSeconds + 2f);
        Assert.Equal(0, s.Context.SignIn.Outbox.Count);
        Assert.Null(s.Context.SignIn.Outbox.Progress.Pending);
        Assert.Empty(s.Context.SignIn.Programme.State.Entries);
        Assert.Equal((3, 2), (s.Progress.HighestCoreTrainingLevelUnlocked, s.Progress.HighestAssessmentLevelUnlocked));
        Assert.Equal(level, s.Controller.trainingLevelSelector!.currentIndex);
        Assert.Equal(0, s.Controller.currentLevelIndex);
    }
}
