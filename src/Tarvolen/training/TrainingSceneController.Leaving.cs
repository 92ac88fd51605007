using Tarvolen.Engine;

namespace Tarvolen;

// The question before leaving a round costs a Core level: from the round controls and from the window's close button.
public partial class TrainingSceneController
{
    internal GameObject? leaveConfirmation;
    internal Text? leaveConfirmationText;
    internal Text? leaveConfirmButtonText;
    private bool pausedBeforeQuestion;
    private bool quitAfterLeaving;

    /// <summary>
    /// The round controls' "Leave session": where leaving costs a Core level, the round stops and a line names the
    /// cost, with a choice to stay; otherwise the session ends at once.
    /// </summary>
    internal void AskToLeaveSession()
    {
        if (LeavingCost() is not { } cost || leaveConfirmation is null)
        {
            ExitGame();
            return;
        }

        pausedBeforeQuestion = gamePaused;
        if (!gamePaused)
        {
            pauseGame();
        }

        pausedOverlay?.SetActive(false);
        if (leaveConfirmationText is not null)
        {
            leaveConfirmationText.Value = $"Leave the session? Your Core level drops from {cost.From} to {cost.To}.";
        }

        if (leaveConfirmButtonText is not null)
        {
            leaveConfirmButtonText.Value = quitAfterLeaving ? "Leave and quit" : "Leave session";
        }

        leaveConfirmation.SetActive(true);
    }

    internal void ConfirmLeaveSession()
    {
        leaveConfirmation?.SetActive(false);
        if (quitAfterLeaving)
        {
            // The round stays as it is; quitting costs the level the question named.
            Application.Quit();
            return;
        }

        ExitGame();
    }

    internal void StayInSession()
    {
        quitAfterLeaving = false;
        leaveConfirmation?.SetActive(false);
        if (!pausedBeforeQuestion)
        {
            resumeGame();
        }
        else
        {
            pausedOverlay?.SetActive(true);
        }
    }

    /// <summary>The window's close button during a round that leaving would cost: ask first, as "Leave session" does.</summary>
    private bool OnCloseRequested()
    {
        if (LeavingCost() is null || leaveConfirmation is null)
        {
            return true;
        }

        if (leaveConfirmation.ActiveSelf && quitAfterLeaving)
        {
            // Closing again while asked is the answer.
            return true;
        }

        quitAfterLeaving = true;
        AskToLeaveSession();
        return false;
    }

    /// <summary>The highest unlocked Core level before and after leaving now, as the player counts levels; none when leaving costs nothing.</summary>
    private (int From, int To)? LeavingCost()
    {
        if (GlobalVariables.TrainingMode != TrainingMode.Core || !GamePhase.IsInRound(gamePhase)
            || playerDataService?.Data is not { HighestCoreTrainingLevelUnlocked: >= 2 } progress)
        {
            return null;
        }

        return (progress.HighestCoreTrainingLevelUnlocked + 1, progress.HighestCoreTrainingLevelUnlocked);
    }
}
