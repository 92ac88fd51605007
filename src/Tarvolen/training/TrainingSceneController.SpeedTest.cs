using System.Globalization;
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

// The Speed test: a fixed ball count, tracking time and map, and trials whose speeds an adaptive procedure chooses.
public partial class TrainingSceneController
{
    // The scene's Speed test panel (its Start button calls StartSpeedTest) and the break offered halfway (its button
    // calls ContinueSpeedTest).
    internal GameObject? speedTestPanel;
    internal GameObject? speedTestBreakPanel;

    private readonly List<SpeedTestTrial> speedTrials = [];
    private readonly List<double> speedRatios = [];
    private SpeedTestSettings speedTest = new();
    private SpeedTestProcedure? speedProcedure;
    private (double Force, double DegPerSecond)[] forceTable = [];
    private double askedDegPerSecond;
    private double modelledDegPerSecond;
    private bool breakOffered;
    private bool onBreak;

    /// <summary>The running (or last) test's procedure; null before the first test of the scene.</summary>
    internal SpeedTestProcedure? SpeedProcedure => speedProcedure;

    /// <summary>The trials of the running (or last) test, as the record keeps them.</summary>
    internal IReadOnlyList<SpeedTestTrial> SpeedTrials => speedTrials;

    /// <summary>Starts a Speed test with the settings of the game context.</summary>
    internal void StartSpeedTest()
    {
        speedTest = GameContext.Current.SpeedTest.Checked();
        speedProcedure = new SpeedTestProcedure(speedTest.Balls, speedTest.Targets, speedTest.Trials);
        speedTrials.Clear();
        speedRatios.Clear();
        breakOffered = false;
        onBreak = false;
        forceTable = ForceTable(SpeedTestSettings.TrackSeconds, CameraDistance());
        Log.Info($"TrainingSceneController.StartSpeedTest: {speedTest.Trials} trials of {speedTest.Balls} balls");
        StartTrainingSessions(speedTest.Trials);
    }

    /// <summary>Ends the break offered halfway and goes on with the next trial.</summary>
    internal void ContinueSpeedTest()
    {
        Log.Info("TrainingSceneController.ContinueSpeedTest" + (onBreak ? "" : ": no break to end"));
        if (!onBreak)
        {
            return;
        }

        onBreak = false;
        speedTestBreakPanel?.SetActive(false);
        StartNewTrainingRound();
    }

    /// <summary>The next trial: the procedure's speed, made into the balls' pull through the scene's speed model.</summary>
    private TarvolenLevel NextSpeedTestLevel()
    {
        var procedure = speedProcedure ?? throw new InvalidOperationException("A Speed test trial starts only inside a Speed test.");
        askedDegPerSecond = procedure.NextDegPerSecond();
        // What the model says a pull gives differs a little from what the balls then show; the trials so far say by how much.
        var scale = speedRatios.Count > 0 ? Median(speedRatios) : 1;
        var force = ForceFor(askedDegPerSecond / scale);
        modelledDegPerSecond = DegreesFor(force);
        SetText(levelDisplay, "Speed test");
        return new TarvolenLevel(speedTest.Balls, (float)force, SpeedTestSettings.TrackSeconds);
    }

    /// <summary>Tells the procedure what the trial's balls really showed and how many targets the player found.</summary>
    private void NoteSpeedTrial(int found, int targets)
    {
        if (speedProcedure is not { } procedure || procedure.IsDone)
        {
            return;
        }

        var rounds = Measurement.RoundTrials;
        var measured = rounds.Count > 0 ? rounds[^1].AngularSpeedDegPerSecond : 0;
        // A trial the balls' motion could not be measured in (a stall froze them) counts at the speed asked.
        var shown = measured > 0 && double.IsFinite(measured) ? measured : askedDegPerSecond;
        if (measured > 0 && modelledDegPerSecond > 0)
        {
            speedRatios.Add(measured / modelledDegPerSecond);
        }

        var after = procedure.Record(shown, found);
        speedTrials.Add(new SpeedTestTrial(speedTrials.Count + 1, Math.Round(askedDegPerSecond, 3), Math.Round(measured, 3), found, targets, Rounded(after)));
    }

    /// <summary>Halfway through a test, once: the break card instead of the next trial.</summary>
    private bool OfferSpeedTestBreak()
    {
        if (GlobalVariables.TrainingMode != TrainingMode.SpeedTest || breakOffered || speedTestBreakPanel is null
            || currentTrainingRound != speedTest.BreakAfter || currentTrainingRound >= totalTrainingRounds)
        {
            return false;
        }

        breakOffered = true;
        onBreak = true;
        ClearOrbs();
        gamePhase = GamePhase.Menu;
        var (done, left) = (currentTrainingRound, totalTrainingRounds - currentTrainingRound);
        if (speedTestBreakPanel.GetComponent<SpeedTestBreakCard>() is { } card)
        {
            card.Show(done, left);
        }
        else
        {
            speedTestBreakPanel.SetActive(true);
        }

        Log.Info($"TrainingSceneController: a break after {currentTrainingRound} of {totalTrainingRounds} trials");
        return true;
    }

