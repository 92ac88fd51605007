using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Placed in the scenes built for the stand-alone headset: once one exists, the whole run counts as a headset run.</summary>
public sealed class PlatformManager_PicoVR : Behaviour
{
    protected override void Awake() => GlobalVariables.IsPicoVR = true;
}
