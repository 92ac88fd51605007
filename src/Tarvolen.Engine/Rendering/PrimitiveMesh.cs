namespace Tarvolen.Engine;

public enum PrimitiveMesh
{
    Sphere,
    Cube,
    Quad,
    Cylinder,
    Plane,
}
