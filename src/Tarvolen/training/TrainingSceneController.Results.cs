using System.Globalization;
using System.Text;
using Tarvolen.Engine;

namespace Tarvolen;

// The session's end: its record and progress sent off, the results board and the feeling question.
public partial class TrainingSceneController
{
    /// <summary>Our line under the board's rows: the real session length and where the next session starts.</summary>
    internal Text? scoreBoardNotes;

    /// <summary>Our lines under the board's notes: the speed threshold (or why there is none) and the session's timing.</summary>
    internal Text? scoreBoardInsight;

    /// <summary>The board's first line: the session in one plain sentence.</summary>
    internal Text? scoreBoardSentence;

    /// <summary>What the session means for the programme, where the details go when they are asked for.</summary>
    internal Text? scoreBoardProgramme;

    /// <summary>The figures behind the sentence: the ball speed, the notes and the insight, shown by "Details".</summary>
    internal GameObject? scoreBoardDetails;

    internal Text? boardDetailsButtonText;

    internal BoardSpeedLine? boardSpeedLine;

    /// <summary>The board's "Details": the figures in place of the programme's lines, and back.</summary>
    public void ToggleBoardDetails() => ShowBoardDetails(scoreBoardDetails is not { ActiveSelf: true });

    private void ShowBoardDetails(bool shown)
    {
        scoreBoardDetails?.SetActive(shown);
        scoreBoardProgramme?.GameObject.SetActive(!shown);
        SetBoardText(boardDetailsButtonText, shown ? "Hide details" : "Details");
    }

    /// <summary>Closes the results board and returns to the pre-session menu.</summary>
    public void FinishReadingResults()
    {
        SetBoardText(scoreBoardSentence, "");
        SetBoardText(scoreBoardProgramme, "");
        SetBoardText(scoreBoardTextLeft, "");
        SetBoardText(scoreBoardTextRight, "");
        SetBoardText(scoreBoardNotes, "");
        SetBoardText(scoreBoardInsight, "");
        ReleaseHeldRecord(null);
        trainingPanel?.SetActive(true);
        scoreBoard?.SetActive(false);
        ShowFrontCanvas();
    }

    /// <summary>The share of targets found. A session whose rounds had no targets at all was all "Awesome!", so it counts as 1.</summary>
    private double SessionAccuracy()
    {
        var total = (double)totalCorrect + totalWrong;
        return total == 0 ? 1.0 : totalCorrect / total;
    }

    /// <summary>
    /// The record's common part. A session left early counts only the rounds that had their result: their movement
    /// time and their events, up to the start of the round it was left in; the planned rounds stay its total.
    /// </summary>
    private GameRecord CommonRecordPart(double accuracy, bool partial) => new()
    {
        { "game_name", "Tarvolen" },
        { "total_correct", totalCorrect },
        { "total_wrong", totalWrong },
        { "accuracy", accuracy },
        { "total_rounds", totalTrainingRounds },
        { "failed_rounds", failedRounds },
        { "duration", partial ? playedTrainingTime : totalTrainingTime },
        { "time_start", timeStart },
        { "time_end", timeEnd },
        { "platform", platform },
        { "view_mode", viewMode },
        { "timed_events", partial ? PlayedEvents() : timed_events ?? [] },
    };

