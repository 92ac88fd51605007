using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>A click on a ball: "ball_click" with the ball's number in its round.</summary>
public sealed class TimedEventBallClick : TimedEvent
{
    public int id;
    public DateTimeOffset timestamp;

    public TimedEventBallClick(int id)
        : this(id, Clock.Now)
    {
    }

    public TimedEventBallClick(int id, DateTimeOffset timestamp)
        : base(BallClick)
    {
        this.id = id;
        this.timestamp = timestamp;
    }
}
