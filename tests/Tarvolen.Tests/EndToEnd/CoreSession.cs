using Tarvolen.Engine;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>A whole Core session in whichever variant is loaded: every round to its verdict, then the results board.</summary>
internal static class CoreSession
{
    /// <summary>
    /// Plays the session that the Start button began, picking the targets in each round with <paramref name="pickTargets"/>,
    /// and waits until the board is up and the progress upload has landed (the record itself waits for the board's
    /// feeling question or its closing).
    /// </summary>
    public static void PlayToTheBoard(HeadlessHost host, Action<HeadlessHost> pickTargets)
    {
        var controller = SceneDriver.Controller;
        for (var round = 1; round <= TrainingScene2D.CoreRounds; round++)
        {
            host.RunUntil(() => controller.gamePhase == GamePhase.Selection, 60);
            // Every round perfect: each one a level up from the last.
            Assert.Equal(round, controller.currentTrainingRound);
            Assert.Equal(round - 1, controller.currentLevelIndex);
            pickTargets(host);
            Assert.Equal("Awesome! You got them all!", controller.msgDisplay!.Text);
        }

        host.RunUntilReal(() => controller.scoreBoard!.ActiveSelf && GameContext.Current.Uploads.InFlight == 0, SceneDriver.RealLimit);
        Assert.StartsWith($"1\n{TrainingScene2D.CoreRounds}\n", controller.scoreBoardTextRight!.Value, StringComparison.Ordinal);
        Assert.Equal(TrainingScene2D.CoreRounds, LocalDataServices.PlayerDataService!.Data!.HighestCoreTrainingLevelUnlocked);
    }
}
