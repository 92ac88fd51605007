using Tarvolen.Engine;

namespace Tarvolen;

// The banner that opens a Core round after a result moved the level: up, down, or a new best of the player's.
public partial class TrainingSceneController
{
    /// <summary>The banner's line in the view; the scene sets it. Empty while no banner shows.</summary>
    internal TextMesh? levelBanner;

    /// <summary>
    /// How long a banner shows from the start of the countdown: inside its first message ("Get Ready"), so the
    /// numbers come on their own. It lies over the pre-round time; no phase waits for it.
    /// </summary>
    internal const float LevelBannerSeconds = 1.8f;

    private int? bestCoreLevelBefore;
    private bool newBestShown;
    private string pendingLevelBanner = "";
    private bool pendingLevelDown;
    private float levelBannerTimeLeft;

    /// <summary>
    /// The banner for a result that moved the level from <paramref name="from"/> to <paramref name="to"/> (indices);
    /// none when it stayed. A rise above <paramref name="bestBefore"/>, the best of the player's earlier sessions,
    /// is a new best, said once a session; with no earlier session there is no best to pass.
    /// </summary>
    internal static (string Text, bool NewBest) LevelBannerText(int from, int to, int? bestBefore, bool newBestShown)
    {
        if (to == from)
        {
            return ("", false);
        }

        if (to < from)
        {
            return ("Level down: level " + Plain(to + 1), false);
        }

        return bestBefore is { } best && to > best && !newBestShown
            ? ("New best: level " + Plain(to + 1), true)
            : ("Level up! Level " + Plain(to + 1), false);
    }

    private void BeginLevelBanners(int? bestBefore)
    {
        bestCoreLevelBefore = bestBefore;
        newBestShown = false;
        pendingLevelBanner = "";
        HideLevelBanner();
    }

    /// <summary>A result moved the Core level (or not): the next round opens with the banner that says so.</summary>
    private void NoteLevelMove(int from, int to)
    {
        (pendingLevelBanner, var newBest) = LevelBannerText(from, to, bestCoreLevelBefore, newBestShown);
        pendingLevelDown = to < from;
        newBestShown |= newBest;
    }

    private void ShowLevelBanner()
    {
        if (pendingLevelBanner.Length == 0)
        {
            return;
        }

        if (levelBanner is not null)
        {
            levelBanner.Text = pendingLevelBanner;
            // Not the teal of the count of picks, which shows in the same place once the selection opens: the
            // banner must never read as the selection.
            levelBanner.Color = pendingLevelDown ? Look.Warning : Look.Text;
        }

        pendingLevelBanner = "";
        levelBannerTimeLeft = LevelBannerSeconds;
    }

    /// <summary>The banner's time runs with the round's clock, so a pause keeps it up.</summary>
    private void StepLevelBanner()
    {
        if (levelBannerTimeLeft <= 0)
        {
            return;
        }

        levelBannerTimeLeft -= RoundDeltaTime;
        if (levelBannerTimeLeft <= 0)
        {
            HideLevelBanner();
        }
    }

    private void HideLevelBanner()
    {
        levelBannerTimeLeft = 0;
        SetText(levelBanner, "");
    }
}
