using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Shows the spinner beside the sign-in button's caption while the button says the panel is working.</summary>
public sealed class SpinnerWhileSigningIn : Behaviour
{
    public Text? caption;

    public GameObject? spinner;

    protected override void LateUpdate()
    {
        var working = caption is not null && LoginPanelController.IsWorkingCaption(caption.Value);
        if (spinner is not null && spinner.ActiveSelf != working)
        {
            spinner.SetActive(working);
        }
    }
}
