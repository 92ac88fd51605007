using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The platform choice after the start-up clip: two large cards over the turning sphere field, play in the window
/// with the mouse or side by side for a viewer. The phone card has the focus, so Enter alone plays in the window.
/// </summary>
public static class SelectPlatformScene
{
    public const string Name = "SelectPlatform";

    public static readonly SceneDefinition Definition = new(Name, StartupVideo.SelectPlatformScenePath, BuildScene);

    public const float CardWidth = 400f;

    public const float CardHeight = 300f;

    public static void BuildScene()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.ClearColor = Look.Background;
        camera.FogDensity = 0.03f;
        Lights.Key(new Vector3(0.5f, -0.75f, 0.45f));
        StartupScene.BuildField();
        EventSystem.Create();
        MenuExtras.EveryScene();

        var platform = new GameObject("Platform Controller").AddComponent<PlatformController>();

        var canvas = Widgets.ScreenCanvas("Select Platform Canvas", sortingOrder: 10);
        var t = canvas.Transform;
        var dim = Widgets.Panel(t, "Dim", Look.Background.WithAlpha(0.5f), 0);
        dim.Rect().Stretch();
        dim.RaycastTarget = false;
        Widgets.Label(t, "How do you play?", Look.HeadingSize, Look.Text, TextAnchor.MiddleCenter, bold: true, name: "Heading").Rect()
            .Place(new Vector2(0.5f, 0), new Vector2(900, 52), new Vector2(0, 110), new Vector2(0.5f, 0));
        Widgets.Label(t, "Arrows or Tab choose, Enter starts. The start menu's Back button brings you here again.", Look.SmallSize, Look.TextMuted,
            TextAnchor.MiddleCenter, name: "Line").Rect().Place(new Vector2(0.5f, 0), new Vector2(900, 26), new Vector2(0, 166), new Vector2(0.5f, 0));

        var row = RectTransform.Create("Choices", t);
        row.Place(new Vector2(0.5f, 0.5f), new Vector2(2 * CardWidth + 2 * Look.Gap, CardHeight), new Vector2(0, 50));
        var phone = Choice(row.Transform, 0, "Phone Button", "Phone", "In the window",
            "Point with the mouse and click the balls. Best for a first try.", platform.SelectPhone);
        var viewer = Choice(row.Transform, 1, "Viewer Button", "Viewer", "Side by side, for a Cardboard viewer",
            "The mouse turns your head; look at a ball or a button and click or press Space.", platform.SelectVR);
        canvas.GameObject.AddComponent<ChoiceKeys>().choices = [phone, viewer];
        canvas.GameObject.AddComponent<FocusOnOpen>().first = phone;
        ViewerStand(camera, platform);
    }

    /// <summary>Where the viewer stand sits on the screen, below the cards: the viewer model, its button beside it.</summary>
    public static readonly Vector2 ViewerModelAt = new(550, 640);

    public static readonly Vector2 ViewerCaptionAt = new(730, 640);

    public static readonly Vector2 ViewerCaptionSize = new(220, 56);

    /// <summary>How far in front of the camera the stand is, in world units: in front of the sphere field.</summary>
    public const float StandDistance = 6f;

    /// <summary>
    /// A Cardboard viewer in the picture under the cards, for the player who reaches for the thing rather than the
    /// words: tapping the model takes the viewer, and so does the world-space button beside it. The scene has no
    /// player rig, so the camera itself turns taps into "Tapped" messages and mouse presses into presses of the
    /// world canvas.
    /// </summary>
    private static void ViewerStand(Camera camera, PlatformController platform)
    {
        camera.GameObject.AddComponent<HandleClicksAndTaps>();
        camera.GameObject.AddComponent<MouseMenuInputRay>();
        var metresPerPixel = 2f * StandDistance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / Camera.ScreenSize.Y;

        var model = new GameObject("Viewer Model") { Tag = HandleClicksAndTaps.TappableTag };
        model.Transform.Position = At(camera, ViewerModelAt);
        model.Transform.LocalScale = new Vector3(110, 56, 40) * metresPerPixel;
        var body = model.AddComponent<MeshRenderer>();
        body.Mesh = PrimitiveMesh.Cube;
        body.SharedMaterial = new Material(Look.Panel);
        model.AddComponent<BoxCollider>().Size = Vector3.One;
        var tap = model.AddComponent<SelectCardboard>();
        tap.gameDetails = platform.GameObject;
        tap.cardboardCallback = nameof(PlatformController.SelectVR);
        foreach (var side in new[] { -0.24f, 0.24f })
        {
            var lens = new GameObject("Lens");
            lens.Transform.SetParent(model.Transform, worldPositionStays: false);
            lens.Transform.LocalPosition = new Vector3(side, 0.04f, -0.52f);
            lens.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            lens.Transform.LocalScale = new Vector3(0.34f, 0.02f, 0.6f);
            var renderer = lens.AddComponent<MeshRenderer>();
            renderer.Mesh = PrimitiveMesh.Cylinder;
            renderer.SharedMaterial = new Material(Look.Accent);
        }

        var caption = Widgets.WorldCanvas("Viewer Stand Canvas", ViewerCaptionSize, unitsPerMeter: 1f / metresPerPixel);
        caption.Transform.Position = At(camera, ViewerCaptionAt);
        caption.Transform.Rotation = camera.Transform.Rotation;
        var button = Widgets.Button(caption.Transform, "Play in the viewer", platform.SelectVR, ButtonStyle.Secondary);
        button.GameObject.Name = "Viewer Stand Button";
        button.At(0, 0, ViewerCaptionSize.X, ViewerCaptionSize.Y);
    }

    private static Vector3 At(Camera camera, Vector2 screen)
    {
        var ray = camera.ScreenPointToRay(screen);
        // Measured along the view axis, so the whole stand stands square to the camera at one depth.
        return ray.Origin + ray.Direction * (StandDistance / Vector3.Dot(ray.Direction, camera.Transform.Forward));
    }

    private static Button Choice(Transform row, int index, string name, string title, string kind, string line, Action onClick)
    {
        var card = Widgets.CardButton(row, name, onClick);
        card.At(index * (CardWidth + 2 * Look.Gap), 0, CardWidth, CardHeight);
        var c = card.Transform;
        Widgets.Panel(c, "Accent", Look.Accent, 2).At(32, 36, 48, 4).RaycastTarget = false;
        Widgets.Label(c, title, Look.HeadingSize, Look.Text, bold: true, name: "Title").At(32, 56, CardWidth - 64, 52).RaycastTarget = false;
        Widgets.Label(c, kind, Look.BodySize, Look.Accent, bold: true, name: "Kind").At(32, 116, CardWidth - 64, 32).RaycastTarget = false;
        var text = Widgets.Label(c, line, Look.ControlTextSize, Look.TextMuted, TextAnchor.UpperLeft, name: "Line");
        text.At(32, 166, CardWidth - 64, 100).LineSpacing = 1.15f;
        text.RaycastTarget = false;
        return card;
    }
}
