namespace Tarvolen.Engine;

/// <summary>Physics layers by name. Masks are bit sets over the 32 layer indexes.</summary>
public static class Layers
{
    /// <summary>The "Default" layer, where objects start.</summary>
    public const int Default = 0;
    /// <summary>The "Ignore Raycast" layer: left out of casts that use <see cref="DefaultRaycastLayers"/>.</summary>
    public const int IgnoreRaycast = 2;
    /// <summary>The "UI" layer of the canvases.</summary>
    public const int UI = 5;
    /// <summary>The "Aimable" layer: objects the pointing rays may pick.</summary>
    public const int Aimable = 8;

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>What a ray cast or line test sees unless told otherwise: every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    private static readonly string[] names = new string[32];

    static Layers()
    {
        names[Default] = "Default";
        names[1] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[4] = "Water";
        names[UI] = "UI";
        names[Aimable] = "Aimable";
    }

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(names, name);

    /// <summary>The name of a layer index; empty for an unnamed layer or an index outside 0–31.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>A mask of the named layers; unknown names add nothing. Called per frame, so the names ride on the stack.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var layer = NameToLayer(n);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    /// <summary>Whether <paramref name="mask"/> includes <paramref name="layer"/>.</summary>
    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
