namespace Tarvolen.Engine;

/// <summary>The built-in shapes a <see cref="MeshRenderer"/> draws, each centred on its object.</summary>
public enum PrimitiveMesh
{
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>A cube of side 1.</summary>
    Cube,
    /// <summary>An upright 1 × 1 square facing the camera that looks along +Z.</summary>
    Quad,
    /// <summary>An upright cylinder of diameter 1 and height 2.</summary>
    Cylinder,
    /// <summary>A flat 10 × 10 square lying in the horizontal plane, facing up: a floor.</summary>
    Plane,
}
