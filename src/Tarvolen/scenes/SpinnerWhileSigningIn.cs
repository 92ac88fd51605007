using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Shows the spinner beside the sign-in button's caption while the button says the sign-in is working.</summary>
public sealed class SpinnerWhileSigningIn : Behaviour
{
    public Text? caption;

    public GameObject? spinner;

    protected override void LateUpdate()
    {
        var working = caption?.Value == LoginPanelController.WorkingCaption;
        if (spinner is not null && spinner.ActiveSelf != working)
        {
            spinner.SetActive(working);
        }
    }
}
