namespace Tarvolen;

public partial class TrainingSceneController
{
    public void StartTrainingSessions(int sessionsToPlay)
    {
    }

    public void StartNewTrainingRound()
    {
    }

    public void pauseGame()
    {
    }

    public void resumeGame()
    {
    }

    public void termsOfServicePopup()
    {
    }

    public void privacyPolicyPopup()
    {
    }

    public void popupClose()
    {
    }
}
