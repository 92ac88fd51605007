using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The first scene of the build: the product's name over a slowly turning field of lit spheres.</summary>
public static class StartupScene
{
    public const string Name = "Startup";

    public static readonly SceneDefinition Definition = new(Name, "Assets/Scenes/Startup.scene", BuildScene);

    private const int SphereCount = 260;
    private const float NearestDepth = 8f;
    private const float FarthestDepth = 50f;
    private const float FieldOfView = 40f;

    // How far from the line of sight a sphere may come, as the tangent of the angle: near spheres stay clear of the
    // title, far ones, small and faded, may pass behind it.
    private const float NearHole = 0.27f;
    private const float FarHole = 0.1f;
    private const float Reach = 1.05f;

    public static void BuildScene()
    {
        // The head-mounted device the desktop stands in for.
        switch (GameContext.Current.Headset)
        {
            case HeadsetKind.Pico:
                new GameObject("Platform Manager").AddComponent<PlatformManager_PicoVR>();
                break;
            case HeadsetKind.Go:
                XRDevice.Model = GlobalFunctions.OculusGoModelName;
                break;
        }

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.ClearColor = Look.Background;
        camera.FogDensity = 0.03f;

        Lights.Key(new Vector3(0.5f, -0.75f, 0.45f));

        BuildField();

        var title = new GameObject("Title").AddComponent<ScreenText>();
        title.Text = "Tarvolen";
        title.Bold = true;
        title.FontSize = Look.TitleSize;
        title.Spacing = Look.TitleSpacing;
        title.Color = Look.Text;
        title.Anchor = new Vector2(0.5f, 0.455f);

        var subtitle = new GameObject("Subtitle").AddComponent<ScreenText>();
        subtitle.Text = "Attention training in 3D";
        subtitle.FontSize = Look.SubtitleSize;
        subtitle.Spacing = Look.SubtitleSpacing;
        subtitle.Color = Look.TextMuted;
        subtitle.Anchor = new Vector2(0.5f, 0.57f);

        // The start-up video is made in code: the name rises out of the dark, the line under it follows; the timer
        // beside it opens the next scene when the clip is over.
        var video = new GameObject("Startup Video");
        var player = video.AddComponent<VideoPlayer>();
        player.Clip = IntroClip(title, subtitle);
        // The clip's length, unless a frame-rate comparison holds the settled picture longer to measure it.
        video.AddComponent<StartupVideo>().playTime = GameContext.Current.StartupSeconds;

        ApplicationObject();
        MenuExtras.Startup();
    }

    /// <summary>What stays for the whole run: the keys of every scene (F11, F3) and the frame-rate line they switch.</summary>
    private static void ApplicationObject()
    {
        var app = Widgets.ScreenCanvas("Application", sortingOrder: 2000);
        app.GameObject.AddComponent<DontDestroyOnLoad>();
        var line = Widgets.Label(app.Transform, "", Look.CaptionSize, Look.Text, TextAnchor.MiddleLeft, bold: true, name: "Frame Rate");
        line.Rect().Place(new Vector2(0, 1), new Vector2(260, 24), new Vector2(10, -8));
        line.RaycastTarget = false;
        line.GameObject.SetActive(false);
        app.GameObject.AddComponent<AppControls>().frameRateText = line;
    }

    /// <summary>How long the start-up scene shows, in seconds.</summary>
    public const double PlayTime = 3.0;

    /// <summary>The clip: the title fades and eases up into place, then the subtitle; the last half second holds still.</summary>
    public static VideoClip IntroClip(ScreenText title, ScreenText subtitle)
    {
        var titleAnchor = title.Anchor;
        var subtitleAnchor = subtitle.Anchor;
        return new VideoClip("Tarvolen intro", (float)PlayTime, _ => time =>
        {
            var rise = AnimationClip.Apply(Ease.OutCubic, Math.Clamp(time / 1.2f, 0, 1));
            title.Color = Look.Text.WithAlpha(rise);
            title.Anchor = titleAnchor + new Vector2(0, 0.03f * (1 - rise));
            var follow = AnimationClip.Apply(Ease.OutQuad, Math.Clamp((time - 0.8f) / 0.9f, 0, 1));
            subtitle.Color = Look.TextMuted.WithAlpha(follow);
            subtitle.Anchor = subtitleAnchor + new Vector2(0, 0.02f * (1 - follow));
        });
    }

    /// <summary>The calm turning field of lit spheres behind the title; the start menu stands in front of the same field.</summary>
    internal static void BuildField()
    {
        var field = new GameObject("Sphere Field");
        var spin = field.AddComponent<SlowSpin>();
        spin.axis = Vector3.UnitZ;
        spin.degreesPerSecond = 3f;

        // A fixed seed: the same calm picture at every start, and the shared generator stays untouched.
        var random = new Random(20240611);
        var materials = Look.Spheres.Select(c => new Material(c)).ToArray();
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (var i = 0; i < SphereCount; i++)
        {
            var t = (i + random.NextSingle()) / SphereCount;
            var depth = NearestDepth + (FarthestDepth - NearestDepth) * t;
            var hole = NearHole + (FarHole - NearHole) * t;
            // Even cover of the ring between the hole and the screen's corners.
            var spread = MathF.Sqrt(hole * hole + (Reach * Reach - hole * hole) * random.NextSingle());
            var angle = i * golden + (random.NextSingle() - 0.5f) * 0.5f;

            var sphere = new GameObject("Sphere");
            sphere.Transform.SetParent(field.Transform, worldPositionStays: false);
            sphere.Transform.LocalPosition = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * spread * depth + new Vector3(0, 0, depth);
            sphere.Transform.LocalScale = new Vector3(0.5f + 0.8f * random.NextSingle());
            sphere.AddComponent<MeshRenderer>().SharedMaterial = materials[random.Next(materials.Length)];
        }
    }
}
