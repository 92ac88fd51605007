namespace Tarvolen.Engine;

/// <summary>The systems every hosted loop has from its first frame, so nothing a device said is lost before a component first asks.</summary>
public static class EngineSystems
{
    /// <summary>Gives <paramref name="loop"/> its input, headset and head tracking (the input first, as the others read it).</summary>
    public static void Install(GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        _ = loop.Input;
        loop.GetSystem<XRState>();
        loop.GetSystem<HeadState>();
    }
}
