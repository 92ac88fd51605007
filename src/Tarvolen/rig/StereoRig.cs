using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Sets the player rig of a stereo scene up on the desktop, where the platform check finds no phone and no headset:
/// the Cardboard view on, the mouse locked so that it turns the head, and the pointing of the chosen device. A double
/// release of "Fire1" within a quarter second recenters, as a phone in a viewer does with its button. Escape frees
/// the mouse for the window; a click takes it back. In the viewer, M switches the head between the tracker and a
/// smoothed mouse-look, for players whom the tracker's direct turn makes uneasy.
/// </summary>
public sealed class StereoRig : Behaviour
{
    public MyPlayerController? player;
    public StereoDevice device;

    /// <summary>The hand controller's ray (headset only).</summary>
    public PicoControllerRaycast? handRay;

    /// <summary>The point the hand controller aims through; placed where the head looks.</summary>
    public Transform? aimPoint;

    /// <summary>How far past what the head looks at the controller aims, in metres.</summary>
    public const float AimDepth = 0.3f;

    /// <summary>The key that switches the viewer's head between the tracker and mouse-look.</summary>
    public const Key MouseLookKey = Key.M;

    /// <summary>
    /// Mouse-look's sensitivity: with its smoothing of 3 a hand's motion comes to the tracker's turn per pixel, so
    /// switching changes how the turn feels, not how far it goes.
    /// </summary>
    public static readonly Vector2 MouseLookSensitivity =
        new(HeadTracker.DegreesPerPixel * Input.MouseAxisPixelsPerUnit / 3f, HeadTracker.DegreesPerPixel * Input.MouseAxisPixelsPerUnit / 3f);

    /// <summary>Mouse-look on the head (viewer only); whether the player chose it.</summary>
    public VRMouseLook? mouseLook;

    public bool MouseLookChosen { get; private set; }

    private float lastRelease = float.NegativeInfinity;

    protected override void Start()
    {
        if (!IsLive(player))
        {
            return;
        }

        player.DisablePointingDevice();
        player.EnableCardboard(null);
        if (MyInputManager.Instance is { } manager)
        {
            manager.currInput = new ViewerInput();
        }

        // On an Oculus Go the rig has set up its hand ray and the hand's menu ray already.
        var handHeld = GlobalFunctions.GetCurrentPlatformType() == PlatformType.OculusGo;
        if (device == StereoDevice.Viewer)
        {
            player.EnableRaycast();
            if (!handHeld && IsLive(player.head))
            {
                if (player.head.GetComponent<MenuInputRay>() is null)
                {
                    player.head.AddComponent<MenuInputRay>();
                }

                mouseLook = player.head.AddComponent<VRMouseLook>();
                mouseLook.sensitivity = MouseLookSensitivity;
            }
        }
        else
        {
            player.RightHand?.SetActive(true);
        }

        Input.CursorLocked = true;
        Input.CursorVisible = false;
    }

    protected override void Update()
    {
        var relocked = false;
        if (Input.GetKeyDown(Key.Escape))
        {
            Input.CursorLocked = false;
            Input.CursorVisible = true;
        }
        else if (!Input.CursorLocked && Input.GetMouseButtonDown(MouseButton.Left))
        {
            Input.CursorLocked = true;
            Input.CursorVisible = false;
            relocked = true;
        }

        if (IsLive(mouseLook) && Input.GetKeyDown(MouseLookKey) && EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is null)
        {
            ChooseMouseLook(!MouseLookChosen);
        }

        // Mouse-look locks the mouse while it runs: it rests while the mouse is free for the window, and on the frame
        // that takes the mouse back, whose motion was the free pointer's way to the click.
        if (IsLive(mouseLook))
        {
            mouseLook.SetMouselookActive(MouseLookChosen && Input.CursorLocked && !relocked);
        }

        if (MyInputManager.Instance?.GetButtonUp(ViewerInput.Fire1) == true)
        {
            var now = Time.SinceSceneLoad;
            if (now - lastRelease < MyPlayerController.RecenterInterval)
            {
                HeadTracker.Recenter();
            }

            lastRelease = now;
        }
    }

    /// <summary>Switches the head to mouse-look, which takes over from the way the head faces now, or back to the tracker.</summary>
    public void ChooseMouseLook(bool chosen)
    {
        if (!IsLive(mouseLook) || chosen == MouseLookChosen)
        {
            return;
        }

        MouseLookChosen = chosen;
        if (chosen)
        {
            var euler = EulerAngles.Of(mouseLook.Transform.LocalRotation);
            mouseLook.targetDirection = new Vector2(euler.X, euler.Y);
            mouseLook._mouseAbsolute = Vector2.Zero;
            mouseLook._smoothMouse = Vector2.Zero;
        }

        Log.Info($"StereoRig.ChooseMouseLook: {(chosen ? "mouse-look" : "head tracker")}");
    }

    protected override void LateUpdate()
    {
        // The controller's aim follows the mouse as the head does: it points from the hand at what the head looks at.
        if (device != StereoDevice.Headset || !IsLive(aimPoint) || player?.head is not { } head)
        {
            return;
        }

        var gaze = new Ray(head.Transform.Position, head.Transform.Forward);
        var distance = PlayerRig.RayLength;
        var mask = handRay?.layerMask ?? Layers.DefaultRaycastLayers;
        if (Engine.Physics.Raycast(gaze, out var hit, PlayerRig.RayLength, mask))
        {
            distance = hit.Distance;
        }

        foreach (var canvas in Canvas.Live(RenderMode.WorldSpace))
        {
            // Only where the canvas shows something: its clear parts let the gaze through to the balls.
            if (canvas.RaycastSurface(gaze, out var point, out var d) && d < distance && canvas.Raycast(point) is not null)
            {
                distance = d;
            }
        }

        // A little past the surface, so the ray from the hand, which meets it at a slant, goes into the target rather than grazing it.
        var aim = gaze.Origin + gaze.Direction * (distance + AimDepth);
        // The controller turns to it as a held one would, so its beam (along the controller) shows where a press goes.
        if (player.RightHand is { } hand && IsLive(hand))
        {
            hand.Transform.LookAt(aim);
        }

        aimPoint.Position = aim;
    }

    protected override void OnDestroy()
    {
        Input.CursorLocked = false;
        Input.CursorVisible = true;
    }

}
