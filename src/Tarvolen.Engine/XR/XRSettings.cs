namespace Tarvolen.Engine;

/// <summary>
/// The XR device layer. On the desktop the one device is "cardboard": with it loaded and stereo rendering on, the
/// window host draws the main camera side by side for the two eyes through a lens-distortion pass. A load asked
/// for in one frame takes effect at the start of the next, as a real device layer needs a frame to switch.
/// The state belongs to the loop (<see cref="XRState"/>) and survives scene loads.
/// </summary>
public static class XRSettings
{
    /// <summary>The viewer a phone slides into; on the desktop, loading it with stereo on draws the two eyes side by side.</summary>
    public const string CardboardDevice = "cardboard";
    /// <summary>No device: the flat view.</summary>
    public const string NoDevice = "none";

    private static XRState State => GameLoop.Current.GetSystem<XRState>();

    /// <summary>The device loaded now; empty until one has been loaded.</summary>
    public static string LoadedDeviceName => State.LoadedDeviceName;

    /// <summary>Stereo rendering on or off.</summary>
    public static bool Enabled
    {
        get => State.Enabled;
        set => State.Enabled = value;
    }

    /// <summary>Whether the window host should draw side by side this frame.</summary>
    public static bool IsStereo => State.IsStereo;

    /// <summary>The name of the mode in which the headset image is mirrored to the flat view.</summary>
    public static string GameViewRenderMode => IsStereo ? "SideBySide" : "None";

    /// <summary>How the two eye images reach the window; the same for the viewer and the headset.</summary>
    public static StereoMode StereoMode
    {
        get => State.StereoMode;
        set => State.StereoMode = value;
    }

    /// <summary>Distance between the two eyes, in world units.</summary>
    public static float EyeSeparation
    {
        get => State.EyeSeparation;
        set => State.EyeSeparation = value;
    }

    /// <summary>
    /// How many frames a load takes; a real device can take longer than one, which the game's routines allow for.
    /// Tests raise it to see the longer path.
    /// </summary>
    public static int LoadFrames
    {
        get => State.LoadFrames;
        set => State.LoadFrames = value;
    }

    /// <summary>Asks for <paramref name="deviceName"/> to be loaded; <see cref="LoadedDeviceName"/> changes only after <see cref="LoadFrames"/> frames, and a later request replaces one still pending.</summary>
    public static void LoadDeviceByName(string deviceName) => State.LoadDeviceByName(deviceName);
}

/// <summary>One loop's XR device state: the device loaded or being loaded, stereo on or off, and how it is drawn.</summary>
public sealed class XRState : IFrameSystem
{
    private string? pending;
    private int framesLeft;

    /// <summary>The device loaded now; empty until one has been loaded.</summary>
    public string LoadedDeviceName { get; private set; } = "";

    /// <summary>Stereo rendering on or off.</summary>
    public bool Enabled { get; set; }

    /// <summary>Whether the window host should draw side by side this frame.</summary>
    public bool IsStereo => Enabled && LoadedDeviceName == XRSettings.CardboardDevice;

    /// <summary>How the two eye images reach the window.</summary>
    public StereoMode StereoMode { get; set; } = StereoMode.SideBySide;

    /// <summary>Distance between the two eyes, in world units.</summary>
    public float EyeSeparation { get; set; } = 0.064f;

    /// <summary>How many frames a load takes.</summary>
    public int LoadFrames { get; set; } = 1;

    /// <summary>The headset's model name as its SDK reports it; empty on the desktop, and tests set it to play a headset.</summary>
    public string Model { get; set; } = "";

    /// <summary>Asks for <paramref name="deviceName"/> to be loaded after <see cref="LoadFrames"/> frames; a later request replaces one still pending.</summary>
    public void LoadDeviceByName(string deviceName)
    {
        ArgumentNullException.ThrowIfNull(deviceName);
        pending = deviceName;
        framesLeft = LoadFrames;
    }

    void IFrameSystem.BeginFrame()
    {
        if (pending is null || --framesLeft > 0)
        {
            return;
        }

        LoadedDeviceName = pending == XRSettings.NoDevice ? XRSettings.NoDevice : pending;
        if (LoadedDeviceName != XRSettings.CardboardDevice && LoadedDeviceName != XRSettings.NoDevice)
        {
            Log.Warning($"XR device '{pending}' is not available here; none is loaded.");
            LoadedDeviceName = "";
        }

        pending = null;
    }
}
