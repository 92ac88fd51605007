namespace Tarvolen;

public partial class TrainingSceneController
{
    public void CheckGamesLeft()
    {
    }

    public void CheckQuitPenalty()
    {
    }

    public void ExitGame()
    {
    }
}
