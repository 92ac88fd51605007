namespace Tarvolen;

public partial class TrainingSceneController
{
    public void OnClickBall(TrackerOrb ball)
    {
    }
}
