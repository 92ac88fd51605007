/*
 * Exercises a training round's balls on a controller in a test scene. Field opens the scene and
 * sets the ball count, target count and force; the test then starts a round and inspects the
 * result. Finished balls are read through the scene's Balls, while the tests on set-up messages
 * use a minimal ball whose probes list what each one received, in order. Later rounds come from
 * CheckGamesLeft or from a second direct start.
 */
using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

/// <summary>
/// The round's balls: how they are made, numbered, chosen as targets, recorded and removed. With no training mode
/// chosen a round keeps the scene's own ball and target counts, so any pair of them can be asked for.
/// </summary>
public class OrbFieldTests : ServiceTest
{
    /// <summary>
    /// Null until Field runs, hence the null-conditional in Dispose. Call Field once per test: a
    /// second call would replace this reference and leave the first scene undisposed.
    /// </summary>
    private TrainingTestScene? scene;

    public override void Dispose()
    {
        scene?.Dispose();
        base.Dispose();
    }

    private TrainingSceneController Field(int balls, int targets, Template? ball = null, int seed = 7)
    {
        scene = new TrainingTestScene((TrainingMode)0, timeToHighlight: 4f, ball: ball, seed: seed).Opened();
        var c = scene.Controller;
        // Starts the log empty, so a test can compare the whole list with what its own rounds add.
        c.timed_events = [];
        (c.numObjects, c.highlightedObjects, c.orbForce) = (balls, targets, 12f);
        // Well above the 302 rounds the seeded test plays, so the session does not run out of
        // rounds midway.
        c.totalTrainingRounds = 1000;
        return c;
    }

    [Theory]
    [InlineData(6, 3)]
    [InlineData(5, 2)]
    [InlineData(9, 4)]
    [InlineData(1, 0)]
    [InlineData(4, 9)]
    [InlineData(0, 0)]
    public void The_balls_are_numbered_in_creation_order_with_as_many_distinct_targets_as_asked_and_recorded_in_that_order(int balls, int targets)
    {
        var c = Field(balls, targets);

        c.StartNewTrainingRound();

        var orbs = scene!.Balls.ToList();
        Assert.Equal(balls, orbs.Count);
        Assert.Equal(Enumerable.Range(0, balls), orbs.Select(o => o.id));
        Assert.All(c.orbs, o => Assert.Same(c.Transform, o.Transform.Parent));
        Assert.Equal(c.orbs.Count, c.orbs.Distinct().Count());
        var green = orbs.Where(o => o.isTargetObject).ToList();
        // Asking for more targets than there are balls makes them all targets: 4 balls with 9
        // asked gives 4.
        Assert.Equal(Math.Min(balls, targets), green.Count);
        Assert.All(green, o => Assert.True(o.selected));
        Assert.All(orbs.Except(green), o => Assert.False(o.selected));
        Assert.Equal(7f, c.highlightTimeLeft);

        Assert.Equal([TimedEvent.RoundStart, TimedEvent.OrbGeneration], c.timed_events!.Select(e => e.name));
        var entry = Assert.IsType<TimedEventOrbGeneration>(c.timed_events![1]);
        Assert.Equal(orbs.Select(o => new TimedEventOrb(o.id, o.isTargetObject)), entry.orbs);
    }

    [Fact]
    public void Each_ball_hears_its_set_up_then_its_part_targets_first_in_the_order_drawn()
    {
        var c = Field(5, 2, TrainingTestScene.MinimalBall);
        c.playerCamera!.Name = "eye";

        c.StartNewTrainingRound();

        var probes = scene!.Probes.ToList();
        // Targets are recognised by the message they received, so the test does not depend on
        // which balls the draw picks.
        var targets = probes.Where(p => p.Received.Contains("SetTargetState True")).ToList();
        Assert.Equal(2, targets.Count);
        foreach (var probe in probes)
        {
            var part = targets.Contains(probe) ? "True" : "False";
            // The whole list is compared, so an extra, missing or reordered message fails. With
            // several balls there is no SetMode message.
            Assert.Equal(["SetInitialPosition", "SetForce 12", "SetPlayerCamera eye", "SelectObject False", $"SetTargetState {part}", $"HighlightObject {part}"], probe.Received);
        }
    }

