namespace Tarvolen;

public partial class TrainingSceneController
{
    public void GenerateOrbs()
    {
    }

    public void ClearOrbs()
    {
    }
}
