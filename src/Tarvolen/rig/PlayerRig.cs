using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The player rig every interactive scene carries: the head, which is the main camera, the gaze ray with its beam and
/// reticle, the right hand with its ray (off until a hand controller needs it), the plane that covers the view
/// between scenes, the input manager and the scene's event system. The rig sets itself up for the device on its
/// first frame.
/// </summary>
public static class PlayerRig
{
    public const string RigName = "Player Rig";

    /// <summary>How far the rays reach, in world units.</summary>
    public const float RayLength = 100f;

    /// <summary>The beam's model is one unit long, so its z scale is its length.</summary>
    public const float BeamScaleFactor = 1f;

    public const float ReticleSize = 0.05f;

    public const float BeamWidth = 0.008f;

    /// <summary>Drawn over every other screen canvas.</summary>
    public const int FadingCanvasSortingOrder = 1000;

    public static readonly Vector3 RightHandOffset = new(0.25f, -0.35f, 0.3f);

    /// <summary>Builds the rig with its head at <paramref name="headPosition"/> facing <paramref name="headRotation"/>.</summary>
    public static MyPlayerController Create(Vector3 headPosition, Quaternion? headRotation = null, float fieldOfView = 60f)
    {
        MyPlayerController? controller = null;
        // Built as one template, so every component wakes with the values set here.
        new Template(RigName, rig => controller = Fill(rig, headPosition, headRotation ?? Quaternion.Identity, fieldOfView)).Instantiate();
        return controller!;
    }

    private static MyPlayerController Fill(GameObject rig, Vector3 headPosition, Quaternion headRotation, float fieldOfView)
    {
        rig.Transform.Position = headPosition;
        rig.Transform.Rotation = headRotation;
        var controller = rig.AddComponent<MyPlayerController>();

        // The head is the camera itself, so whatever turns the head turns the view, the gaze ray and the menu ray.
        var head = Child(rig.Transform, "Head");
        head.Tag = Camera.MainCameraTag;
        var camera = head.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.ClearColor = Look.Background;

        var headReticle = Reticle(rig.Transform, "Head Ray Reticle");
        var headRay = Ray(head, "Head Ray", headReticle);

        var hand = Child(rig.Transform, "Right Hand");
        hand.Transform.LocalPosition = RightHandOffset;
        var handModel = Child(hand.Transform, "Controller");
        handModel.Transform.LocalScale = new Vector3(0.04f, 0.03f, 0.12f);
        var handRenderer = handModel.AddComponent<MeshRenderer>();
        handRenderer.Mesh = PrimitiveMesh.Cube;
        handRenderer.SharedMaterial = new Material(Look.Panel);
        var handRay = Ray(hand, "Hand Ray", Reticle(hand.Transform, "Hand Ray Reticle"));
        hand.SetActive(false);

        controller.head = head;
        controller.rightHand = hand;
        controller.headRaycast = headRay;
        controller.headRaycastReticle = headReticle.GameObject;
        controller.rightHandRaycast = handRay;
        controller.fadingCanvas = FadingPlane(rig.Transform);

        new GameObject("Input Manager").AddComponent<MyInputManager>();
        EventSystem.Create();
        return controller;
    }

    private static GameObject Child(Transform parent, string name)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj;
    }

    /// <summary>A ray from <paramref name="origin"/> along its forward axis, switched off until the rig needs it.</summary>
    private static Raycast Ray(GameObject origin, string name, Transform reticle)
    {
        var beam = Child(origin.Transform, name + " Beam");
        var line = beam.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Width = BeamWidth;
        line.Color = Look.Accent with { A = 0.7f };
        line.PositionCount = 2;
        line.SetPosition(0, Vector3.Zero);
        line.SetPosition(1, Vector3.UnitZ);
        beam.SetActive(false);

        var ray = origin.AddComponent<Raycast>();
        ray.rayOrigin = origin.Transform;
        ray.rayLength = RayLength;
        ray.layerMask = Layers.GetMask(GlobalConstans.AimableLayerName);
        ray.rayBeam = beam.Transform;
        ray.rayReticle = reticle;
        ray.rayBeamScaleFactor = BeamScaleFactor;
        ray.rayReticleScaleFactor = ReticleSize;
        ray.Enabled = false;
        return ray;
    }

    private static Transform Reticle(Transform parent, string name)
    {
        var reticle = Child(parent, name);
        reticle.Transform.LocalScale = new Vector3(ReticleSize);
        reticle.AddComponent<MeshRenderer>().SharedMaterial = new Material(Look.Text) { Unlit = true };
        reticle.SetActive(false);
        return reticle.Transform;
    }

    /// <summary>A black plane over the whole view, opaque until the rig fades it away.</summary>
    private static FadingCanvas FadingPlane(Transform parent)
    {
        var canvas = new GameObject("Fading Canvas").AddComponent<Canvas>();
        canvas.SortingOrder = FadingCanvasSortingOrder;
        canvas.Transform.SetParent(parent, worldPositionStays: false);
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        var black = RectTransform.Create("Black", canvas.Transform);
        black.Stretch();
        black.GameObject.AddComponent<Image>().Color = Color.Black;
        var fading = canvas.GameObject.AddComponent<FadingCanvas>();
        fading.fadingPlaneGroup = group;
        fading.alpha = 1f;
        fading.defaultFadingSpeed = 1f;
        return fading;
    }
}
