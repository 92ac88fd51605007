using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>The scene's directional light: it shines along its transform's forward axis.</summary>
public sealed class Light : Behaviour
{
    /// <summary>The colour of the light that falls on surfaces facing it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>How strongly the light lights the surfaces facing it; 0 leaves only the ambient light.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface, so sides facing away are not black.</summary>
    public Color Ambient { get; set; } = new(0.25f, 0.27f, 0.32f);

    /// <summary>The way the light shines: its transform's forward axis.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The light the scene is lit by: the first one enabled, or none.</summary>
    public static Light? Main => RenderWorld.Lights.Count > 0 ? RenderWorld.Lights[0] : null;

    /// <summary>Joins the lights the window host can light the scene with.</summary>
    protected override void OnEnable() => RenderWorld.Add(this);

    /// <summary>Leaves the lights the window host can light the scene with.</summary>
    protected override void OnDisable() => RenderWorld.Remove(this);
}
