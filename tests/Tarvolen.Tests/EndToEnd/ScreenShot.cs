namespace Tarvolen.Tests.EndToEnd;

/// <summary>A captured window picture, read pixel by pixel.</summary>
internal sealed record ScreenShot(int Width, int Height, byte[] Rgb)
{
    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * Width + x) * 3;
        return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
    }
}
