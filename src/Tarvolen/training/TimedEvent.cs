using System.Text.Json.Serialization;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// One entry of a session's event log. Each kind keeps its own members in the order the record's JSON lists them,
/// so the shared part is only the name; the list is written by each entry's own kind.
/// </summary>
[JsonDerivedType(typeof(TimedEventMark))]
[JsonDerivedType(typeof(TimedEventBallClick))]
[JsonDerivedType(typeof(TimedEventOrbGeneration))]
public abstract class TimedEvent
{
    public const string SessionStart = "session_start";
    public const string RoundStart = "round_start";
    public const string OrbGeneration = "orb_generation";
    public const string BallsMoved = "balls_moved";
    public const string BallClick = "ball_click";
    public const string GamePaused = "game_paused";
    public const string GameResumed = "game_resumed";

    public string name;

    protected TimedEvent(string name) => this.name = name;
}

/// <summary>An entry that only says what happened and when: "session_start", "round_start", "balls_moved", "game_paused", "game_resumed".</summary>
public sealed class TimedEventMark : TimedEvent
{
    public DateTimeOffset timestamp;

    public TimedEventMark(string name)
        : this(name, Clock.Now)
    {
    }

    public TimedEventMark(string name, DateTimeOffset timestamp)
        : base(name) => this.timestamp = timestamp;
}

/// <summary>A round's balls as they were made: "orb_generation" with every ball's number and whether it is a target, in number order.</summary>
public sealed class TimedEventOrbGeneration : TimedEvent
{
    public DateTimeOffset timestamp;
    public List<TimedEventOrb> orbs;

    public TimedEventOrbGeneration(List<TimedEventOrb> orbs)
        : this(orbs, Clock.Now)
    {
    }

    public TimedEventOrbGeneration(List<TimedEventOrb> orbs, DateTimeOffset timestamp)
        : base(OrbGeneration)
    {
        this.timestamp = timestamp;
        this.orbs = orbs;
    }
}

/// <summary>One ball of an "orb_generation" entry.</summary>
public sealed record TimedEventOrb(int id, bool isTargetObject);
