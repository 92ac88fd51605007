using System.Globalization;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The break a Speed test offers halfway: a card that says how many trials are done and how many are to go, with a
/// button to go on. It sits on its own object (the training controller's <c>speedTestBreakPanel</c>), hidden until
/// <see cref="Show"/>; its button hides it and then calls <see cref="onGoOn"/>.
/// </summary>
public sealed class SpeedTestBreakCard : Behaviour
{
    public const string Title = "Halfway \u2014 take a breath.";

    // Scene references, set by the scene.
    public Text? lineText;
    public Button? goOnButton;

    /// <summary>What the button does after hiding the card: the controller goes on with the next trial.</summary>
    public Action? onGoOn;

    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>"20 trials done, 20 to go. Go on when you are ready."</summary>
    public static string Line(int done, int left) => string.Create(CultureInfo.InvariantCulture,
        $"{done} {Trials(done)} done, {left} to go. Go on when you are ready.");

    /// <summary>Shows the card with its counts and gives its button the keyboard, so Enter goes on.</summary>
    public void Show(int done, int left)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(done);
        ArgumentOutOfRangeException.ThrowIfNegative(left);
        if (lineText is not null)
        {
            lineText.Value = Line(done, left);
        }

        GameObject.SetActive(true);
        if (goOnButton is not null)
        {
            EventSystem.Current?.SetSelectedGameObject(goOnButton.GameObject);
        }
    }

    public void Hide() => GameObject.SetActive(false);

    /// <summary>The card's button.</summary>
    public void GoOn()
    {
        Hide();
        onGoOn?.Invoke();
    }

    private static string Trials(int count) => count == 1 ? "trial" : "trials";
}
