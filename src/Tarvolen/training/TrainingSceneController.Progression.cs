using Tarvolen.Engine;

namespace Tarvolen;

// After each round: the next round or the session's end, the quit penalty, and leaving the scene.
public partial class TrainingSceneController
{
    /// <summary>After a round's result: the next round, or the end of the session with its record, progress and results.</summary>
    public void CheckGamesLeft()
    {
        if (practiceRound)
        {
            EndPracticeRound();
            return;
        }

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
        if (!IsKnownMode(mode))
        {
            throw new InvalidOperationException("unknown TrainingMode");
        }

        timeEnd = Clock.Now;
        sessionOpen = false;
        var accuracy = SessionAccuracy();
        var record = SessionRecord(mode, accuracy, ProgressRecord(), progressWhenLeft: null);
        AddEmotion(record);
        KeepForProgramme(mode, accuracy, partial: false);

        uploadGameData();
        showTrainingResults(startLevelIndex, lastLevelIndex, accuracy);
        submitTrainingResults(record);
        ShowFrontCanvas();
    }

    /// <summary>
    /// A session left before its end keeps the rounds that had their result: its record, made as the session's end
    /// makes it but for those rounds alone and marked partial, goes the same way through the outbox, and the
    /// programme keeps the session. No board opens, and no progress moves beyond what leaving itself cost
    /// (<paramref name="progressBefore"/>: the progress as it stood before). Before the first result there is
    /// nothing to keep.
    /// </summary>
    private void KeepLeftSession(PlayerData progressBefore)
    {
        if (!sessionOpen)
        {
            return;
        }

        sessionOpen = false;
        var mode = GlobalVariables.TrainingMode;
        if (roundsPlayed == 0 || !IsKnownMode(mode))
        {
            return;
        }

        timeEnd = Clock.Now;
        var accuracy = SessionAccuracy();
        var record = SessionRecord(mode, accuracy, playerDataService?.Data ?? progressBefore, progressBefore);
        Log.Info($"TrainingSceneController: the session was left after {roundsPlayed} of {totalTrainingRounds} rounds; its rounds are kept");
        KeepForProgramme(mode, accuracy, partial: true);
        submitTrainingResults(record);
        ShowSessionNote(KeptLine(mode, roundsPlayed, totalTrainingRounds));
    }

    /// <summary>
    /// The session's record: the common part, the mode's part (with the progress update of a session's end), then our
    /// figures. A session left early (<paramref name="progressWhenLeft"/> is the progress as it stood before leaving)
    /// holds only the rounds that had their result and updates no progress: its levels unlocked at the end are what
    /// leaving left.
    /// </summary>
    private GameRecord SessionRecord(TrainingMode mode, double accuracy, PlayerData progress, PlayerData? progressWhenLeft)
    {
        var partial = progressWhenLeft is not null;
        var before = progressWhenLeft ?? progress;
        var record = CommonRecordPart(accuracy, partial);
        switch (mode)
        {
            case TrainingMode.Core:
                var coreTable = AppSettings.tarvolenCoreTrainingLevels;
                record.Add("highest_unlocked_level_start", before.HighestCoreTrainingLevelUnlocked);
                record.Add("game_mode", "CoreTraining");
                record.Add("start_level", startLevelIndex);
                record.Add("start_level_settings", LevelSettings(coreTable, startLevelIndex));
                record.Add("end_level", lastLevelIndex);
                record.Add("end_level_settings", LevelSettings(coreTable, lastLevelIndex));
                // Only a session started at the frontier moves it, down as well as up.
                if (!partial && startLevelIndex == progress.HighestCoreTrainingLevelUnlocked)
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
                record.Add("highest_unlocked_level_start", before.HighestAssessmentLevelUnlocked);
                record.Add("game_mode", "AssessmentTraining");
                record.Add("level", startLevelIndex);
                record.Add("level_settings", LevelSettings(assessmentTable, startLevelIndex));
                // Only a completed assessment unlocks the next level.
                if (!partial)
                {
                    progress.HighestAssessmentLevelUnlocked = Math.Min(
                        Math.Max(currentLevelIndex + 1, progress.HighestAssessmentLevelUnlocked),
                        LastIndexOf(assessmentTable));
                }

                record.Add("highest_unlocked_level_end", progress.HighestAssessmentLevelUnlocked);
                break;
            case TrainingMode.SpeedTest:
                record.Add("game_mode", "SpeedTest");
                record.Add("speed_test", SpeedTestRecord());
                break;
        }

        Measurement.AddToRecord(record, mode, partial ? roundsPlayed : null);
        record.Add("partial_session", partial);
        record.Add("rounds_played", roundsPlayed);
        record.Add("programme_role", sessionRole);
        AddReplayKeys(record, partial ? roundsPlayed : null);
        Measurement.AddDegrees(record);
        return record;
    }

    private static bool IsKnownMode(TrainingMode mode) =>
        mode is TrainingMode.Core or TrainingMode.Custom or TrainingMode.Assessment or TrainingMode.SpeedTest;

    /// <summary>Abandoning a Core round costs one unlocked level, down to the second.</summary>
    public void CheckQuitPenalty()
    {
        if (practiceRound || GlobalVariables.TrainingMode != TrainingMode.Core || !GamePhase.IsInRound(gamePhase))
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
        if (practiceRound)
        {
            StopPracticeRound();
        }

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
        var before = ProgressNow();
        CheckQuitPenalty();
        KeepLeftSession(before);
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
        // Quitting mid-session: the penalty first, so the kept record says what it left; both are written before the
        // program ends, and the uploads get the program's grace time.
        var before = ProgressNow();
        CheckQuitPenalty();
        KeepLeftSession(before);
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

    /// <summary>The progress as it stands now, copied, so what changes it next does not change this.</summary>
    private PlayerData ProgressNow() => playerDataService?.Data is { } progress
        ? new PlayerData
        {
            HighestCoreTrainingLevelUnlocked = progress.HighestCoreTrainingLevelUnlocked,
            HighestAssessmentLevelUnlocked = progress.HighestAssessmentLevelUnlocked,
        }
        : new PlayerData();

    private static TarvolenLevel? LevelSettings(List<TarvolenLevel>? table, int index) =>
        table is not null && index >= 0 && index < table.Count ? Copy(table[index]) : null;

    // The record keeps the values of the session's end, whatever later changes the tables or the Custom level.
    private static TarvolenLevel Copy(TarvolenLevel level) => new(level.numberOfBalls, level.speedOfBalls, level.timeInSeconds);
}
