using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>A perspective camera looking along its transform's forward axis.</summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    public Color ClearColor { get; set; } = Color.FromHex("#1B2233");

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in RenderWorld.Cameras)
            {
                if (c.CompareTag(MainCameraTag))
                {
                    return c;
                }

                first ??= c;
            }

            return first;
        }
    }

    /// <summary>The size of the screen the camera draws to, in pixels; the host sets it every frame.</summary>
    public static Vector2 ScreenSize { get; set; } = new(1280, 720);

    protected override void OnEnable() => RenderWorld.Add(this);

    protected override void OnDisable() => RenderWorld.Remove(this);
}
