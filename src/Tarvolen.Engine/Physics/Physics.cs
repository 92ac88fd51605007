using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>The physics queries game code calls.</summary>
public static class Physics
{
    /// <summary>The first collider of the <paramref name="layerMask"/> layers that the ray from <paramref name="origin"/> meets within <paramref name="maxDistance"/>; a collider the ray starts inside is not hit. The direction need not be of unit length.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers) =>
        PhysicsWorld.Current.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>The first collider of the <paramref name="layerMask"/> layers that <paramref name="ray"/> meets within <paramref name="maxDistance"/>; a collider the ray starts inside is not hit.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers) =>
        PhysicsWorld.Current.Raycast(ray, out hit, maxDistance, layerMask);

    /// <summary>Whether any collider lies on the segment between two points (over the default layers).</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = Layers.DefaultRaycastLayers) => Linecast(start, end, out _, layerMask);

    /// <summary>The first collider on the segment from <paramref name="start"/> to <paramref name="end"/>; a segment of no length hits nothing.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.DefaultRaycastLayers)
    {
        var span = end - start;
        var length = span.Length();
        if (length < 1e-6f)
        {
            hit = default;
            return false;
        }

        return PhysicsWorld.Current.Raycast(new Ray(start, span), out hit, length, layerMask);
    }
}
