using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Turns a scene built for the screen into its stereo variant: every menu moves from the screen onto a canvas that
/// wraps round the player's head, the eyes get a viewer's field of view, and the rig is set up for the viewer or the
/// headset. Each eye of a 1280×720 window is 640×720 pixels; the menus are laid out as on a 1280×720 screen and
/// bent so that one canvas unit comes to about one eye pixel straight ahead, so their text reads as on the phone.
/// </summary>
public static class StereoScenes
{
    /// <summary>The layout size of every stereo menu, in canvas units: the phone menus' own 1280×720.</summary>
    public static readonly Vector2 MenuSize = new(1280, 720);

    /// <summary>How far the menus stand from the head, in metres.</summary>
    public const float MenuRadius = 2.5f;

    /// <summary>The arc the menus span round the head, in degrees.</summary>
    public const float MenuArc = 112f;

    /// <summary>A menu drawn over another stands this much nearer, so it is hit first.</summary>
    public const float LayerGap = 0.04f;

    /// <summary>Each eye's vertical field of view, in degrees.</summary>
    public const float EyeFieldOfView = 70f;

    /// <summary>Dresses the scene just built for <paramref name="device"/>; returns the rig it set up.</summary>
    public static MyPlayerController Dress(StereoDevice device)
    {
        var rig = Find<MyPlayerController>();
        var canvases = new List<Canvas>();
        foreach (var obj in GameLoop.Current.Objects)
        {
            if (obj.GetComponent<Canvas>() is { RenderMode: RenderMode.ScreenSpaceOverlay } canvas)
            {
                canvases.Add(canvas);
            }
        }

        if (rig?.head is not { } head)
        {
            throw new InvalidOperationException("A stereo scene needs the player rig with its head.");
        }

        head.GetComponent<Camera>()!.FieldOfView = EyeFieldOfView;
        // The phone menu's orbit camera would carry the head away from the menus placed round it; here the head turns.
        if (rig.GetComponent<CameraMain>() is { } orbit)
        {
            orbit.Enabled = false;
        }

        // The covering plane stays on the screen: it covers both eyes at once. So does what outlives the scene (the
        // frame-rate line): it is not this scene's menu, and as a surface in front of the menus it would hide them.
        canvases.Remove(rig.fadingCanvas!.GetComponent<Canvas>()!);
        canvases.RemoveAll(c => c.GetComponent<DontDestroyOnLoad>() is not null);
        var ordered = canvases.Select((c, i) => (c, i)).OrderBy(p => p.c.SortingOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
        for (var rank = 0; rank < ordered.Count; rank++)
        {
            IntoTheWorld(ordered[rank], head.Transform.Position, rig.Transform.Rotation, MenuRadius - rank * LayerGap);
        }

        // The round's controls sit in the bottom corners and show on every frame of a round: a surface of just
        // that band keeps the menu texture redrawn each frame small.
        if (ordered.Find(c => c.GameObject.Name == RoundControlsName) is { } controls)
        {
            KeepBottomBand(controls, RoundControlsBand);
        }

        var setup = new GameObject("Stereo Rig").AddComponent<StereoRig>();
        setup.player = rig;
        setup.device = device;
        if (device == StereoDevice.Viewer)
        {
            GazeDot(head.Transform);
            // Sliders are awkward to drag with the head: the Custom settings come as stacks of values to look at.
            if (Find<TrainingSceneController>() is { customTrainingPanel: not null } training)
            {
                head.AddComponent<MenuSelectGaze>();
                CustomStacks.Build(training, head.Transform.Position, rig.Transform.Rotation);
            }

            // From the eye itself the beam would fill the view; it starts below it, as from the viewer's edge.
            if (rig.headRaycast?.rayBeam is { } beam)
            {
                beam.LocalPosition = GazeBeamStart;
            }
        }
        else
        {
            new GameObject("Platform Manager").AddComponent<PlatformManager_PicoVR>();
            HandController(rig, setup);
            head.AddComponent<EyeGazeInputRay>();
        }

        return rig;
    }

    // The scene is built but not yet awake, so single-instance registrations are not made yet.
    private static T? Find<T>() where T : Component
    {
        foreach (var obj in GameLoop.Current.Objects)
        {
            if (obj.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Where the gaze beam starts, from the head.</summary>
    public static readonly Vector3 GazeBeamStart = new(0, -0.12f, 0.05f);

    /// <summary>How far ahead the gaze dot floats: just in front of the nearest menu.</summary>
    public const float GazeDotDistance = MenuRadius - 0.3f;

    /// <summary>A small light dot straight ahead of the head, so the player sees where the gaze points on a menu.</summary>
    private static void GazeDot(Transform head)
    {
        var dot = new GameObject("Gaze Dot");
        dot.Transform.SetParent(head, worldPositionStays: false);
        dot.Transform.LocalPosition = new Vector3(0, 0, GazeDotDistance);
        dot.Transform.LocalScale = new Vector3(0.014f);
        dot.AddComponent<MeshRenderer>().SharedMaterial = new Material(Look.Text) { Unlit = true };
    }

    /// <summary>The canvas of a running round's controls.</summary>
    public const string RoundControlsName = "Round Controls";

    /// <summary>How much of the bottom of the layout the round's controls need, in canvas units.</summary>
    public const float RoundControlsBand = 130f;

    /// <summary>Cuts a menu down to its bottom band, where it stays on the surface it had.</summary>
    private static void KeepBottomBand(Canvas canvas, float height)
    {
        var drop = (MenuSize.Y - height) / 2f / canvas.UnitsPerMeter;
        canvas.Size = new Vector2(MenuSize.X, height);
        canvas.Transform.Position -= Vector3.Transform(Vector3.UnitY, canvas.Transform.Rotation) * drop;
    }

    /// <summary>A curved canvas round a vertical axis through the head, <paramref name="radius"/> metres away.</summary>
    private static void IntoTheWorld(Canvas canvas, Vector3 head, Quaternion facing, float radius)
    {
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.Size = MenuSize;
        canvas.CurveAngle = MenuArc;
        canvas.UnitsPerMeter = MenuSize.X / (radius * MenuArc * MathF.PI / 180f);
        canvas.Transform.Position = head + Vector3.Transform(Vector3.UnitZ, facing) * radius;
        canvas.Transform.Rotation = facing;
    }

    /// <summary>The hand controller's ray for balls and its menu ray, both through a point the rig keeps where the head looks.</summary>
    private static void HandController(MyPlayerController rig, StereoRig setup)
    {
        var hand = rig.RightHand!;
        var template = rig.rightHandRaycast!;
        var aim = new GameObject("Aim Point");
        aim.Transform.SetParent(hand.Transform, worldPositionStays: false);
        aim.Transform.LocalPosition = Vector3.UnitZ;

        var ray = hand.AddComponent<PicoControllerRaycast>();
        ray.hand = 0;
        ray.start = hand.Transform;
        ray.dot = aim.Transform;
        ray.rayLength = template.rayLength;
        ray.layerMask = template.layerMask;
        ray.rayBeam = template.rayBeam;
        ray.rayReticle = template.rayReticle;
        ray.rayBeamScaleFactor = template.rayBeamScaleFactor;
        ray.rayReticleScaleFactor = template.rayReticleScaleFactor;

        var menuRay = hand.AddComponent<PicoControllerInputRay>();
        menuRay.hand = 0;
        menuRay.start = hand.Transform;
        menuRay.dot = aim.Transform;

        setup.handRay = ray;
        setup.aimPoint = aim.Transform;
    }
}
