namespace Tarvolen.Engine;

/// <summary>
/// An image for the UI: a file under assets/textures, or pixels made in code (top row first, RGBA bytes). Code that
/// changes the pixels calls <see cref="MarkChanged"/> so the window host uploads them again.
/// </summary>
public sealed class UiTexture
{
    private UiTexture(string? file, int width, int height, byte[]? pixels)
    {
        File = file;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string? File { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[]? Pixels { get; }

    public int Version { get; private set; }

    public static UiTexture FromFile(string file) => new(file, 0, 0, null);

    public static UiTexture FromPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width}×{height} texture needs {Math.Max(0, width * height * 4)} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        }

        return new UiTexture(null, width, height, rgba);
    }

    /// <summary>Pixels from a function of the pixel's place (0 to 1 across and down).</summary>
    public static UiTexture Generate(int width, int height, Func<float, float, Color> pixel)
    {
        var bytes = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = pixel((x + 0.5f) / width, (y + 0.5f) / height);
                var i = (y * width + x) * 4;
                bytes[i] = ToByte(c.R);
                bytes[i + 1] = ToByte(c.G);
                bytes[i + 2] = ToByte(c.B);
                bytes[i + 3] = ToByte(c.A);
            }
        }

        return FromPixels(width, height, bytes);
    }

    public void MarkChanged() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
