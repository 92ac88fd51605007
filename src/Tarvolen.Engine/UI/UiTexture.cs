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

    /// <summary>The file name under the textures folder for a file texture, or null for pixels made in code.</summary>
    public string? File { get; }

    /// <summary>Width in pixels; 0 for a file texture, whose size the window host learns when loading it.</summary>
    public int Width { get; }

    /// <summary>Height in pixels; 0 for a file texture.</summary>
    public int Height { get; }

    /// <summary>The RGBA bytes, top row first, for a texture made in code; null for a file texture. Code may change them and then call <see cref="MarkChanged"/>.</summary>
    public byte[]? Pixels { get; }

    /// <summary>Goes up on each <see cref="MarkChanged"/>, so the host and the canvases know to upload and redraw.</summary>
    public int Version { get; private set; }

    /// <summary>A texture loaded by the window host from a file under the textures folder.</summary>
    public static UiTexture FromFile(string file) => new(file, 0, 0, null);

    /// <summary>A texture from <paramref name="width"/> × <paramref name="height"/> RGBA bytes, top row first; a wrong length throws <see cref="ArgumentException"/>. The array is kept, not copied.</summary>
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

    /// <summary>Tells the host and the canvases that the pixels were changed in place.</summary>
    public void MarkChanged() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
