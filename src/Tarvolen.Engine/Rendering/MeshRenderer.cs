namespace Tarvolen.Engine;

/// <summary>Draws a primitive mesh at its transform with a lit material.</summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>The shape drawn, at its own size before the transform's scale.</summary>
    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Sphere;

    /// <summary>The material, shared with every renderer given the same instance: changing it changes them all.</summary>
    public Material SharedMaterial { get; set; } = new(Color.White);

    /// <summary>Joins what the window host draws, from the next drawn frame.</summary>
    protected override void OnEnable() => RenderWorld.Add(this);

    /// <summary>Leaves what the window host draws.</summary>
    protected override void OnDisable() => RenderWorld.Remove(this);
}
