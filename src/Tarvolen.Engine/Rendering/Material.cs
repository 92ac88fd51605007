using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>Surface settings shared by every renderer that holds the same instance.</summary>
public sealed class Material(Color color)
{
    private readonly Dictionary<string, float> floats = [];

    public Color Color { get; set; } = color;

    /// <summary>Drawn without lighting, for markers and overlays that must read the same from every side.</summary>
    public bool Unlit { get; set; }

    /// <summary>Blends by the colour's alpha, drawn after the solid objects, farthest first (hover overlays, glows).</summary>
    public bool Transparent { get; set; }

    /// <summary>A texture file under assets/textures, or null for the plain colour.</summary>
    public string? MainTexture { get; set; }

    public Vector2 MainTextureOffset { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    /// <summary>Whether the value was ever set, so a shader can tell "not used" from 0.</summary>
    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);

    public void SetFloat(string name, float value) => floats[name] = value;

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
