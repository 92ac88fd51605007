using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tarvolen.Engine.Raylib;

/// <summary>
/// Materials' main textures, loaded once by file name from the textures folder, with mipmaps so a floor seen at a
/// low angle does not shimmer. A name that is not a plain file name there, or a file that does not load, is
/// reported once and drawn as the plain colour.
/// </summary>
internal sealed class TextureCache(string assetsFolder) : IDisposable
{
    private readonly string folder = Path.Combine(assetsFolder, "textures");
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public Texture2D? Get(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return null;
        }

        if (!textures.TryGetValue(fileName, out var texture))
        {
            texture = Load(fileName);
            textures[fileName] = texture;
        }

        return texture;
    }

    private Texture2D? Load(string fileName)
    {
        if (!IsPlainFileName(fileName))
        {
            Log.Warning($"The texture \"{fileName}\" is not a file name in the textures folder; the material is drawn in its plain colour.");
            return null;
        }

        var path = Path.Combine(folder, fileName);
        if (!File.Exists(path))
        {
            Log.Warning($"The texture {path} does not exist; the material is drawn in its plain colour.");
            return null;
        }

        var texture = Rl.LoadTexture(path);
        if (texture.Id == 0)
        {
            Log.Warning($"The texture {path} could not be loaded (not an image raylib reads?); the material is drawn in its plain colour.");
            return null;
        }

        Rl.GenTextureMipmaps(ref texture);
        Rl.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Rl.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    internal static bool IsPlainFileName(string name) =>
        name.Trim() == name
        && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && Path.GetFileName(name) == name;

    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            if (texture is { } t)
            {
                Rl.UnloadTexture(t);
            }
        }

        textures.Clear();
    }
}
