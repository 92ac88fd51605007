using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Sweeps a glow across a material: its "_ShineLocation" runs from the minimum to the maximum and starts over.</summary>
public sealed class MovingGlow : Behaviour
{
    public const string ShineLocation = "_ShineLocation";

    public Material? glowMaterial;

    public float currentGlowLocation;

    public float maxGlowLocation = 1f;

    public float minGlowLocation;

    public float glowMovingSpeed = 0.5f;

    protected override void Start() => currentGlowLocation = minGlowLocation;

    protected override void Update()
    {
        currentGlowLocation += glowMovingSpeed * Time.DeltaTime;
        if (currentGlowLocation > maxGlowLocation)
        {
            currentGlowLocation = currentGlowLocation - maxGlowLocation + minGlowLocation;
        }

        glowMaterial?.SetFloat(ShineLocation, currentGlowLocation);
    }
}
