using System.Globalization;
using Tarvolen.Engine;

namespace Tarvolen;

// The selection: ball clicks, the round's score, and the level moving up or down.
public partial class TrainingSceneController
{
    /// <summary>A ball's click has toggled its selection: a hint, or the round's score once exactly the targets' count is selected.</summary>
    public void OnClickBall(TrackerOrb ball)
    {
        var selectedCount = CountSelected();
        var targets = highlightedObjects;
        Measurement.NoteClick();
        SoundCues.Play(SoundCues.Selection);
        ShowSelectionCount(selectedCount);
        if (selectedCount == targets)
        {
            HideSelectionCount();
            CheckAndShowBallSelectingResults();
        }
        else if (selectedCount > targets)
        {
            SetDisplayMessage("You have " + Plain(selectedCount - targets) + " too many selected", 3f, "");
        }
        else
        {
            SetDisplayMessage("Select " + Plain(targets - selectedCount) + " more", 3f, "");
        }

        AddTimedEvent(new TimedEventBallClick(ball.id));
    }

    private int CountSelected()
    {
        var count = 0;
        foreach (var ball in orbs)
        {
            if (BallOf(ball) is { selected: true })
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Marks the balls, counts the round, moves the Core level and shows the verdict.</summary>
    private void CheckAndShowBallSelectingResults()
    {
        foreach (var ball in orbs)
        {
            if (BallOf(ball) is { } orb)
            {
                orb.Selectable = false;
            }
        }

        var found = 0;
        foreach (var ball in orbs)
        {
            if (BallOf(ball) is { } orb)
            {
                orb.MarkObject();
                if (orb.markedCorrect)
                {
                    found++;
                }
            }
        }

        var targets = highlightedObjects;
        totalCorrect += found;
        totalWrong += targets - found;
        if (found != targets)
        {
            failedRounds++;
        }

        Measurement.NoteRoundScore(found, targets);
        var mode = practiceRound ? (TrainingMode)0 : GlobalVariables.TrainingMode;
        if (mode == TrainingMode.SpeedTest)
        {
            NoteSpeedTrial(found, targets);
        }

        lastLevelIndex = currentLevelIndex;
        if (!practiceRound)
        {
            NoteRoundPlayed();
        }

        if (mode == TrainingMode.Core)
        {
            MoveCoreLevel(allFound: found == targets);
            NoteLevelMove(lastLevelIndex, currentLevelIndex);
        }

        var verdict = found == targets
            ? "Awesome! You got them all!"
            : "You got " + Plain(found) + " out of " + Plain(targets) + " correct\nTry again!";
        SetDisplayMessage(verdict, 4f, "check-games-left");
        gamePhase = GamePhase.Result;
        SoundCues.Play(found == targets ? SoundCues.Correct : SoundCues.Wrong);
        if (currentLevelIndex != lastLevelIndex)
        {
            // After the verdict's own cue, so the two are heard apart.
            Invoke(currentLevelIndex > lastLevelIndex ? nameof(PlayLevelUp) : nameof(PlayLevelDown), LevelCueDelay);
        }
    }

    /// <summary>How long after the verdict's cue the level's cue follows, in seconds.</summary>
    private const float LevelCueDelay = 0.6f;

    private void PlayLevelUp() => SoundCues.Play(SoundCues.LevelUp);

    private void PlayLevelDown() => SoundCues.Play(SoundCues.LevelDown);

    private void MoveCoreLevel(bool allFound)
    {
        if (allFound)
        {
            currentLevelIndex = Math.Min(currentLevelIndex + 1, LastIndexOf(AppSettings.tarvolenCoreTrainingLevels));
            currentLevelAttempts = 0;
            return;
        }

        currentLevelAttempts++;
        if (currentLevelAttempts >= 3)
        {
            currentLevelIndex = Math.Max(0, currentLevelIndex - 1);
            currentLevelAttempts = 0;
        }
    }

    // A table that is absent or empty has no level above the first.
    private static int LastIndexOf(List<TarvolenLevel>? table) => Math.Max(0, (table?.Count ?? 0) - 1);

    private static TrackerOrb? BallOf(GameObject ball) => IsLive(ball) ? ball.GetComponent<TrackerOrb>() : null;

    private static string Plain(int number) => number.ToString(CultureInfo.InvariantCulture);
}
