using Tarvolen.Engine;

namespace Tarvolen;

// The round's balls: making them, scattering the targets among them, and clearing them away.
public partial class TrainingSceneController
{
    /// <summary>Where the balls may come to rest on the screen and how far apart (see <see cref="TrackerOrb.settleFrame"/>).</summary>
    internal Rect settleFrame;
    internal float settleSpacing;

    /// <summary>Makes the round's balls, scattered in the wander sphere, with the targets drawn at random and shown green.</summary>
    private void GenerateOrbs()
    {
        var template = orbModel ?? throw new InvalidOperationException("The training scene has no ball template (orbModel), so no round can start.");
        orbs = [];
        for (var i = 0; i < numObjects; i++)
        {
            var ball = Instantiate(template, Transform);
            ball.SendMessage("SetInitialPosition");
            ball.SendMessage("SetForce", orbForce);
            ball.SendMessage("SetPlayerCamera", playerCamera);
            if (ball.GetComponent<TrackerOrb>() is { } orb)
            {
                orb.settleFrame = settleFrame;
                orb.settleSpacing = settleSpacing;
                orb.neighbours = orbs;
            }

            if (numObjects == 1)
            {
                ball.SendMessage("SetMode", 1);
            }

            orbs.Add(ball);
        }

        foreach (var ball in orbs)
        {
            ball.SendMessage("SelectObject", false);
        }

        var pool = new List<GameObject>(orbs);
        var targets = new List<GameObject>();
        while (pool.Count > 0 && targets.Count < highlightedObjects)
        {
            var drawn = GameRandom.Range(0, pool.Count);
            targets.Add(pool[drawn]);
            pool.RemoveAt(drawn);
        }

        highlightTimeLeft = timeToHighlight + 3;
        foreach (var target in targets)
        {
            target.SendMessage("SetTargetState", true);
            target.SendMessage("HighlightObject", true);
        }

        foreach (var other in pool)
        {
            other.SendMessage("SetTargetState", false);
            other.SendMessage("HighlightObject", false);
        }

        var layout = new List<TimedEventOrb>(orbs.Count);
        for (var j = 0; j < orbs.Count; j++)
        {
            var orb = orbs[j].GetComponent<TrackerOrb>()
                ?? throw new InvalidOperationException($"The ball template '{template.Name}' makes balls without a TrackerOrb.");
            orb.id = j;
            orb.timersSmoothed = roundTimersSmoothed;
            layout.Add(new TimedEventOrb(j, orb.isTargetObject));
        }

        AddTimedEvent(new TimedEventOrbGeneration(layout));
    }

    /// <summary>Removes the round's balls (each takes its marker with it); the list keeps them until the next round's balls replace it.</summary>
    private void ClearOrbs()
    {
        foreach (var ball in orbs)
        {
            Destroy(ball);
        }
    }
}
