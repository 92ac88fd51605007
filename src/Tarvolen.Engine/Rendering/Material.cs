using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>Surface settings shared by every renderer that holds the same instance.</summary>
public sealed class Material(Color color)
{
    private readonly Dictionary<string, float> floats = [];

    /// <summary>The surface colour; with a texture, it tints the texture.</summary>
    public Color Color { get; set; } = color;

    /// <summary>Drawn without lighting, for markers and overlays that must read the same from every side.</summary>
    public bool Unlit { get; set; }

    /// <summary>Blends by the colour's alpha, drawn after the solid objects, farthest first (hover overlays, glows).</summary>
    public bool Transparent { get; set; }

    /// <summary>A texture file under assets/textures, or null for the plain colour.</summary>
    public string? MainTexture { get; set; }

    /// <summary>How far the texture is shifted across the surface, in texture widths and heights; moving it scrolls the texture.</summary>
    public Vector2 MainTextureOffset { get; set; }

    /// <summary>How many times the texture repeats across the surface on each axis.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>The named value, or 0 when it was never set.</summary>
    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    /// <summary>Whether the value was ever set, so a shader can tell "not used" from 0.</summary>
    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);

    /// <summary>Sets a named value the shader reads, such as "_ShineLocation", where the glow band swept across a surface stands.</summary>
    public void SetFloat(string name, float value) => floats[name] = value;

    /// <summary>A copy with all settings and named values, so one renderer can change its look without changing the others that shared the original.</summary>
    public Material Clone()
    {
        var copy = new Material(Color)
        {
            Unlit = Unlit,
            Transparent = Transparent,
            MainTexture = MainTexture,
            MainTextureOffset = MainTextureOffset,
            MainTextureScale = MainTextureScale,
        };
        foreach (var (k, v) in floats)
        {
            copy.floats[k] = v;
        }

        return copy;
    }
}
