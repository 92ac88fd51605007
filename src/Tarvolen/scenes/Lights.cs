using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The scenes' one light, in the shared look; only the way it shines differs from scene to scene.</summary>
public static class Lights
{
    public static Light Key(Vector3 shiningAlong)
    {
        var lightObject = new GameObject("Key Light");
        lightObject.Transform.Rotation = Rotations.LookRotation(shiningAlong, Vector3.UnitY);
        var light = lightObject.AddComponent<Light>();
        light.Color = Look.KeyLight;
        light.Intensity = Look.KeyLightIntensity;
        light.Ambient = Look.AmbientLight;
        return light;
    }
}
