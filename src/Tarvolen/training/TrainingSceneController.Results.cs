namespace Tarvolen;

public partial class TrainingSceneController
{
    public void FinishReadingResults()
    {
    }
}
