using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The settings' line that names the account signed in, kept up to date as players sign in and out.</summary>
public sealed class SignedInAsLine : Behaviour
{
    public Text? line;

    private GameContext? game;
    private string? shown;

    protected override void Awake() => game = GameContext.Current;

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        // Only a changed address makes a new text, so an open drawer costs nothing per frame.
        var email = game?.SignIn.Email;
        if (line is null || ReferenceEquals(email, shown))
        {
            return;
        }

        shown = email;
        line.Value = email is null ? "" : "Signed in as " + email;
    }
}
