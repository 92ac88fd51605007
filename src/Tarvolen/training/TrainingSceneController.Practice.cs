using Tarvolen.Engine;

namespace Tarvolen;

// The practice round: one slow round of two targets, a line at each phase, and nothing kept from it.
public partial class TrainingSceneController
{
    /// <summary>Four balls, two of them targets, slower than any Core level, for a short look at each phase.</summary>
    public static readonly TarvolenLevel PracticeLevel = new(numberOfBalls: 4, speedOfBalls: 2f, timeInSeconds: 6);

    public const string RememberLine = "Remember the {0} balls";

    public const string CrossLine = "Keep your eyes on the cross";

    public const string PickLine = "Now pick them out";

    public const string PracticeDoneLine = "That was the practice round. It counts for nothing; your first session starts from the menu.";

    /// <summary>How long the practice's closing line shows before the start menu returns, in seconds.</summary>
    public const float PracticeDoneSeconds = 4f;

    /// <summary>
    /// Whether the round on now is the practice round. It runs on the session's own machinery, but no record, no
    /// programme entry and no level move comes of it, and leaving it costs nothing.
    /// </summary>
    public bool practiceRound;

    /// <summary>
    /// Plays the practice round: the session's counters start afresh, but no session opens, so nothing is recorded
    /// however it ends.
    /// </summary>
    /// <summary>The counts a new session, or the practice round, starts from.</summary>
    private void ResetRoundCounts(int rounds)
    {
        totalTrainingRounds = rounds;
        currentTrainingRound = 0;
        totalWrong = 0;
        failedRounds = 0;
        currentLevelAttempts = 0;
        totalCorrect = 0;
        isNewSession = true;
    }

    public void StartPracticeRound()
    {
        Log.Info("TrainingSceneController.StartPracticeRound");
        KeepLeftSession(ProgressNow());
        practiceRound = true;
        ResetRoundCounts(1);
        totalTrainingTime = 0;
        timed_events = null;
        ReleaseHeldRecord(null);
        Measurement.BeginSession();
        StartNewTrainingRound();
    }

    /// <summary>The menu asked for the practice round: the scene opens straight into it, without its session menu.</summary>
    private bool StartPracticeIfAsked()
    {
        var context = GameContext.Current;
        if (!context.PracticeRound)
        {
            return false;
        }

        context.PracticeRound = false;
        StartPracticeRound();
        return true;
    }

    private static string PracticeRememberLine => string.Format(System.Globalization.CultureInfo.InvariantCulture, RememberLine, Palette.Current.TargetWord);

    /// <summary>After the practice's verdict: its closing line, then back to the start menu.</summary>
    private void EndPracticeRound()
    {
        practiceRound = false;
        totalTrainingRounds = 0;
        Measurement.EndSession();
        ClearOrbs();
        HideSelectionCount();
        gamePhase = GamePhase.Menu;
        SetDisplayMessage(PracticeDoneLine, PracticeDoneSeconds, "leave-practice");
    }

    /// <summary>Skipping the rest of the practice: the round stops where it is, and nothing of it is kept.</summary>
    private void StopPracticeRound()
    {
        practiceRound = false;
        totalTrainingRounds = 0;
        Measurement.EndSession();
        HideLevelBanner();
        ClearOrbs();
        HideSelectionCount();
        messageQueue = null;
        messageTimeLeftQueue = null;
        SetDisplayMessage("", 0f, "");
        timeoutPeriodCanvas?.SetActive(false);
        focusPoint?.SetActive(false);
        gamePaused = false;
        pausedOverlay?.SetActive(false);
        gamePhase = GamePhase.Menu;
    }
}