    [Fact]
    public void A_single_ball_is_told_to_move_on_its_own_and_is_no_target()
    {
        var c = Field(1, 0, TrainingTestScene.MinimalBall);

        c.StartNewTrainingRound();

        var probe = Assert.Single(scene!.Probes);
        // SetMode comes after the camera and before the selection messages, and orbMode ends up as
        // 1.
        Assert.Equal(["SetInitialPosition", "SetForce 12", "SetPlayerCamera Main Camera", "SetMode 1", "SelectObject False", "SetTargetState False", "HighlightObject False"], probe.Received);
        Assert.Equal(1, Assert.Single(scene.Balls).orbMode);
    }

    [Fact]
    public void The_targets_come_from_the_shared_generator_so_a_seed_repeats_them_and_every_ball_gets_its_turn()
    {
        // Reads the scene when called, so each call reports the targets of the round then in play.
        List<int> TargetsOf() => [.. scene!.Balls.Where(o => o.isTargetObject).Select(o => o.id)];

        var c = Field(6, 3, seed: 42);
        c.StartNewTrainingRound();
        var first = TargetsOf();
        // The same seed has to give the first round's targets again; a random draw added on only
        // one of the two paths would shift the sequence and fail the comparison.
        GameRandom.Seed(42);
        c.CheckGamesLeft();
        Assert.Equal(first, TargetsOf());

        // Ids run from 0 to 5 and so index the array directly. 300 rounds of 3 targets make 900
        // picks, an average of 150 per ball.
        var chosen = new int[6];
        const int rounds = 300;
        for (var i = 0; i < rounds; i++)
        {
            c.CheckGamesLeft();
            foreach (var id in TargetsOf())
            {
                chosen[id]++;
            }
        }

        // Each ball is a target half the time; 300 rounds put every count well inside these bounds.
        Assert.All(chosen, n => Assert.InRange(n, 105, 195));
    }

    [Fact]
    public void The_balls_start_inside_the_wander_sphere_around_the_controller()
    {
        var c = Field(12, 6);
        // Moved off the origin before the round starts, so the distances below are measured around
        // the controller and not around the world's centre.
        c.Transform.Position = new Vector3(3, 1, 2);

        c.StartNewTrainingRound();

        Assert.All(c.orbs, o => Assert.InRange(Vector3.Distance(o.Transform.Position, c.Transform.Position), 0f, 20f + 1e-3f));
        // Balls all stacked on one point would pass the range check, so at least two positions
        // must differ.
        Assert.True(c.orbs.Select(o => o.Transform.Position).Distinct().Count() > 1);
    }

    [Fact]
    public void Clearing_removes_the_balls_and_their_markers_and_the_next_round_makes_new_ones()
    {
        var c = Field(4, 2);
        c.StartNewTrainingRound();
        // Copies of the balls and their markers are taken now, because both are checked after the
        // balls are gone.
        var old = c.orbs.ToList();
        var markers = scene!.Balls.Select(b => b.mySelector).ToList();

        c.ShowFrontCanvas();
        // The list is unchanged straight after the call; the balls and markers are only required
        // to be gone once a frame has run.
        Assert.Equal(old, c.orbs);
        scene.Host.RunFrame();

        Assert.All(old, b => Assert.False(b.IsAlive));
        Assert.All(markers, m => Assert.False(EngineObject.IsLive(m)));
        c.StartNewTrainingRound();
        Assert.Empty(c.orbs.Intersect(old));
        // One generation entry per round: the log carries on across the clearing, which adds none
        // itself.
        Assert.Equal(2, c.timed_events!.OfType<TimedEventOrbGeneration>().Count());
    }

    [Fact]
    public void A_scene_without_a_ball_template_says_so()
    {
        var c = Field(4, 2);
        // Removed only after Field has opened the scene, so the error comes from starting the
        // round.
        c.orbModel = null;

        var error = Assert.Throws<InvalidOperationException>(c.StartNewTrainingRound);
        Assert.Contains("ball template", error.Message);
    }
}
