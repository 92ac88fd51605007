using System.Collections;
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Runs the physics demo: a click casts the camera's ray and turns the ball it hits green; a key switches
/// Cardboard stereo on and off through the XR layer. In stereo the cursor is locked and the mouse turns the head
/// (the head tracker's centre-eye rotation goes onto the camera), and a click picks the ball under the gaze dot.
/// </summary>
public sealed class PhysicsDemoController : Behaviour
{
    public const Key StereoKey = Key.V;
    public const Key ResetKey = Key.R;

    public const string PlainHelp = "Click a ball to turn it green   ·   V: Cardboard stereo   ·   R: reset";
    public const string StereoHelp = "Mouse: look   ·   Click: the ball under the dot   ·   Esc: free the cursor   ·   V: plain view";

    public Camera? viewCamera;

    public TextMesh? counter;

    public ScreenText? help;

    /// <summary>The gaze dot, shown in stereo only.</summary>
    public GameObject? reticle;

    public List<PhysicsDemoBall> balls = [];

    private bool stereoWanted;

    public int GreenCount { get; private set; }

    protected override void Start()
    {
        ShowCount();
        ShowMode();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(StereoKey))
        {
            stereoWanted = !stereoWanted;
            StartCoroutine(SwitchStereo(stereoWanted));
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            Input.CursorLocked = false;
        }

        if (Input.GetKeyDown(ResetKey))
        {
            foreach (var ball in balls)
            {
                ball.ResetLook();
            }

            ShowCount();
        }

        if (Input.GetMouseButtonDown(MouseButton.Left))
        {
            Click();
        }
    }

    protected override void LateUpdate()
    {
        if (viewCamera is null)
        {
            return;
        }

        // The camera hangs under the head, which holds the room's viewing direction; the tracked rotation is added to it.
        viewCamera.Transform.LocalRotation = XRSettings.IsStereo ? HeadTracker.CenterEyeRotation : Quaternion.Identity;
        reticle?.SetActive(XRSettings.IsStereo);
    }

    private void Click()
    {
        if (viewCamera is null)
        {
            return;
        }

        Ray ray;
        if (XRSettings.IsStereo)
        {
            if (!Input.CursorLocked)
            {
                // The first click after Esc takes the mouse back for looking, and picks nothing.
                Input.CursorLocked = true;
                return;
            }

            ray = new Ray(viewCamera.Transform.Position, viewCamera.Transform.Forward);
        }
        else
        {
            ray = viewCamera.ScreenPointToRay(Input.MousePosition);
        }

        if (Tarvolen.Engine.Physics.Raycast(ray, out var hit) && hit.GameObject.GetComponent<PhysicsDemoBall>() is { } ball && !ball.IsGreen)
        {
            ball.TurnGreen();
            ShowCount();
        }
    }

    private IEnumerator SwitchStereo(bool on)
    {
        var device = on ? XRSettings.CardboardDevice : XRSettings.NoDevice;
        XRSettings.LoadDeviceByName(device);
        yield return null;
        if (XRSettings.LoadedDeviceName != device)
        {
            yield return null;
        }

        XRSettings.Enabled = on;
        if (on)
        {
            HeadTracker.Recenter();
        }

        Input.CursorLocked = on;
        ShowMode();
    }

    private void ShowCount()
    {
        GreenCount = balls.Count(b => b.IsGreen);
        if (counter is not null)
        {
            counter.Text = $"Green: {GreenCount} of {balls.Count}";
        }
    }

    private void ShowMode()
    {
        if (help is not null)
        {
            help.Text = XRSettings.IsStereo ? StereoHelp : PlainHelp;
        }
    }
}
