using Tarvolen.Engine;

namespace Tarvolen;

// Sessions and rounds: their start, the pre-round sequence, the phase steps, pause, the return to the menu and the popups.
public partial class TrainingSceneController
{
    // Our own additions to the round's view: the paused state and the count of balls picked so far.
    internal GameObject? pausedOverlay;
    internal TextMesh? selectionCounter;

    public void StartTrainingSessions(int sessionsToPlay)
    {
        Log.Info($"TrainingSceneController.StartTrainingSessions: {sessionsToPlay} rounds of {GlobalVariables.TrainingMode}");
        // A session still open (a Speed test on its break) is left for the new one: its rounds are kept.
        KeepLeftSession(ProgressNow());
        BeginSessionRecording();
        ResetRoundCounts(sessionsToPlay);
        timeStart = Clock.Now;

        timed_events = [];
        AddTimedEvent(new TimedEventMark(TimedEvent.SessionStart));
        ReleaseHeldRecord(null);
        Measurement.BeginSession();

        switch (GlobalVariables.TrainingMode)
        {
            case TrainingMode.Core when trainingLevelSelector is not null:
                startLevelIndex = trainingLevelSelector.currentIndex;
                break;
            case TrainingMode.Assessment when assessmentLevelSelector is not null:
                startLevelIndex = assessmentLevelSelector.currentIndex;
                break;
        }

        currentLevelIndex = startLevelIndex;
        totalTrainingTime = 0;
        BeginProgrammeSession();
        StartNewTrainingRound();
    }

    public void StartNewTrainingRound()
    {
        frontCanvas?.SetActive(false);
        HideSelectionCount();
        currentTrainingRound++;
        SetText(roundDisplay, $"Round:{currentTrainingRound}/{totalTrainingRounds}");
        AddTimedEvent(new TimedEventMark(TimedEvent.RoundStart));

        TarvolenLevel? level = null;
        switch (practiceRound ? (TrainingMode)0 : GlobalVariables.TrainingMode)
        {
            case TrainingMode.Core:
                SetText(levelDisplay, $"Level:{currentLevelIndex + 1}");
                level = LevelOf(AppSettings.tarvolenCoreTrainingLevels, "Core");
                break;
            case TrainingMode.Assessment:
                SetText(levelDisplay, $"Assessment:{currentLevelIndex + 1}");
                level = LevelOf(AppSettings.tarvolenAssessmentTrainingLevels, "Assessment");
                break;
            case TrainingMode.Custom:
                level = customLevel;
                break;
            case TrainingMode.SpeedTest:
                level = NextSpeedTestLevel();
                break;
            default:
                if (practiceRound)
                {
                    SetText(roundDisplay, "Practice round");
                    SetText(levelDisplay, "");
                    level = PracticeLevel;
                }

                break;
        }

        if (level is not null)
        {
            numObjects = level.numberOfBalls;
            highlightedObjects = level.numberOfBalls / 2;
            orbForce = level.speedOfBalls;
            timeToMoveObjects = level.timeInSeconds;
        }

        totalTrainingTime += timeToMoveObjects;
        GenerateOrbs();
        BeginRoundTrial();
        SoundCues.Play(SoundCues.RoundStart);
        Invoke(nameof(StartSequence), 0.01f);
    }

    private void BeginRoundTrial() => Measurement.BeginRound(new RoundTrial
    {
        Round = currentTrainingRound,
        Balls = numObjects,
        Targets = highlightedObjects,
        LevelSpeed = orbForce,
        Level = GlobalVariables.TrainingMode is TrainingMode.Custom or TrainingMode.SpeedTest ? null : currentLevelIndex,
        MovementNominalSeconds = timeToMoveObjects,
    });

    private TarvolenLevel LevelOf(List<TarvolenLevel>? table, string tableName)
    {
        if (table is null)
        {
            throw new InvalidOperationException($"The {tableName} level table has not been fetched from the service, so a {tableName} round cannot start.");
        }

        if (currentLevelIndex < 0 || currentLevelIndex >= table.Count)
        {
            throw new InvalidOperationException($"Level index {currentLevelIndex} lies outside the {tableName} level table of {table.Count} levels.");
        }

        return table[currentLevelIndex];
    }

    /// <summary>The pre-round sequence: the instructions in a session's first round, the countdown in every later one.</summary>
    private void StartSequence()
    {
        gamePhase = GamePhase.Highlight;
        Measurement.NoteHighlightNominal(isNewSession, timeToHighlight, highlightTimeLeft);
        if (practiceRound)
        {
            SetDisplayMessage(PracticeRememberLine, 0.5f * timeToHighlight, "focus-on-orb-delay");
            isNewSession = false;
        }
        else if (isNewSession)
        {
            var instruction = highlightedObjects > 1 ? $"Track the {Palette.Current.TargetWord} balls." : $"Track the {Palette.Current.TargetWord} ball.";
            SetDisplayMessage(instruction, 0.5f * timeToHighlight, "focus-on-orb-delay");
            isNewSession = false;
        }
        else
        {
            SetDisplayMessages(["Get Ready", "3", "2", "1"], [2f, 1f, 1f, 1f], "end-timeout");
            focusPoint?.SetActive(true);
            timeoutPeriodCanvas?.SetActive(true);
            ShowLevelBanner();
        }
    }

