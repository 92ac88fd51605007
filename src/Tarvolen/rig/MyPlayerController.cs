using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The player rig: head with the camera, right hand, rays, and the fading canvas.</summary>
public class MyPlayerController : Behaviour
{
    public GameObject? head;
    public GameObject? rightHand;
    public Raycast? headRaycast;
    public GameObject? headRaycastReticle;
    public Raycast? rightHandRaycast;
    public FadingCanvas? fadingCanvas;

    public GameObject? RightHand => rightHand;

    public FadingCanvas? FadingCanvas => fadingCanvas;

    public void EnableCardboard(Action? callback)
    {
    }

    public void DisableCardboard(Action? callback)
    {
    }
}
