namespace Tarvolen;

/// <summary>The head-mounted device a desktop run stands in for.</summary>
public enum HeadsetKind
{
    /// <summary>No headset: the phone and viewer variants.</summary>
    None,

    /// <summary>A Pico headset: the start-up scene carries the headset marker, so the headset's scenes follow.</summary>
    Pico,

    /// <summary>An Oculus Go: the attached device's model name says so, and the rig points with its hand.</summary>
    Go,
}
