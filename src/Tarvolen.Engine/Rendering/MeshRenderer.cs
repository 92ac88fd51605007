namespace Tarvolen.Engine;

/// <summary>Draws a primitive mesh at its transform with a lit material.</summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Sphere;

    public Material SharedMaterial { get; set; } = new(Color.White);

    protected override void OnEnable() => RenderWorld.Add(this);

    protected override void OnDisable() => RenderWorld.Remove(this);
}
