/*
 * Captures the running scene as data that BareStereo can draw after the game loop has shut down.
 * Take reads the main camera, the active renderers, the live world canvases and the main light,
 * and must be called while the scene is still loaded. Everything stays in the engine's axes, and
 * the camera is the midpoint between the eyes; the renderer applies the separation.
 */
using System.Numerics;
using Tarvolen;
using Tarvolen.Engine;

/// <summary>What a frame of the round shows, taken from the running scene: meshes, the camera, the light, the world canvases.</summary>
internal sealed record Snapshot(
    List<Snapshot.Item> Items,
    Vector3 Eye,
    Matrix4x4 View,
    Vector3 Right,
    float FieldOfView,
    float Near,
    float Far,
    Color Clear,
    float Fog,
    Vector3 LightDirection,
    Color LightColor,
    float LightIntensity,
    Color Ambient,
    List<Vector3[]> Canvases,
    float EyeSeparation)
{
    /// <summary>
    /// Ball is true for renderers that carry a TrackerOrb; BareStereo moves just those.
    /// </summary>
    public readonly record struct Item(PrimitiveMesh Mesh, Matrix4x4 World, Color Color, bool Unlit, bool Ball);

    /// <summary>Canvas columns of this many degrees each, as the window host bends them.</summary>
    private const float DegreesPerColumn = 3f;

    public static Snapshot Take(float eyeSeparation)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("No main camera.");
        var items = new List<Item>();
        foreach (var r in RenderWorld.Renderers)
        {
            if (r.IsActiveAndEnabled)
            {
                items.Add(new Item(r.Mesh, r.Transform.LocalToWorld, r.SharedMaterial.Color, r.SharedMaterial.Unlit, r.GetComponent<TrackerOrb>() is not null));
            }
        }

        var canvases = new List<Vector3[]>();
        foreach (var c in Canvas.Live(RenderMode.WorldSpace))
        {
            // Rounds up and keeps at least one column: a flat canvas gets 1 column and 4 corners,
            // and a 100 degree curve gets 34 columns and 70 corners.
            var columns = Math.Max(1, (int)MathF.Ceiling(c.CurveAngle / DegreesPerColumn));
            var corners = new Vector3[(columns + 1) * 2];
            for (var i = 0; i <= columns; i++)
            {
                var x = c.Size.X * i / columns;
                // Even indexes hold the top edge and odd ones the bottom, from left to right;
                // BareStereo.View depends on this order.
                corners[2 * i] = c.CanvasToWorld(new Vector2(x, c.Size.Y));
                corners[2 * i + 1] = c.CanvasToWorld(new Vector2(x, 0));
            }

            canvases.Add(corners);
        }

        var light = Light.Main;
        // Without a light the direction falls back to straight down, a valid unit vector, with
        // zero intensity and black colours.
        return new Snapshot(items, camera.Transform.Position, camera.ViewMatrix, camera.Transform.Right, camera.FieldOfView, camera.NearClip,
            camera.FarClip, camera.ClearColor, camera.FogDensity, light is null ? -Vector3.UnitY : Vector3.Normalize(light.Direction),
            light?.Color ?? Color.Black, light?.Intensity ?? 0f, light?.Ambient ?? Color.Black, canvases, eyeSeparation);
    }
}
