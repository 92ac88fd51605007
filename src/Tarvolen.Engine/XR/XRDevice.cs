namespace Tarvolen.Engine;

/// <summary>The attached head-mounted device; a desktop has none, so its model name is empty.</summary>
public static class XRDevice
{
    public static string Model { get; set; } = "";
}