    /// <summary>The event log up to the start of the first round without a result.</summary>
    private List<TimedEvent> PlayedEvents()
    {
        var events = timed_events ?? [];
        var starts = 0;
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i] is TimedEventMark { name: TimedEvent.RoundStart } && ++starts > roundsPlayed)
            {
                return events.GetRange(0, i);
            }
        }

        return [.. events];
    }

    /// <summary>Sends the progress record as it stands now; until the service has it, it waits in the outbox.</summary>
    private void uploadGameData()
    {
        var api = apiService;
        var progress = playerDataService?.Data;
        if (progress is null)
        {
            Log.Warning("TrainingSceneController.uploadGameData: no progress record; nothing is sent.");
            return;
        }

        // A copy, so the request carries the values of this moment.
        var snapshot = new PlayerData
        {
            HighestCoreTrainingLevelUnlocked = progress.HighestCoreTrainingLevelUnlocked,
            HighestAssessmentLevelUnlocked = progress.HighestAssessmentLevelUnlocked,
        };
        var game = GameContext.Current;
        var outbox = game.SignIn.Outbox;
        if (api is null)
        {
            outbox.Progress.Keep(snapshot);
            Log.Warning("TrainingSceneController.uploadGameData: no service client; the progress record waits in the outbox.");
            return;
        }

        game.Uploads.Start("TrainingSceneController.uploadGameData", async () =>
        {
            await outbox.Progress.SendAsync(api, snapshot);
            await outbox.SendPendingAsync(api);
        });
    }

    /// <summary>Sends the game record; until the service has it, it is kept in the outbox.</summary>
    private void submitTrainingResults(object gameRecord)
    {
        if (gameRecord is GameRecord record && record.ContainsKey(EmotionKey) && scoreBoard is { ActiveSelf: true })
        {
            HoldForEmotion(record);
            return;
        }

        // Written now, on the main thread, so the record is the session's as it ended.
        var json = GameRecordJson.Write(gameRecord);
        var api = apiService;
        var game = GameContext.Current;
        if (api is null)
        {
            game.SignIn.Outbox.Enqueue(json);
            Log.Warning("TrainingSceneController.submitTrainingResults: no service client; the game record waits in the outbox.");
            return;
        }

        game.Uploads.Start("TrainingSceneController.submitTrainingResults", () => game.SignIn.Outbox.SendAsync(api, json));
    }

    /// <summary>Fills the results board: the session's levels, accuracy and how long it took.</summary>
    private void showTrainingResults(int startLevelIndex, int endLevelIndex, double accuracy)
    {
        // The record keeps the time the balls moved; the board names the one time a player lived, start to end.
        var sessionSeconds = (int)Math.Max(0, Math.Round((timeEnd - timeStart).TotalSeconds));
        var left = new StringBuilder();
        var right = new StringBuilder();
        foreach (var (label, value) in ResultRows(GlobalVariables.TrainingMode, sessionSeconds, startLevelIndex, endLevelIndex, accuracy, LastSpeedTestResult()))
        {
            left.Append(label).Append('\n');
            right.Append(value).Append('\n');
        }

        SetBoardText(scoreBoardTextLeft, left.ToString());
        SetBoardText(scoreBoardTextRight, right.ToString());
        SetBoardText(scoreBoardNotes, BoardNotes(GlobalVariables.TrainingMode, endLevelIndex, ProgressRecord()));
        var threshold = Measurement.Threshold;
        var timing = Measurement.Timing;
        SetBoardText(scoreBoardInsight, BoardInsight(GlobalVariables.TrainingMode, threshold, timing, LastSpeedTestResult(), speedTest.Targets));
        // The session's figures in the log as measured, for whoever runs a study from it.
        Log.Info("TrainingSceneController.showTrainingResults: " + LogFigures(GlobalVariables.TrainingMode, threshold, timing, LastSpeedTestResult(), speedTest.Targets));
        ShowBoardSummary(accuracy);
        boardSpeedLine?.Fill();
        ShowBoardDetails(false);
        scoreBoard?.SetActive(true);
        trainingPanel?.SetActive(false);
    }

    /// <summary>The board's sentence and the programme's lines, against the sessions kept before this one began.</summary>
    private void ShowBoardSummary(double accuracy)
    {
        var now = GameContext.Current.SignIn.Programme.Today;
        var before = Programme.Of(now.State with { Entries = [.. now.State.Entries.Where(e => e.At < timeStart)] }, now.Today);
        var mode = GlobalVariables.TrainingMode;
        var test = LastSpeedTestResult();
        var rounds = Measurement.RoundTrials;
        var best = BoardSummary.IsBest(before, mode, rounds, test, speedTest.Balls);
        SetBoardText(scoreBoardSentence, BoardSummary.Sentence(mode, rounds, accuracy, test, speedTest.Targets, best));
        var session = now.Entries.LastOrDefault(e => e.At >= timeStart);
        var lines = BoardSummary.ProgrammeLines(now, session);
        SetBoardText(scoreBoardProgramme, lines.Length > 0 ? lines : "Every session is kept in Your progress. A plan of sessions starts from the start menu.");
    }

    internal static List<(string Label, string Value)> ResultRows(TrainingMode mode, int sessionSeconds, int startLevelIndex, int endLevelIndex, double accuracy,
        SpeedTestResult? speedTest = null)
    {
        var rows = new List<(string Label, string Value)>();
        switch (mode)
        {
            case TrainingMode.SpeedTest when speedTest is not null:
                rows.Add(("Your speed", speedTest.DegPerSecond.ToString("0.0", CultureInfo.CurrentCulture) + "\u00B0/s" + DegreesBasis.MarkOf(speedTest.Basis)));
                // The trials stand in the title line; the board's box holds four rows.
                rows.Add(("Likely range", SpeedTestRange(speedTest)));
                break;
            case TrainingMode.Assessment:
                rows.Add(("Assessment", Plain(startLevelIndex + 1)));
                break;
            case TrainingMode.Core:
                rows.Add(("Start level", Plain(startLevelIndex + 1)));
                rows.Add(("End level", Plain(endLevelIndex + 1)));
                break;
        }

        rows.Add(("Accuracy", (accuracy * 100).ToString("F1", CultureInfo.CurrentCulture) + "%"));
        rows.Add(("Session time", FormatDuration(sessionSeconds)));
        return rows;
    }

    /// <summary>
    /// Under the board's rows: where the next session starts, and why, so it never reads as a slip beside the end
    /// level. <paramref name="endLevelIndex"/> is the level of the last round played.
    /// </summary>
    internal static string BoardNotes(TrainingMode mode, int endLevelIndex, PlayerData progress)
    {
        switch (mode)
        {
            case TrainingMode.Core:
                var next = progress.HighestCoreTrainingLevelUnlocked;
                var line = "Next session starts at level " + Plain(next + 1);
                return (next - endLevelIndex) switch
                {
                    0 => line + ", where this one ended.",
                    1 => line + ": you finished level " + Plain(endLevelIndex + 1) + " perfectly.",
                    -1 => line + ": level " + Plain(endLevelIndex + 1) + " was missed three times.",
                    _ => line + ", the highest level you have reached.",
                };
            case TrainingMode.Assessment:
                return "Next assessment: level " + Plain(progress.HighestAssessmentLevelUnlocked + 1) + ".";
            default:
                return "";
        }
    }

    /// <summary>
    /// The board's lines of ours, in a player's words: the speed estimate or why there is none (Core), the speed and
    /// what it means (a Speed test of <paramref name="targets"/> targets), and how well the computer kept time.
    /// </summary>
    internal static string BoardInsight(TrainingMode mode, SpeedThreshold.Outcome? threshold, SessionTiming? timing,
        SpeedTestResult? speedTest = null, int targets = 0) =>
        Figures(mode, threshold, speedTest, targets, timing?.PlayerLine());

    /// <summary>The same figures with the timing as measured (long frames, stalls, phases off), for the log.</summary>
    internal static string LogFigures(TrainingMode mode, SpeedThreshold.Outcome? threshold, SessionTiming? timing,
        SpeedTestResult? speedTest = null, int targets = 0) =>
        Figures(mode, threshold, speedTest, targets, timing?.BoardLine()).Replace('\n', ' ');

    private static string Figures(TrainingMode mode, SpeedThreshold.Outcome? threshold, SpeedTestResult? speedTest, int targets, string? timingLine)
    {
        var lines = new StringBuilder();
        if (mode == TrainingMode.Core && threshold is not null)
        {
            lines.Append(ThresholdLine(threshold));
        }
        else if (mode == TrainingMode.SpeedTest && speedTest is not null)
        {
            lines.Append(SpeedTestLine(speedTest, targets));
        }

        if (timingLine is not null)
        {
            lines.Append(lines.Length > 0 ? "\n" : "").Append(timingLine);
        }

        return lines.ToString();
    }

    private const string MeasureHint = " For a measure, take the Speed test.";

    /// <summary>
    /// The Core figure, called what it is: a rough estimate from rounds the level rule chose, with the Speed test named
    /// as the measure. An end the rounds left open reads as "above" or "below" the other.
    /// </summary>
    internal static string ThresholdLine(SpeedThreshold.Outcome threshold)
    {
        var culture = CultureInfo.CurrentCulture;
        if (threshold.Estimate is not { } fit)
        {
            // A reason can take two lines of the board's three, and the timing warning the third.
            return "No speed estimate: " + threshold.WhyNot + ".";
        }

        var low = fit.LowDegPerSecond.ToString("0.0", culture);
        var high = fit.HighDegPerSecond.ToString("0.0", culture);
        // No speed is below zero: an end that reaches it says only that the figure lies under the other end.
        var range = (fit.LowOpen || IsNoSpeed(fit.LowDegPerSecond), fit.HighOpen) switch
        {
            (false, false) => low + "\u2013" + high,
            (false, true) => "above " + low,
            (true, false) => "below " + high,
            _ => low + "\u2013" + high + " or beyond",
        };
        return "Speed estimate about " + fit.DegPerSecond.ToString("0.0", culture) + "\u00B0/s" + DegreesBasis.MarkOf(fit.Basis)
            + " (rough: " + range + ") at " + Plain(fit.BallCount) + " balls." + MeasureHint;
    }

    /// <summary>Whether a lower bound, as the board writes it, would read as zero or less.</summary>
    internal static bool IsNoSpeed(double low) => low < 0.05;

    private static string FormatDuration(int seconds) => Plain(seconds / 60) + "m" + Plain(seconds % 60) + "s";

    private static void SetBoardText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    private const string EmotionKey = "emotion";

    // The session's record while the board asks how it felt: kept in the outbox, sent once the answer (or none) is known.
    private GameRecord? heldRecord;
    private GameRecordOutbox.HeldRecord? heldInOutbox;
    private EmotionPanel? heldEmotionPanel;

    /// <summary>Whether the session's record waits for the board's feeling question.</summary>
    internal bool IsRecordHeld => heldRecord is not null;

    /// <summary>The feeling the board asks about; none until the player picks one. Always the record's last key.</summary>
    private static void AddEmotion(GameRecord record) => record.Add(EmotionKey, null);

    /// <summary>
    /// The record is kept now, as the board opens, so nothing is lost; it is sent when the player picks a feeling,
    /// closes the board, leaves the scene or quits, whichever comes first.
    /// </summary>
    private void HoldForEmotion(GameRecord record)
    {
        ReleaseHeldRecord(null);
        heldRecord = record;
        heldInOutbox = GameContext.Current.SignIn.Outbox.Hold(GameRecordJson.Write(record));
        heldEmotionPanel = scoreBoard?.GetComponentInChildren<EmotionPanel>(includeInactive: true);
        if (heldEmotionPanel is not null)
        {
            heldEmotionPanel.ClearSelection();
            heldEmotionPanel.EmotionChosen += OnEmotionChosen;
        }
    }

    private void OnEmotionChosen(string emotion) => ReleaseHeldRecord(emotion);

    /// <summary>Sends the held record, once, with the feeling picked (none: null).</summary>
    private void ReleaseHeldRecord(string? emotion)
    {
        if (heldRecord is not { } record || heldInOutbox is not { } held)
        {
            return;
        }

        heldRecord = null;
        heldInOutbox = null;
        if (heldEmotionPanel is not null)
        {
            heldEmotionPanel.EmotionChosen -= OnEmotionChosen;
            heldEmotionPanel = null;
        }

        record.Set(EmotionKey, emotion);
        var json = GameRecordJson.Write(record);
        var api = apiService;
        var game = GameContext.Current;
        if (api is null)
        {
            game.SignIn.Outbox.LetGo(held, json);
            Log.Warning("TrainingSceneController.submitTrainingResults: no service client; the game record waits in the outbox.");
            return;
        }

        game.Uploads.Start("TrainingSceneController.submitTrainingResults", () => game.SignIn.Outbox.SendHeldAsync(api, held, json));
    }
}
