using System.Collections;
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The player rig: head with the camera, right hand, rays, and the fading canvas. It sets itself up for the
/// device on the first frame, turns screen presses into clicks, recenters on a double release and switches the
/// Cardboard view on and off.
/// </summary>
public class MyPlayerController : Behaviour
{
    public const float RecenterInterval = 0.25f;

    public float lastTimeOfMouseButtonUp;
    public GameObject? head;
    public GameObject? rightHand;
    public Raycast? headRaycast;
    public GameObject? headRaycastReticle;
    public Raycast? rightHandRaycast;
    public FadingCanvas? fadingCanvas;
    public bool disableSideBySideRendering;
    public bool pointingEnabled;

    private bool headTracked;
    private bool handTracked;

    public GameObject? RightHand => rightHand;

    public FadingCanvas? FadingCanvas => fadingCanvas;

    private static bool IsPhone(PlatformType t) => t is PlatformType.AndroidPhone or PlatformType.IPhone;

    protected override void Start()
    {
        var t = GlobalFunctions.GetCurrentPlatformType();
        if (IsPhone(t) && GlobalVariables.UseCardboard)
        {
            EnableCardboard(null);
            EnableRaycast();
            AddMenuInputRay(head);
        }
        else if (IsPhone(t) || t is PlatformType.Unknown or PlatformType.WindowsEditor or PlatformType.OSXEditor)
        {
            pointingEnabled = true;
        }
        else if (t == PlatformType.OculusGo)
        {
            EnableRaycast();
            rightHand?.SetActive(true);
            AddMenuInputRay(rightHand);
            // The desktop's stand-in for the hand controller is the mouse, locked so that it turns the hand.
            Input.CursorLocked = true;
            handTracked = true;
        }

        lastTimeOfMouseButtonUp = 0f;
        fadingCanvas?.FadeOut(0f, 1f, null);
    }

    private static void AddMenuInputRay(GameObject? on)
    {
        if (IsLive(on) && on.GetComponent<MenuInputRay>() is null)
        {
            on.AddComponent<MenuInputRay>();
        }
    }

    protected override void Update()
    {
        var t = GlobalFunctions.GetCurrentPlatformType();
        Recentering(t);

        TrackHead();
        if (handTracked && IsLive(rightHand))
        {
            // A headset's layer turns its controller; here the tracked centre eye, which the mouse turns, stands in.
            rightHand.Transform.LocalRotation = HeadTracker.CenterEyeRotation;
        }

        if (!pointingEnabled)
        {
            return;
        }

        // Phones point with a single touch that began this frame; this engine's input reports no touches.
        if (!IsPhone(t) && Input.GetMouseButtonDown(MouseButton.Left))
        {
            pointAtScreen(new Vector3(Input.MousePosition, 0f));
        }

        if (CurvedCanvasInputModule.Instance is { } module)
        {
            module.CustomControllerButtonState = MyInputManager.Instance?.GetButton("Fire1") ?? false;
        }
    }

    protected override void OnDestroy()
    {
        if (handTracked)
        {
            Input.CursorLocked = false;
        }
    }

    private void Recentering(PlatformType t)
    {
        bool released;
        bool recenters;
        switch (t)
        {
            case PlatformType.WindowsEditor or PlatformType.OSXEditor:
                released = Input.GetKeyUp(Key.Space);
                recenters = true;
                break;
            case PlatformType.AndroidPhone or PlatformType.IPhone:
                released = Input.GetMouseButtonUp(MouseButton.Left);
                recenters = GlobalVariables.UseCardboard;
                break;
            default:
                return;
        }

        if (!released)
        {
            return;
        }

        var now = Time.SinceSceneLoad;
        if (now - lastTimeOfMouseButtonUp < RecenterInterval && recenters)
        {
            HeadTracker.Recenter();
        }

        lastTimeOfMouseButtonUp = now;
    }

    private void TrackHead()
    {
        // In the Cardboard view the head follows the tracked centre eye as a headset's own layer would move it;
        // in phone head tracking the rig copies it without stereo.
        var tracked = disableSideBySideRendering || XRSettings.IsStereo;
        // Mouse-look, where the player chose it, turns the head in the tracker's place.
        if (IsLive(head) && head.GetComponent<VRMouseLook>() is { Enabled: true, mouseLookActive: true })
        {
            return;
        }

        if (IsLive(head) && (tracked || headTracked))
        {
            head.Transform.LocalRotation = tracked ? HeadTracker.CenterEyeRotation : Quaternion.Identity;
        }

        headTracked = tracked;
    }

    private void pointAtScreen(Vector3 pos)
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }

        var ray = camera.ScreenPointToRay(pos);
        // A press on a control of a screen canvas (pause, exit) belongs to that control, not to the ball behind it.
        if (!EventSystem.IsScreenPointOverControl(new Vector2(pos.X, pos.Y))
            && Engine.Physics.Raycast(ray, out var hit, float.PositiveInfinity, Layers.DefaultRaycastLayers)
            && hit.GameObject.GetComponent<Aimable>() is { } target)
        {
            target.OnClick();
        }

        if (CurvedCanvasInputModule.Instance is { } module)
        {
            module.CustomControllerRay = ray;
        }
    }

    public void EnableCardboard(Action? callback)
    {
        Log.Info("MyPlayerController::EnableCardboard");
        if (XRSettings.Enabled)
        {
            return;
        }

        StartCoroutine(EnableCardboardRoutine(callback));
    }

    private static IEnumerator EnableCardboardRoutine(Action? callback)
    {
        Log.Info("GoogleCheck.EnableCardboard");
        XRSettings.LoadDeviceByName(XRSettings.CardboardDevice);
        yield return null;
        if (XRSettings.LoadedDeviceName != XRSettings.CardboardDevice)
        {
            Log.Warning("Waiting extra frame…");
            yield return null;
        }

        XRSettings.Enabled = true;
        callback?.Invoke();
    }

    public void DisableCardboard(Action? callback)
    {
        Log.Info("MyPlayerController::DisableCardboard");
        StartCoroutine(DisableCardboardRoutine(callback));
    }

    private IEnumerator DisableCardboardRoutine(Action? callback)
    {
        Log.Info("MyPlayerController::DisableCardboardRoutine");
        XRSettings.LoadDeviceByName(XRSettings.NoDevice);
        yield return null;
        if (XRSettings.LoadedDeviceName != XRSettings.NoDevice)
        {
            Log.Warning("Waiting extra frame…");
            yield return null;
        }

        disableSideBySideRendering = false;
        XRSettings.Enabled = false;
        callback?.Invoke();
    }

    public void EnablePhoneHeadTracking()
    {
        Log.Info("MyPlayerController.EnablePhoneHeadTracking");
        XRSettings.LoadDeviceByName(XRSettings.CardboardDevice);
        XRSettings.Enabled = false;
        disableSideBySideRendering = true;
    }

    public void EnableRaycast() => SwitchRaycast(true);

    public void DisableRaycast() => SwitchRaycast(false);

    private void SwitchRaycast(bool on)
    {
        if (GlobalFunctions.GetCurrentPlatformType() == PlatformType.OculusGo)
        {
            if (IsLive(rightHandRaycast))
            {
                rightHandRaycast.Enabled = on;
            }

            return;
        }

        if (IsLive(headRaycastReticle))
        {
            headRaycastReticle.SetActive(on);
        }

        if (IsLive(headRaycast))
        {
            headRaycast.Enabled = on;
        }
    }

    public void EnablePointingDevice() => pointingEnabled = true;

    public void DisablePointingDevice() => pointingEnabled = false;
}