    /// <summary>The test as the record keeps it: how it was played, its result, and every trial.</summary>
    private Dictionary<string, object?> SpeedTestRecord()
    {
        var procedure = speedProcedure ?? throw new InvalidOperationException("No Speed test has been played.");
        return new Dictionary<string, object?>
        {
            ["balls"] = speedTest.Balls,
            ["targets"] = speedTest.Targets,
            ["trials_planned"] = speedTest.Trials,
            ["track_s"] = SpeedTestSettings.TrackSeconds,
            ["map"] = SpeedTestSettings.Map,
            ["guess_rate"] = Math.Round(procedure.GuessRate, 6),
            ["lapse_rate"] = Math.Round(procedure.LapseRate, 6),
            ["result"] = LastSpeedTestResult(),
            ["trials"] = new List<SpeedTestTrial>(speedTrials),
        };
    }

    /// <summary>The board's line for a Speed test: its threshold and interval, and what the figure means.</summary>
    internal static string SpeedTestLine(SpeedTestResult result, int targets)
    {
        var culture = CultureInfo.CurrentCulture;
        return "Your speed " + result.DegPerSecond.ToString("0.0", culture) + "\u00B0/s" + DegreesBasis.MarkOf(result.Basis) + " (likely "
            + SpeedTestRange(result) + "):\n"
            + "the speed at which you track all " + Plain(targets) + " balls about half the time";
    }

    /// <summary>The interval in words with its unit; one not narrowed down has no figure to carry it.</summary>
    internal static string SpeedTestRange(SpeedTestResult result) =>
        IsLowOpen(result) && result.HighAtCeiling ? SpeedTestInterval(result) : SpeedTestInterval(result) + "\u00B0/s";

    private static bool IsLowOpen(SpeedTestResult result) => result.LowAtFloor || IsNoSpeed(result.LowDegPerSecond);

    /// <summary>
    /// The interval in words: an end that reaches the slowest or fastest speed the test can weigh says only that the
    /// threshold lies beyond the other end, so it reads "below" or "above" it.
    /// </summary>
    internal static string SpeedTestInterval(SpeedTestResult result)
    {
        var culture = CultureInfo.CurrentCulture;
        var low = result.LowDegPerSecond.ToString("0.0", culture);
        var high = result.HighDegPerSecond.ToString("0.0", culture);
        return (IsLowOpen(result), result.HighAtCeiling) switch
        {
            (true, false) => "below " + high,
            (false, true) => "above " + low,
            (true, true) => "not narrowed down",
            _ => low + "\u2013" + high,
        };
    }

    /// <summary>The running (or last) test's result as the record and the board give it; null before any test.</summary>
    internal SpeedTestResult? LastSpeedTestResult()
    {
        if (speedProcedure is not { } procedure)
        {
            return null;
        }

        return SpeedTestResult.Of(Rounded(procedure.Summary), Measurement.SessionDegreesBasis.Name);
    }

    private static SpeedTestSummary Rounded(SpeedTestSummary s) => s with
    {
        DegPerSecond = Math.Round(s.DegPerSecond, 3),
        LowDegPerSecond = Math.Round(s.LowDegPerSecond, 3),
        HighDegPerSecond = Math.Round(s.HighDegPerSecond, 3),
        Slope = Math.Round(s.Slope, 4),
        Log10Sd = Math.Round(s.Log10Sd, 5),
    };

    private float CameraDistance() => playerCamera is not null
        ? Vector3.Distance(playerCamera.Transform.Position, Transform.Position)
        : 46f;

    // The scene's degrees per second for pulls from slow to fast, once per test: a trial then finds its pull at once.
    private static (double Force, double DegPerSecond)[] ForceTable(float seconds, float cameraDistance)
    {
        const int points = 48;
        const double lowest = 0.05, highest = 400;
        var table = new (double, double)[points];
        for (var i = 0; i < points; i++)
        {
            var force = lowest * Math.Pow(highest / lowest, i / (points - 1.0));
            table[i] = (force, LevelSpeedModel.SceneDegreesPerSecond((float)force, seconds, cameraDistance));
        }

        return table;
    }

    // Log-log between the table's points; beyond its ends, its end.
    private double ForceFor(double degPerSecond) => Interpolate(forceTable, degPerSecond, byDegrees: true);

    private double DegreesFor(double force) => Interpolate(forceTable, force, byDegrees: false);

    private static double Interpolate((double Force, double DegPerSecond)[] table, double value, bool byDegrees)
    {
        if (table.Length == 0 || !(value > 0))
        {
            return byDegrees ? 1 : 0;
        }

        double X(int i) => byDegrees ? table[i].DegPerSecond : table[i].Force;
        double Y(int i) => byDegrees ? table[i].Force : table[i].DegPerSecond;
        if (value <= X(0))
        {
            return Y(0);
        }

        for (var i = 1; i < table.Length; i++)
        {
            if (value <= X(i) && X(i) > X(i - 1))
            {
                var t = Math.Log(value / X(i - 1)) / Math.Log(X(i) / X(i - 1));
                return Y(i - 1) * Math.Pow(Y(i) / Y(i - 1), t);
            }
        }

        return Y(table.Length - 1);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