    /// <summary>The highlight step: once the targets have been shown long enough, the balls start moving.</summary>
    private void PhaseInGame()
    {
        highlightTimeLeft -= RoundDeltaTime;
        if (highlightTimeLeft > 0)
        {
            return;
        }

        foreach (var ball in orbs)
        {
            ball.SendMessage("MoveObject", timeToMoveObjects);
        }

        gamePhase = GamePhase.Movement;
        moveTimeLeft = timeToMoveObjects + 1.5f;
        if (practiceRound)
        {
            // The cross's line stays while the balls wander: it is what the practice is about.
            SetDisplayMessage(CrossLine, moveTimeLeft, "");
        }

        Measurement.BeginMovement(orbs);
        SoundCues.Play(SoundCues.HighlightEnd);
    }

    /// <summary>The movement step: once the balls have moved and settled, the player selects.</summary>
    private void PhaseMovingBalls()
    {
        moveTimeLeft -= RoundDeltaTime;
        if (moveTimeLeft > 0)
        {
            return;
        }

        var instruction = practiceRound ? PickLine : highlightedObjects >= 2
            ? $"Select the {highlightedObjects} balls that were {Palette.Current.TargetWord}."
            : $"Select the ball that was {Palette.Current.TargetWord}.";
        SetDisplayMessage(instruction, 3.5f, "");
        gamePhase = GamePhase.Selection;
        Measurement.BeginSelection();
        focusPoint?.SetActive(false);
        foreach (var ball in orbs)
        {
            if (IsLive(ball) && ball.GetComponent<TrackerOrb>() is { } orb)
            {
                orb.Selectable = true;
            }
        }

        targetFocusScale = 0;
        targetFocusY = foucsOrbOrigY;
        ShowSelectionCount(0);
        AddTimedEvent(new TimedEventMark(TimedEvent.BallsMoved));
    }

    /// <summary>
    /// The count of picks stays on screen until the round is scored, after the instruction itself has gone: a player
    /// who looked away still sees what is missing.
    /// </summary>
    private void ShowSelectionCount(int selected)
    {
        if (selectionCounter is null)
        {
            return;
        }

        selectionCounter.GameObject.SetActive(true);
        selectionCounter.Text = $"{selected} of {highlightedObjects} selected";
    }

    private void HideSelectionCount() => selectionCounter?.GameObject.SetActive(false);

    /// <summary>Back to the pre-session menu, at a session's end, when a round is left and when the results board closes.</summary>
    internal void ShowFrontCanvas()
    {
        totalTrainingRounds = 0;
        Measurement.EndSession();
        HideLevelBanner();
        ClearOrbs();
        frontCanvas?.SetActive(true);
        updateLevelSelectors();
        gamePhase = GamePhase.Menu;
    }

    /// <summary>Stops the round's clock and, with it, the balls: a paused player must not lose the targets.</summary>
    public void pauseGame()
    {
        gamePaused = true;
        pauseButton?.SetActive(false);
        resumeButton?.SetActive(true);
        pausedOverlay?.SetActive(true);
        FreezeBalls(true);
        Log.Info("game paused");
        AddTimedEvent(new TimedEventMark(TimedEvent.GamePaused));
    }

    public void resumeGame()
    {
        gamePaused = false;
        pauseButton?.SetActive(true);
        resumeButton?.SetActive(false);
        pausedOverlay?.SetActive(false);
        FreezeBalls(false);
        Log.Info("game resumed");
        AddTimedEvent(new TimedEventMark(TimedEvent.GameResumed));
    }

    /// <summary>
    /// The scene's keys: Escape closes the terms popup; in the menu it closes the results board, and from the mode's
    /// panel it goes back to the start menu; in a round P and Escape pause and resume, and Escape first closes the
    /// question about leaving.
    /// </summary>
    private void PauseKeys()
    {
        if (Input.GetKeyDown(Key.Escape) && termsAndPrivacyWindow is { ActiveSelf: true })
        {
            popupClose();
            return;
        }

        if (InMenuPhase)
        {
            if (!Input.GetKeyDown(Key.Escape) || frontCanvas is not { ActiveSelf: true })
            {
                return;
            }

            if (scoreBoard is { ActiveSelf: true })
            {
                FinishReadingResults();
            }
            else
            {
                ExitGame();
            }

            return;
        }

        var escape = Input.GetKeyDown(Key.Escape);
        if (escape && leaveConfirmation is { ActiveSelf: true })
        {
            StayInSession();
        }
        else if (escape || Input.GetKeyDown(Key.P))
        {
            if (gamePaused)
            {
                resumeGame();
            }
            else
            {
                pauseGame();
            }
        }
    }

    private void FreezeBalls(bool freeze)
    {
        foreach (var ball in orbs)
        {
            if (BallOf(ball) is { } orb)
            {
                if (freeze)
                {
                    orb.FreezeMotion();
                }
                else
                {
                    orb.ResumeMotion();
                }
            }
        }
    }

    public void termsOfServicePopup()
    {
        termsAndPrivacyWindow?.SetActive(true);
        termsWindow?.SetActive(true);
        privacyWindow?.SetActive(false);
    }

    public void privacyPolicyPopup()
    {
        termsAndPrivacyWindow?.SetActive(true);
        privacyWindow?.SetActive(true);
        termsWindow?.SetActive(false);
    }

    public void popupClose()
    {
        termsAndPrivacyWindow?.SetActive(false);
        privacyWindow?.SetActive(false);
        termsWindow?.SetActive(false);
        // Back where the first frame found them: each page opens again at its top.
        if (termsText is not null)
        {
            termsText.Transform.Position = originalPositionModal;
        }

        if (privacyText is not null)
        {
            privacyText.Transform.Position = originalPositionModal;
        }
    }
}
