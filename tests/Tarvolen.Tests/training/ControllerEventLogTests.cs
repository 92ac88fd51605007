/*
 * Checks which events the controller records during a session and how the log looks as JSON. The
 * first test plays two rounds in a scene and reads the names and times from the controller's list;
 * the second builds entries by hand and compares the serialized text exactly. Both rely on a clock
 * that stands still, which is why one fixed moment can be expected for the entries.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

/// <summary>The session's event log: what is written when, and each entry's members in their order.</summary>
public class ControllerEventLogTests : ServiceTest
{
    /// <summary>
    /// Must describe the same instant as Moment, with its fraction and offset, because the JSON is
    /// compared as text.
    /// </summary>
    private const string Stamp = "\"2019-06-03T14:07:21.5-05:00\"";

    // The scene's wall clock stands at this moment.
    private static readonly DateTimeOffset Moment = TrainingTestScene.Start;

    [Fact]
    public void A_session_logs_its_start_then_per_round_the_start_the_balls_and_the_end_of_the_movement()
    {
        using var scene = new TrainingTestScene(TrainingMode.Custom, timeToHighlight: 1f).Opened();
        var c = scene.Controller;
        // One second of movement keeps the two rounds short.
        c.SetCustomLevelTime(1);
        var lastSession = c.timed_events;

        scene.BeginSession(2);
        scene.RunUntilPhase(GamePhase.Selection);
        scene.NextRound();
        scene.RunUntilPhase(GamePhase.Selection);

        Assert.NotSame(lastSession, c.timed_events);
        Assert.Equal(
            ["session_start", "round_start", "orb_generation", "balls_moved", "round_start", "orb_generation", "balls_moved"],
            c.timed_events!.Select(e => e.name));
        Assert.All(c.timed_events!.OfType<TimedEventMark>(), e => Assert.Equal(Moment, e.timestamp));
        Assert.All(c.timed_events!.OfType<TimedEventOrbGeneration>(), e => Assert.Equal(Moment, e.timestamp));

        // The next session starts a log of its own.
        c.StartTrainingSessions(2);
        // Starting a session writes these three entries within the call itself; no frame has run
        // in between.
        Assert.Equal(["session_start", "round_start", "orb_generation"], c.timed_events!.Select(e => e.name));
    }

    [Fact]
    public void Each_entry_is_written_with_its_own_members_in_their_order()
    {
        using var host = new HeadlessHost();
        // The entries are built without a time and take it from this clock, so it has to be set
        // before the list is made.
        Clock.Provider = TestClock.At(Moment);
        List<TimedEvent> log =
        [
            new TimedEventMark(TimedEvent.SessionStart),
            new TimedEventOrbGeneration([new TimedEventOrb(0, true), new TimedEventOrb(1, false)]),
            new TimedEventBallClick(1),
            new TimedEventMark(TimedEvent.GamePaused),
        ];

        var json = WireJson.Serialize(log);

        // The order of members is part of the check: a click has its id before the timestamp,
        // while the balls come after it.
        Assert.Equal(
            "[" +
            "{\"name\":\"session_start\",\"timestamp\":" + Stamp + "}," +
            "{\"name\":\"orb_generation\",\"timestamp\":" + Stamp + ",\"orbs\":[{\"id\":0,\"isTargetObject\":true},{\"id\":1,\"isTargetObject\":false}]}," +
            "{\"name\":\"ball_click\",\"id\":1,\"timestamp\":" + Stamp + "}," +
            "{\"name\":\"game_paused\",\"timestamp\":" + Stamp + "}" +
            "]",
            json);
    }
}
