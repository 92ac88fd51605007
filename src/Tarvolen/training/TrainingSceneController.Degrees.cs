namespace Tarvolen;

// The session's one degrees basis: what its angles are measured in, and the record's note of it.
public partial class TrainingSceneController
{
    private DegreesBasis sessionDegrees = DegreesBasis.Nominal;
    private bool measuredDegrees;

    /// <summary>
    /// The basis of the session's figures: the one its first round was measured in, or, before any round has moved,
    /// the basis a round would be measured in now.
    /// </summary>
    public DegreesBasis SessionDegreesBasis => roundTrials.Count > 0 && measuredDegrees ? sessionDegrees : DegreesBasis.Now(ViewCamera);

    /// <summary>
    /// The basis a round's movement is measured in: taken at the session's first movement and kept for the rest of
    /// the session, so the rounds, the threshold fitted to them and the board all speak of the same degrees.
    /// </summary>
    private DegreesBasis RoundDegreesBasis()
    {
        if (roundTrials.Count <= 1 || !measuredDegrees)
        {
            sessionDegrees = DegreesBasis.Now(ViewCamera);
            measuredDegrees = true;
        }

        return sessionDegrees;
    }

    /// <summary>Says in the record what its degrees are, and the calibration a calibrated basis projects with.</summary>
    private void AddDegrees(GameRecord record) => record.Add("degrees", SessionDegreesBasis.ToRecord());
}
