using Tarvolen.Engine;

namespace Tarvolen;

// After each round: the next round or the session's end, the quit penalty, and leaving the scene.
public partial class TrainingSceneController
{
    /// <summary>After a round's result: the next round, or the end of the session with its record, progress and results.</summary>
    public void CheckGamesLeft()
    {
        if (OfferSpeedTestBreak())
        {
            return;
        }

        if (currentTrainingRound < totalTrainingRounds)
        {
            ClearOrbs();
            StartNewTrainingRound();
            return;
        }

        var mode = GlobalVariables.TrainingMode;
        if (mode is not (TrainingMode.Core or TrainingMode.Custom or TrainingMode.Assessment or TrainingMode.SpeedTest))
        {
            throw new InvalidOperationException("unknown TrainingMode");
        }

        timeEnd = Clock.Now;
        var accuracy = SessionAccuracy();
        var record = CommonRecordPart(accuracy);
        var progress = ProgressRecord();
        switch (mode)
        {
            case TrainingMode.Core:
                var coreTable = AppSettings.tarvolenCoreTrainingLevels;
                record.Add("highest_unlocked_level_start", progress.HighestCoreTrainingLevelUnlocked);
                record.Add("game_mode", "CoreTraining");
                record.Add("start_level", startLevelIndex);
                record.Add("start_level_settings", LevelSettings(coreTable, startLevelIndex));
                record.Add("end_level", lastLevelIndex);
                record.Add("end_level_settings", LevelSettings(coreTable, lastLevelIndex));
                // Only a session started at the frontier moves it, down as well as up.
                if (startLevelIndex == progress.HighestCoreTrainingLevelUnlocked)
                {
                    progress.HighestCoreTrainingLevelUnlocked = Math.Min(currentLevelIndex, LastIndexOf(coreTable));
                }

                record.Add("highest_unlocked_level_end", progress.HighestCoreTrainingLevelUnlocked);
                break;
            case TrainingMode.Custom:
                record.Add("game_mode", "CustomTraining");
                record.Add("level_settings", Copy(customLevel));
                break;
            case TrainingMode.Assessment:
                var assessmentTable = AppSettings.tarvolenAssessmentTrainingLevels;
                record.Add("highest_unlocked_level_start", progress.HighestAssessmentLevelUnlocked);
                record.Add("game_mode", "AssessmentTraining");
                record.Add("level", startLevelIndex);
                record.Add("level_settings", LevelSettings(assessmentTable, startLevelIndex));
                progress.HighestAssessmentLevelUnlocked = Math.Min(
                    Math.Max(currentLevelIndex + 1, progress.HighestAssessmentLevelUnlocked),
                    LastIndexOf(assessmentTable));
                record.Add("highest_unlocked_level_end", progress.HighestAssessmentLevelUnlocked);
                break;
            case TrainingMode.SpeedTest:
                record.Add("game_mode", "SpeedTest");
                record.Add("speed_test", SpeedTestRecord());
                break;
        }

        Measurement.AddToRecord(record, mode);
        AddReplayKeys(record);
        Measurement.AddDegrees(record);
        AddEmotion(record);

        uploadGameData();
        showTrainingResults((int)totalTrainingTime, startLevelIndex, lastLevelIndex, accuracy);
        submitTrainingResults(record);
        ShowFrontCanvas();
    }

    /// <summary>Abandoning a Core round costs one unlocked level, down to the second.</summary>
    public void CheckQuitPenalty()
    {
        if (GlobalVariables.TrainingMode != TrainingMode.Core || !GamePhase.IsInRound(gamePhase))
        {
            return;
        }

        var progress = playerDataService?.Data;
        if (progress is null || progress.HighestCoreTrainingLevelUnlocked < 2)
        {
            return;
        }

        progress.HighestCoreTrainingLevelUnlocked--;
        Log.Info($"TrainingSceneController.CheckQuitPenalty: the highest unlocked Core level drops to index {progress.HighestCoreTrainingLevelUnlocked}");
        uploadGameData();
    }

    /// <summary>From the menu: back to the start menu. During a round or its result: leave the round and stay.</summary>
    public void ExitGame()
    {
        if (InMenuPhase)
        {
            var fading = player?.FadingCanvas;
            if (fading is null)
            {
                LoadStartMenu();
            }
            else
            {
                fading.FadeIn(LoadStartMenu);
            }

            return;
        }

        SetDisplayMessage("", 0.1f, "");
        CheckQuitPenalty();
        ShowFrontCanvas();
        timeoutPeriodCanvas?.SetActive(false);
        gamePaused = false;
        pausedOverlay?.SetActive(false);
        leaveConfirmation?.SetActive(false);
        selectionCounter?.GameObject.SetActive(false);
        messageQueue = null;
        messageTimeLeftQueue = null;
        pauseButton?.SetActive(true);
        resumeButton?.SetActive(false);
    }

    protected override void OnApplicationQuit()
    {
        CheckQuitPenalty();
        // Quitting with the board open: the record goes without a feeling.
        ReleaseHeldRecord(null);
    }

    private static void LoadStartMenu() => SceneManager.LoadScene(SceneVariants.StartMenu());

    // The scene expects the sign-in to have left a record in the store; without one the session still ends cleanly.
    private PlayerData ProgressRecord()
    {
        if (playerDataService?.Data is { } progress)
        {
            return progress;
        }

        Log.Warning("TrainingSceneController: there is no progress record; the session's progress starts from a new one.");
        progress = new PlayerData();
        if (playerDataService is not null)
        {
            playerDataService.Data = progress;
        }

        return progress;
    }

    private static TarvolenLevel? LevelSettings(List<TarvolenLevel>? table, int index) =>
        table is not null && index >= 0 && index < table.Count ? Copy(table[index]) : null;

    // The record keeps the values of the session's end, whatever later changes the tables or the Custom level.
    private static TarvolenLevel Copy(TarvolenLevel level) => new(level.numberOfBalls, level.speedOfBalls, level.timeInSeconds);
}
