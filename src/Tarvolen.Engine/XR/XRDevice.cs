namespace Tarvolen.Engine;

/// <summary>The attached head-mounted device; a desktop has none, so its model name is empty.</summary>
public static class XRDevice
{
    /// <summary>The current loop's headset model name as its SDK reports it; empty on the desktop, and tests set it to play a headset.</summary>
    public static string Model
    {
        get => GameLoop.Current.GetSystem<XRState>().Model;
        set => GameLoop.Current.GetSystem<XRState>().Model = value;
    }
}
