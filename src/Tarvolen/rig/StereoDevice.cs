namespace Tarvolen;

/// <summary>Which stand-in for a head-mounted device a stereo scene plays with on the desktop.</summary>
public enum StereoDevice
{
    /// <summary>A phone in a Cardboard viewer: the head's gaze ray points, "Fire1" presses.</summary>
    Viewer,

    /// <summary>A stand-alone headset: its hand controller points and its trigger presses; the eyes' gaze feeds the menus too.</summary>
    Headset,
}
