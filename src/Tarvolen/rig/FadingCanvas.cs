using System.Collections;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The fader of the plane that covers the view between scenes; its alpha is the canvas group's.</summary>
public class FadingCanvas : Fader
{
    public CanvasGroup? fadingPlaneGroup;

    public FadingCanvasState state;

    public FadingCanvasState State => state;

    public override float Alpha
    {
        get => alpha;
        set
        {
            alpha = value;
            if (fadingPlaneGroup is not null)
            {
                fadingPlaneGroup.Alpha = value;
                // A plane faded away must not keep catching the clicks meant for what lies behind it.
                fadingPlaneGroup.BlocksRaycasts = value > 0f;
            }
        }
    }

    protected override void Awake()
    {
        Log.Info($"FadingCanvas.Awake on '{GameObject.Name}'");
        fadingPlaneGroup ??= GetComponent<CanvasGroup>();
        Alpha = alpha;
    }

    protected override IEnumerator FadeInRoutine(float fadingSpeed)
    {
        state = FadingCanvasState.FadingIn;
        yield return base.FadeInRoutine(fadingSpeed);
        state = FadingCanvasState.None;
    }

    protected override IEnumerator FadeOutRoutine(float fadingSpeed)
    {
        state = FadingCanvasState.FadingOut;
        yield return base.FadeOutRoutine(fadingSpeed);
        state = FadingCanvasState.None;
    }
}
