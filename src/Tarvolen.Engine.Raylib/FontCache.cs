/*
 * Hands out fonts by weight and pixel size, loading each pair once and keeping it until Dispose.
 * Get picks a size from the ladder, looks in the dictionary and calls Load on a miss. Load returns
 * either the shipped font or raylib's built-in one, and either result is cached. Loading and
 * unloading touch textures, so Get and Dispose need the window's graphics context to be alive.
 */
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tarvolen.Engine.Raylib;

/// <summary>
/// The shipped font in two weights, rasterised at a ladder of sizes on first use. Text is drawn from the smallest
/// atlas at least as large as asked, so it is only ever scaled down a little and stays crisp.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>
    /// Must stay in ascending order: Get takes the first size that fits and treats the last as the
    /// largest.
    /// </summary>
    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128];
    private static readonly int[] CodePoints = BuildCodePoints();

    private readonly string regularPath;
    private readonly string boldPath;
    private readonly Dictionary<(bool Bold, int Size), Font> fonts = [];
    private bool warned;

    public FontCache(string assetsFolder)
    {
        regularPath = Path.Combine(assetsFolder, "fonts", "Inter-Regular.otf");
        boldPath = Path.Combine(assetsFolder, "fonts", "Inter-SemiBold.otf");
    }

    public Font Get(bool bold, float pixelSize)
    {
        // Starts from the largest atlas for requests beyond the ladder: 20 gives 24, 32 gives 32,
        // 200 gives 128.
        var size = Sizes[^1];
        foreach (var s in Sizes)
        {
            if (s >= pixelSize)
            {
                size = s;
                break;
            }
        }

        if (!fonts.TryGetValue((bold, size), out var font))
        {
            font = Load(bold ? boldPath : regularPath, size);
            // A fallback is stored too, so a missing file is not tried again for that weight and
            // size.
            fonts[(bold, size)] = font;
        }

        return font;
    }

    private Font Load(string path, int size)
    {
        if (File.Exists(path))
        {
            var font = Rl.LoadFontEx(path, size, CodePoints, CodePoints.Length);
            // The base size test also turns down a font that comes back at another size than the
            // one asked for.
            if (font.Texture.Id != 0 && font.GlyphCount > 0 && font.BaseSize == size)
            {
                Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return font;
            }
        }

        // One flag serves both weights, so only the first failing path is logged.
        if (!warned)
        {
            warned = true;
            Log.Warning($"The font {path} could not be loaded; screen text falls back to raylib's built-in font.");
        }

        return Rl.GetFontDefault();
    }

    /// <summary>Latin-1, Latin Extended-A and the punctuation that menus and messages use.</summary>
    private static int[] BuildCodePoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }

        for (var c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }

        list.AddRange([
            0x2010, 0x2011, 0x2012, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E,
            0x2020, 0x2021, 0x2022, 0x2026, 0x2030, 0x2032, 0x2033, 0x2039, 0x203A, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2715, 0x2713,
        ]);
        return [.. list];
    }

    public void Dispose()
    {
        var builtIn = Rl.GetFontDefault().Texture.Id;
        foreach (var font in fonts.Values)
        {
            // Fallback entries share raylib's own font, which is not this cache's to unload.
            if (font.Texture.Id != builtIn)
            {
                Rl.UnloadFont(font);
            }
        }

        fonts.Clear();
    }
}
