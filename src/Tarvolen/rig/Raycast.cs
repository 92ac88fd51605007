using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>A pointing ray from a transform along its forward axis, with beam and reticle.</summary>
public class Raycast : Behaviour
{
    public Transform? rayOrigin;
    public Aimable? currAimedObj;
    public Aimable? lastAimedObj;
    public float rayLength;
    public int layerMask;
    public Transform? rayBeam;
    public Transform? rayReticle;
    public float rayBeamScaleFactor;
    public float rayReticleScaleFactor;
}
