using Xunit.Abstractions;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>
/// Whole Speed tests in the real training scene, played by a scripted player whose chance of finding every target
/// follows a known psychometric function of the speed its balls really showed. The test's 95 % interval must hold
/// the player's true threshold about 95 times in 100.
/// </summary>
public sealed class SpeedTestCoverageTests(ITestOutputHelper output) : ServiceTest
{
    private const int Runs = 100;

    /// <summary>A player's truth: the speed (deg/s) at which it finds every target half the way between chance and its best, and how steeply that falls in log10 speed.</summary>
    private sealed record Player(double ThresholdDegPerSecond, double Slope, int Seed);

    private static Player PlayerOf(int run)
    {
        var random = new Random(7100 + run);
        // Thresholds from a slow to a quick tracker, slopes from shallow to steep.
        return new Player(Math.Pow(10, Math.Log10(3) + random.NextDouble() * Math.Log10(15.0 / 3)), 4 + random.NextDouble() * 8, 9100 + run);
    }

    [Fact]
    public void A_scripted_player_of_known_threshold_lies_inside_the_reported_interval_about_95_times_in_100()
    {
        var outcomes = new (bool Inside, SpeedTestResult Result, Player Player)[Runs];
        Parallel.For(0, Runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, run =>
        {
            var folder = Path.Combine(DataFolder, "run-" + run);
            Directory.CreateDirectory(folder);
            var player = PlayerOf(run);
            var result = new GameContext(folder).Run(() => GameLoop.Aside(() => PlayWholeTest(player)));
            outcomes[run] = (result.LowDegPerSecond <= player.ThresholdDegPerSecond && player.ThresholdDegPerSecond <= result.HighDegPerSecond, result, player);
        });

        var inside = outcomes.Count(o => o.Inside);
        var misses = string.Join("; ", outcomes.Where(o => !o.Inside).Select(o =>
            $"true {o.Player.ThresholdDegPerSecond:0.00} (slope {o.Player.Slope:0.0}), reported {o.Result.DegPerSecond:0.00} [{o.Result.LowDegPerSecond:0.00}, {o.Result.HighDegPerSecond:0.00}]"));
        output.WriteLine($"{inside} of {Runs} intervals held the true threshold; median width {Median(outcomes.Select(o => o.Result.HighDegPerSecond / o.Result.LowDegPerSecond)):0.00}x");
        Assert.True(inside is >= 93 and <= 97, $"{inside} of {Runs} intervals held the true threshold. Missed: {misses}");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static SpeedTestResult PlayWholeTest(Player player)
    {
        LocalDataServices.InitServices();
        LocalDataServices.PlayerDataService!.Data = new PlayerData();
        GlobalVariables.TrainingMode = TrainingMode.SpeedTest;
        GameContext.Current.SpeedTest = new SpeedTestSettings();
        using var host = new HeadlessHost(Build.Scenes, 1f / 30f, firstScene: TrainingScene2D.Name, seed: player.Seed);
        host.RunSeconds(1.3f);
        var controller = SceneDriver.Controller;
        var chance = new Random(player.Seed);
        controller.StartSpeedTest();
        var procedure = controller.SpeedProcedure!;
        SceneDriver.PlaySpeedTest(host, shown => chance.NextDouble() < procedure.GuessRate + (1 - procedure.GuessRate - procedure.LapseRate)
            / (1 + Math.Exp(player.Slope * Math.Log(10) * (Math.Log10(shown) - Math.Log10(player.ThresholdDegPerSecond)))));
        host.RunUntil(() => controller.gamePhase == GamePhase.Menu, 10);
        return controller.LastSpeedTestResult()!;
    }
}
