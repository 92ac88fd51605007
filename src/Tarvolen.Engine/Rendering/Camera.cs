using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>A perspective camera looking along its transform's forward axis.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that makes a camera <see cref="Main"/> ahead of untagged ones.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The distance in front of the camera, in world units, where drawing starts; nearer surfaces are cut away.</summary>
    public float NearClip { get; set; } = 0.1f;

    /// <summary>The distance in world units beyond which nothing is drawn.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>The colour the view is cleared to before drawing; the fog fades into it too.</summary>
    public Color ClearColor { get; set; } = Color.FromHex("#1B2233");

    /// <summary>How quickly distant surfaces fade into the clear colour (exponential-squared fog per world unit); 0 is none.</summary>
    public float FogDensity { get; set; }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            var cameras = RenderWorld.Cameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.CompareTag(MainCameraTag))
                {
                    return c;
                }

                first ??= c;
            }

            return first;
        }
    }

    /// <summary>The size of the current loop's screen, in pixels; the host sets it every frame.</summary>
    public static Vector2 ScreenSize
    {
        get => RenderWorld.CurrentScreenSize;
        set => RenderWorld.CurrentScreenSize = value;
    }

    /// <summary>World to camera space: the camera at the origin looking along +Z with +Y up (left-handed, like the world).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = Transform.Position;
            return Matrix4x4.CreateLookAtLeftHanded(position, position + Transform.Forward, Transform.Up);
        }
    }

    /// <summary>
    /// Where a world point appears on the screen, in pixels from the top left corner; Z is its distance in front of
    /// the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var size = ScreenSize;
        var focal = size.Y / 2f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var depth = view.Z == 0 ? float.Epsilon : view.Z;
        return new(size.X / 2f + view.X / depth * focal, size.Y / 2f - view.Y / depth * focal, view.Z);
    }

    /// <summary>The ray from the camera through a screen point given in pixels from the top left corner (z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var size = ScreenSize;
        var focal = size.Y / 2f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = new Vector3((screen.X - size.X / 2f) / focal, (size.Y / 2f - screen.Y) / focal, 1f);
        return new Ray(Transform.Position, Vector3.Transform(local, Transform.Rotation));
    }

    /// <summary>The ray from the camera through a screen point in pixels from the top left corner.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>Joins what the window host draws, from the next drawn frame.</summary>
    protected override void OnEnable() => RenderWorld.Add(this);

    /// <summary>Leaves what the window host draws.</summary>
    protected override void OnDisable() => RenderWorld.Remove(this);
}
