namespace Tarvolen;

// The record's note of what its degrees are measured against.
public partial class TrainingSceneController
{
    /// <summary>Says in the record what its degrees are: the scene camera's (nominal) or the player's own (calibrated), and the scale between them.</summary>
    private void AddDegrees(GameRecord record)
    {
        record.Add("degrees", DegreesBasis.Now(ViewCamera).ToRecord());
    }
}
