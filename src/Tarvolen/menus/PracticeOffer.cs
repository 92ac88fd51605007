using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The mode panel's offer of the practice round to a player who has not played a session yet: its two buttons
/// stand where "How to play" stands otherwise, until the practice is played or skipped, or a session is.
/// </summary>
public sealed class PracticeOffer : ProgrammeView
{
    // Scene references, set by the scene.
    public GameObject? offer;
    public GameObject? howToPlay;

    private int? shownPass;

    public bool Offered => offer?.ActiveSelf ?? false;

    protected override void Update()
    {
        base.Update();
        // The mark lies in the account's folder, which the sign-in may settle after the panel first showed. The
        // folder's name is made anew at each asking, so the account's pass number tells when to look again: the mark
        // is read from the disk then, not every frame.
        var pass = GameContext.Current.SignIn.Outbox.AccountPass;
        if (pass != shownPass)
        {
            shownPass = pass;
            Refresh();
        }
    }

    /// <summary>Whether the signed-in player is yet to meet a round: no session in the programme, the practice neither played nor skipped.</summary>
    public static bool Due(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var signIn = context.SignIn;
        return signIn.Programme.State.Entries.Count == 0 && !signIn.Practice.Seen;
    }

    protected override void Show(Programme programme)
    {
        var due = Due(GameContext.Current);
        offer?.SetActive(due);
        howToPlay?.SetActive(!due);
    }
}
