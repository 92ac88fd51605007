using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>The scene's directional light: it shines along its transform's forward axis.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface, so sides facing away are not black.</summary>
    public Color Ambient { get; set; } = new(0.25f, 0.27f, 0.32f);

    public Vector3 Direction => Transform.Forward;

    public static Light? Main => RenderWorld.Lights.Count > 0 ? RenderWorld.Lights[0] : null;

    protected override void OnEnable() => RenderWorld.Add(this);

    protected override void OnDisable() => RenderWorld.Remove(this);
}
