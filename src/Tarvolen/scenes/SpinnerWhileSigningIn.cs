using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Shows the spinner beside the sign-in button's caption while the panel is working on a sign-in.</summary>
public sealed class SpinnerWhileSigningIn : Behaviour
{
    public LoginPanelController? login;

    public GameObject? spinner;

    protected override void LateUpdate()
    {
        var working = login?.IsWorking == true;
        if (spinner is not null && spinner.ActiveSelf != working)
        {
            spinner.SetActive(working);
        }
    }
}
